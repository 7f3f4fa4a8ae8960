/*
 * Checks the bool that World.Step returns against a small scene of picture, label, button,
 * particles, camera and one hidden branch. The constructor builds that scene and runs it until it
 * is quiet; xUnit constructs the class anew for each case, so no case sees another's changes. A
 * test then alters one thing and reads the answer through Step, or counts the changed frames over
 * a stretch with ChangedFrames. Exact counts matter, because they catch a change reported too
 * often as well as one that is missed.
 */
using System.Globalization;
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Tweening;
using Mergolin.Engine.UI;

namespace Mergolin.Tests.Engine;

/// <summary>The host skips drawing a frame when the step reports that nothing drawn changed: a missed change
/// leaves a stale picture on screen, a spurious one costs a frame of drawing.</summary>
public class ChangeTrackingTests
{
    private static readonly Vector2 _onButton = new(300, 400);
    /// <summary>
    /// Lies 600 units to the right of the button's centre, far outside its 200 by 120 shape, so a
    /// pointer here hovers nothing on it.
    /// </summary>
    private static readonly Vector2 _away = new(900, 1800);
    private readonly TestWorld _w = new();
    private readonly GameObject _shown, _hidden;
    private readonly Image _image;
    private readonly Shape _shape;
    private readonly Text _label, _hiddenLabel;
    private readonly CanvasGroup _group;
    private readonly Button _button;
    private readonly Camera _camera;
    private readonly ParticleEffect _particles;

    /// <summary>
    /// Order matters at the end: the hidden branch is switched off and the pointer moved away
    /// before the two settling steps. Those steps use up the changes made by building the scene;
    /// without them the first step of a test would report the set-up instead of the change under
    /// test.
    /// </summary>
    public ChangeTrackingTests()
    {
        var w = _w.World;
        _camera = _w.Make("Camera").AddComponent<Camera>();
        _shown = _w.Make("Shown");
        _group = _shown.AddComponent<CanvasGroup>();
        _image = _shown.AddComponent<Image>();
        _image.Sprite = w.Resources.GetSprite("tile_2");
        _label = _w.Make("Label", _shown).AddComponent<Text>();
        _label.Content = "Score";
        var buttonObject = _w.Make("Button", _shown);
        buttonObject.Transform.Position = new Vector3(_onButton, 0);
        _shape = buttonObject.AddComponent<Shape>();
        _shape.Size = new Vector2(200, 120);
        _button = buttonObject.AddComponent<Button>();
        _particles = _w.Make("Burst", _shown).AddComponent<ParticleEffect>();
        _particles.BurstCount = 10;
        // Equal limits give each particle the same half-second life, so the particle case can
        // expect an exact 30 frames.
        _particles.LifeMin = _particles.LifeMax = 0.5f;
        _hidden = _w.Make("Hidden");
        _hiddenLabel = _w.Make("Hidden label", _hidden).AddComponent<Text>();
        _hidden.SetActive(false);
        w.Input.PointerPosition = _away;
        _w.Step(2);
    }

    /// <summary>
    /// Input set by a test is read by the step first, and only then does BeginFrame move the input
    /// on to the next frame. Called the other way round, BeginFrame would come between the test's
    /// input and the step meant to see it.
    /// </summary>
    private bool Step()
    {
        bool changed = _w.World.Step(TestWorld.Frame);
        _w.World.Input.BeginFrame();
        return changed;
    }

    /// <summary>
    /// Always runs the full number of steps, even after a change, so the result also shows whether
    /// reports stop when they should.
    /// </summary>
    private int ChangedFrames(int frames)
    {
        int n = 0;
        for (int i = 0; i < frames; i++) if (Step()) n++;
        return n;
    }

    [Fact]
    public void A_still_world_reports_no_change_however_long_it_runs()
    {
        Assert.Equal(0, ChangedFrames(120));
    }

    /// <summary>
    /// One step must report the change and the next ten must not. A report that stayed set after
    /// being read would fail the second check, and a change noticed a frame late would fail the
    /// first.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("scale")]
    [InlineData("turn")]
    [InlineData("move the parent")]
    [InlineData("colour")]
    [InlineData("size")]
    [InlineData("picture")]
    [InlineData("text")]
    [InlineData("number")]
    [InlineData("font size")]
    [InlineData("bold")]
    [InlineData("opacity")]
    [InlineData("corner")]
    [InlineData("outline")]
    [InlineData("disable a graphic")]
    [InlineData("deactivate")]
    [InlineData("activate")]
    [InlineData("destroy")]
    [InlineData("new object")]
    [InlineData("new component")]
    [InlineData("reparent")]
    [InlineData("camera colour")]
    [InlineData("focus")]
    [InlineData("not interactable")]
    [InlineData("swap picture")]
    [InlineData("pointer over the button")]
    [InlineData("between steps")]
    public void Each_kind_of_drawn_change_is_reported_once_by_the_step_it_happens_in(string change)
    {
        var made = Act(change);
        bool changed = Step();
        Assert.True(changed, change);
        Assert.Equal(0, ChangedFrames(10));
        GC.KeepAlive(made);
    }

    /// <summary>
    /// Makes one change and returns the new object or component if the case adds one, otherwise
    /// null. New values must differ from the constructor's, such as width 210 against 200. The
    /// picture sits on the parent object itself, so moving, scaling or turning it also carries the
    /// label, button and particles.
    /// </summary>
    private object? Act(string change)
    {
        var w = _w.World;
        switch (change)
        {
            case "move": _image.Transform.LocalPosition = new Vector3(5, 0, 0); break;
            case "scale": _image.Transform.LocalScale = new Vector3(2, 2, 1); break;
            case "turn": _image.Transform.LocalRotation = 10; break;
            case "move the parent": _shown.Transform.Position = new Vector3(0, 7, 0); break;
            case "colour": _image.Color = Color.Black; break;
            case "size": _shape.Size = new Vector2(210, 120); break;
            case "picture": _image.Sprite = w.Resources.GetSprite("tile_4"); break;
            case "text": _label.Content = "Best"; break;
            case "number": _label.SetNumber(1024, "n0", CultureInfo.InvariantCulture); break;
            case "font size": _label.FontSize = 60; break;
            case "bold": _label.Bold = true; break;
            case "opacity": _group.Alpha = 0.5f; break;
            case "corner": _shape.CornerRadius = 8; break;
            case "outline": _shape.Outline = 4; break;
            case "disable a graphic": _shape.Enabled = false; break;
            case "deactivate": _label.GameObject.SetActive(false); break;
            case "activate": _hidden.SetActive(true); break;
            case "destroy": w.Destroy(_label.GameObject); break;
            case "new object": return _w.Make("New", _shown);
            case "new component": return _label.GameObject.AddComponent<Shape>();
            case "reparent": _label.GameObject.SetParent(null); break;
            case "camera colour": _camera.BackgroundColor = Color.White; break;
            case "focus": _button.IsFocused = true; break;
            case "not interactable": _button.Interactable = false; break;
            case "swap picture": _button.SetSwapPictures(w.Resources.GetSprite("icon_play"), null, null); break;
            case "pointer over the button": w.Input.PointerPosition = _onButton; break;
            case "between steps": _w.Make("Made by the host"); break;
            // A misspelt case name fails here with its text instead of looking like a missed
            // change.
            default: throw new ArgumentException(change);
        }
        return null;
    }

    [Theory]
    [InlineData("the same position")]
    [InlineData("the same text")]
    [InlineData("the same number")]
    [InlineData("a hidden object's text and place")]
    [InlineData("a hidden object deactivated")]
    [InlineData("the pointer held still on the button")]
    [InlineData("a routine that only waits")]
    [InlineData("a stored setting")]
    public void What_leaves_the_picture_as_it_was_reports_nothing(string change)
    {
        // The number and the hover are put in place and stepped through first. Setting 7 again is
        // then a true repeat, and the pointer is already resting on the button when counting
        // starts.
        _label.SetNumber(7, "n0", CultureInfo.InvariantCulture);
        _w.World.Input.PointerPosition = _onButton;
        _w.Step(2);
        switch (change)
        {
            case "the same position": _image.Transform.Position = _image.Transform.Position; break;
            case "the same text": _label.Content = _label.Content; break;
            case "the same number": _label.SetNumber(7, "n0", CultureInfo.InvariantCulture); break;
            case "a hidden object's text and place":
                _hiddenLabel.Content = "Hidden";
                _hiddenLabel.Transform.LocalPosition = new Vector3(1, 2, 3);
                break;
            case "a hidden object deactivated": _hiddenLabel.GameObject.SetActive(false); break;
            case "the pointer held still on the button": break;
            case "a routine that only waits": _label.StartCoroutine(Waits()); break;
            case "a stored setting": _w.World.Settings.SetInt("soundState", 0); break;
            default: throw new ArgumentException(change);
        }
        Assert.Equal(0, ChangedFrames(30));
    }

    /// <summary>
    /// Five waits of 0.1 seconds span the 30 frames counted, so the routine resumes several times
    /// without touching anything drawn.
    /// </summary>
    private static IEnumerator<Wait> Waits()
    {
        for (int i = 0; i < 5; i++) yield return Wait.Seconds(0.1);
    }

    /// <summary>
    /// Each new pointer state is reported once and then goes quiet while it is held. The last move
    /// leaves the button with PointerDown not reset by the test.
    /// </summary>
    [Fact]
    public void Leaving_a_hovered_button_and_pressing_one_are_changes_too()
    {
        _w.World.Input.PointerPosition = _onButton;
        Assert.True(Step());
        Assert.False(Step());
        _w.World.Input.PointerDown = _w.World.Input.PointerPressed = true;
        Assert.True(Step());
        Assert.False(Step());
        _w.World.Input.PointerPosition = _away;
        Assert.True(Step());
    }

    /// <summary>
    /// At 60 frames a second a 0.2 second tween gives 12 changed frames. The 20 extra steps must
    /// add none, so an animation that ends late or keeps reporting fails too.
    /// </summary>
    [Theory]
    [InlineData("tween", 12)]
    [InlineData("panel fade", 15)]
    [InlineData("particles", 30)]
    [InlineData("routine moving something", 5)]
    public void An_animation_changes_every_frame_it_runs_and_then_nothing(string animation, int frames)
    {
        switch (animation)
        {
            case "tween": Tweens.Move(_image.Transform, new Vector3(100, 0, 0), 0.2f); break;
            case "panel fade": _shown.AddComponent<Panel>().Show(); break;
            case "particles": _particles.Play(); break;
            case "routine moving something": _label.StartCoroutine(MovesEachFrame(_label.Transform, 5)); break;
        }
        Assert.Equal(frames, ChangedFrames(frames + 20));
    }

    /// <summary>
    /// Yields before each move, so five frames give five moves of one unit. The resume after the
    /// last move only ends the loop and changes nothing.
    /// </summary>
    private static IEnumerator<Wait> MovesEachFrame(Transform t, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            yield return Wait.NextFrame;
            t.LocalPosition += new Vector3(1, 0, 0);
        }
    }

    [Fact]
    public void The_backdrop_alone_moves_at_the_ambient_rate_and_keeps_up_while_anything_else_moves()
    {
        _w.World.Build(() => _w.Make("Backdrop").AddComponent<Sway>());
        _w.Step(2);
        Assert.Equal((int)World.AmbientRate, ChangedFrames(60));   // one second

        Tweens.Move(_image.Transform, new Vector3(100, 0, 0), 0.5f);
        int swayMoves = 0;
        var sway = _w.World.Find("Backdrop")!.Transform;
        for (int i = 0; i < 30; i++)
        {
            var before = sway.LocalPosition;
            Assert.True(Step());
            if (sway.LocalPosition != before) swayMoves++;
        }
        // One frame of the 30 may pass without the backdrop moving; at the slower ambient rate it
        // would fall short.
        Assert.True(swayMoves >= 29, $"the backdrop moved in {swayMoves} of 30 busy frames");

        // Steps past the end of the tween before counting again, so its last changes are not
        // mistaken for ambient ones.
        _w.Step(2);
        Assert.Equal((int)World.AmbientRate, ChangedFrames(60));   // one second
    }

    /// <summary>
    /// Takes its place from AmbientTime alone, so it moves only when that time has advanced: 0.5
    /// puts it at x = 5, however many updates led there.
    /// </summary>
    private sealed class Sway : AmbientAnimation
    {
        protected internal override void Update() => Transform.LocalPosition = new Vector3((float)AmbientTime * 10, 0, 0);
    }
}
