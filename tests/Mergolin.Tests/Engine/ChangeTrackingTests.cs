/*
 * Builds a small scene, lets it come to rest and checks what World.Step reports about changes to
 * the picture. The tests alter one thing, step, and count the frames reported as changed: one for
 * a single change, none for something that cannot be seen, and the length of the run for an
 * animation. Frames are a sixtieth of a second, so 0.2 s is 12 of them. Ambient animation is the
 * special case: on its own it causes changes only at World.AmbientRate, but it follows the full
 * frame rate while something else moves.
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
    /// <summary>
    /// The button is placed at the first point; the second is far outside its 200 by 120 shape, so
    /// moving between them enters and leaves it.
    /// </summary>
    private static readonly Vector2 OnButton = new(300, 400);
    private static readonly Vector2 Away = new(900, 1800);
    private readonly TestWorld _w = new();
    private readonly GameObject _shown, _hidden;
    private readonly Image _image;
    private readonly Shape _shape;
    private readonly Text _label, _hiddenLabel;
    private readonly CanvasGroup _group;
    private readonly Button _button;
    private readonly Camera _camera;
    private readonly ParticleEffect _particles;

    public ChangeTrackingTests()
    {
        var w = _w.World;
        _camera = _w.Make("Camera").AddComponent<Camera>();
        _shown = _w.Make("Shown");
        _group = _shown.AddComponent<CanvasGroup>();
        _image = _shown.AddComponent<Image>();
        _image.sprite = w.resources.GetSprite("tile_2");
        _label = _w.Make("Label", _shown).AddComponent<Text>();
        _label.text = "Score";
        var buttonObject = _w.Make("Button", _shown);
        buttonObject.transform.position = new Vector3(OnButton, 0);
        _shape = buttonObject.AddComponent<Shape>();
        _shape.size = new Vector2(200, 120);
        _button = buttonObject.AddComponent<Button>();
        _particles = _w.Make("Burst", _shown).AddComponent<ParticleEffect>();
        _particles.burstCount = 10;
        // Equal limits give the particles one exact lifetime of 0.5 s, so the burst lasts a known
        // 30 frames.
        _particles.lifeMin = _particles.lifeMax = 0.5f;
        _hidden = _w.Make("Hidden");
        _hiddenLabel = _w.Make("Hidden label", _hidden).AddComponent<Text>();
        // Deactivating the parent hides its label too, although the label's own object stays
        // active.
        _hidden.SetActive(false);
        w.input.pointerPosition = Away;
        // Building the scene is itself a change. These steps use it up, so that each test starts
        // from a still picture.
        _w.Step(2);
    }

    private bool Step()
    {
        bool changed = _w.World.Step(TestWorld.Frame);
        // Comes after the step, so input that a test has just set is still there when the world
        // runs.
        _w.World.input.BeginFrame();
        return changed;
    }

    /// <summary>
    /// Returns a count, so that one check catches both a missed frame and a spurious one.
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
        // Ten quiet frames show that the change was taken up once and is not reported over and
        // over.
        Assert.Equal(0, ChangedFrames(10));
        GC.KeepAlive(made);
    }

    /// <summary>
    /// Makes one change directly on the scene, before the step that has to notice it. An object or
    /// component it creates is returned, so that the caller can hold on to it until its checks are
    /// done.
    /// </summary>
    private object? Act(string change)
    {
        var w = _w.World;
        switch (change)
        {
            case "move": _image.transform.localPosition = new Vector3(5, 0, 0); break;
            case "scale": _image.transform.localScale = new Vector3(2, 2, 1); break;
            case "turn": _image.transform.localRotation = 10; break;
            case "move the parent": _shown.transform.position = new Vector3(0, 7, 0); break;
            case "colour": _image.color = Color.Black; break;
            case "size": _shape.size = new Vector2(210, 120); break;
            case "picture": _image.sprite = w.resources.GetSprite("tile_4"); break;
            case "text": _label.text = "Best"; break;
            case "number": _label.SetNumber(1024, "n0", CultureInfo.InvariantCulture); break;
            case "font size": _label.fontSize = 60; break;
            case "bold": _label.bold = true; break;
            case "opacity": _group.alpha = 0.5f; break;
            case "corner": _shape.cornerRadius = 8; break;
            case "outline": _shape.outline = 4; break;
            case "disable a graphic": _shape.enabled = false; break;
            case "deactivate": _label.gameObject.SetActive(false); break;
            case "activate": _hidden.SetActive(true); break;
            case "destroy": w.Destroy(_label.gameObject); break;
            // A bare object with no graphic counts as a change too, as does the one made under
            // "between steps".
            case "new object": return _w.Make("New", _shown);
            case "new component": return _label.gameObject.AddComponent<Shape>();
            case "reparent": _label.gameObject.SetParent(null); break;
            case "camera colour": _camera.backgroundColor = Color.White; break;
            case "focus": _button.isFocused = true; break;
            case "not interactable": _button.interactable = false; break;
            case "swap picture": _button.SetSwapPictures(w.resources.GetSprite("icon_play"), null, null); break;
            // No drawn property is set here: the change comes from the button's own reaction to
            // the pointer during the step.
            case "pointer over the button": w.input.pointerPosition = OnButton; break;
            case "between steps": _w.Make("Made by the host"); break;
            // A misspelt name in the test data fails here and is not mistaken for a change that
            // went unnoticed.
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
        // The number is set and the pointer placed beforehand, and two steps take up both changes.
        // The cases below then truly repeat what is already on screen.
        _label.SetNumber(7, "n0", CultureInfo.InvariantCulture);
        _w.World.input.pointerPosition = OnButton;
        _w.Step(2);
        switch (change)
        {
            case "the same position": _image.transform.position = _image.transform.position; break;
            case "the same text": _label.text = _label.text; break;
            case "the same number": _label.SetNumber(7, "n0", CultureInfo.InvariantCulture); break;
            case "a hidden object's text and place":
                _hiddenLabel.text = "Hidden";
                _hiddenLabel.transform.localPosition = new Vector3(1, 2, 3);
                break;
            case "a hidden object deactivated": _hiddenLabel.gameObject.SetActive(false); break;
            case "the pointer held still on the button": break;
            // The routine's five waits of 0.1 s last 0.5 s, which the 30 counted frames cover, so
            // its wake-ups are tested and not just its sleep.
            case "a routine that only waits": _label.StartCoroutine(Waits()); break;
            case "a stored setting": _w.World.settings.SetInt("soundState", 0); break;
            default: throw new ArgumentException(change);
        }
        Assert.Equal(0, ChangedFrames(30));
    }

    private static IEnumerator<Wait> Waits()
    {
        for (int i = 0; i < 5; i++) yield return Wait.Seconds(0.1);
    }

    [Fact]
    public void Leaving_a_hovered_button_and_pressing_one_are_changes_too()
    {
        _w.World.input.pointerPosition = OnButton;
        Assert.True(Step());
        Assert.False(Step());
        // The pointer is still over the button, so this change comes from the press alone. Holding
        // it for another frame adds none.
        _w.World.input.pointerDown = _w.World.input.pointerPressed = true;
        Assert.True(Step());
        Assert.False(Step());
        // The pointer is still down when it leaves, so leaving has to be noticed for a pressed
        // button too.
        _w.World.input.pointerPosition = Away;
        Assert.True(Step());
    }

    [Theory]
    [InlineData("tween", 12)]
    [InlineData("panel fade", 15)]
    [InlineData("particles", 30)]
    [InlineData("routine moving something", 5)]
    public void An_animation_changes_every_frame_it_runs_and_then_nothing(string animation, int frames)
    {
        switch (animation)
        {
            case "tween": Tweens.Move(_image.transform, new Vector3(100, 0, 0), 0.2f); break;
            case "panel fade": _shown.AddComponent<Panel>().Show(); break;
            case "particles": _particles.Play(); break;
            case "routine moving something": _label.StartCoroutine(MovesEachFrame(_label.transform, 5)); break;
        }
        // The 20 extra frames show that the reports stop: a tween of 0.2 s must give exactly 12
        // changed frames out of 32.
        Assert.Equal(frames, ChangedFrames(frames + 20));
    }

    /// <summary>
    /// Waits before each move, so that every move falls in a frame of its own and five moves give
    /// five changed frames.
    /// </summary>
    private static IEnumerator<Wait> MovesEachFrame(Transform t, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            yield return Wait.NextFrame;
            t.localPosition += new Vector3(1, 0, 0);
        }
    }

    [Fact]
    public void The_backdrop_alone_moves_at_the_ambient_rate_and_keeps_up_while_anything_else_moves()
    {
        _w.World.Build(() => _w.Make("Backdrop").AddComponent<Sway>());
        _w.Step(2);
        // Of 60 frames only as many as the ambient rate may redraw, or a backdrop on its own would
        // cost a full second of drawing for each second shown.
        Assert.Equal((int)World.AmbientRate, ChangedFrames(60));   // one second

        // Runs for 30 frames, the same number as the loop below, so each of those steps has a
        // reason to be drawn.
        Tweens.Move(_image.transform, new Vector3(100, 0, 0), 0.5f);
        int swayMoves = 0;
        var sway = _w.World.Find("Backdrop")!.transform;
        for (int i = 0; i < 30; i++)
        {
            var before = sway.localPosition;
            Assert.True(Step());
            if (sway.localPosition != before) swayMoves++;
        }
        // One frame of the 30 may pass without the backdrop moving; more than that would mean it
        // was still held to the ambient rate.
        Assert.True(swayMoves >= 29, $"the backdrop moved in {swayMoves} of 30 busy frames");

        // Steps past the end of the tween, so that the next count sees the backdrop alone again.
        _w.Step(2);
        Assert.Equal((int)World.AmbientRate, ChangedFrames(60));   // one second
    }

    private sealed class Sway : AmbientAnimation
    {
        /// <summary>
        /// The place depends only on ambientTime, so the backdrop moves just when that time
        /// advances, by ten units a second.
        /// </summary>
        protected internal override void Update() => transform.localPosition = new Vector3((float)ambientTime * 10, 0, 0);
    }
}
