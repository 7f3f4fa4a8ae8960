/*
 * Steps a hand-driven world through a Panel's show and hide transitions and checks the group's
 * alpha, the active flag and the events fired. The constructor leaves an inactive panel at rest at
 * (540, 960) and logs both its events into one list, which the tests compare in order. xUnit
 * builds a new instance for each test, so neither the world nor the list carries over. Durations
 * are counted in frames of 1/60 s.
 */
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Tests.Engine;

public class PanelTests
{
    private static readonly Vector2 _centre = new(540, 960);
    private readonly TestWorld _w = new();
    private readonly List<string> _events = new();
    private readonly Panel _panel;

    public PanelTests()
    {
        var go = _w.Make("Pause");
        go.Transform.LocalPosition = new Vector3(540, 960, 0);
        _panel = go.AddComponent<Panel>();
        _panel.Shown += () => _events.Add("shown");
        _panel.Hidden += () => _events.Add("hidden");
        // Switched off only after the component exists and both events are hooked, so a test's
        // first Show has to do the activating.
        go.SetActive(false);
    }

    private CanvasGroup Group => _panel.GetComponent<CanvasGroup>()!;

    [Fact]
    public void An_animated_show_activates_at_once_and_fires_Shown_after_a_quarter_second()
    {
        _panel.Show();
        Assert.True(_panel.GameObject.ActiveSelf);
        Assert.Equal(0f, Group.Alpha);
        // 14 frames are 0.233 s, one frame short of the 15 that make 0.25 s.
        _w.Step(14);
        Assert.Empty(_events);
        Assert.InRange(Group.Alpha, 0.5f, 0.9999f);
        _w.Step();   // 0.25 s
        Assert.Equal(["shown"], _events);
        Assert.Equal((1f, new Vector3(540, 960, 0)), (Group.Alpha, _panel.Transform.LocalPosition));
    }

    [Fact]
    public void An_animated_hide_fires_Hidden_and_deactivates_after_0_15_seconds()
    {
        _panel.Show(animated: false);
        // Drops what the instant show logged, leaving only the hide's events to compare.
        _events.Clear();
        _panel.Hide();
        // 8 frames are 0.133 s; the ninth reaches 0.15 s.
        _w.Step(8);
        Assert.True(_panel.GameObject.ActiveSelf);
        Assert.Empty(_events);
        _w.Step();   // 0.15 s
        Assert.False(_panel.GameObject.ActiveSelf);
        Assert.Equal(["hidden"], _events);
        Assert.Equal(new Vector3(540, 960, 0), _panel.Transform.LocalPosition);   // back at rest for the next show
    }

    [Fact]
    public void An_instant_hide_is_done_at_once_even_in_the_middle_of_a_show()
    {
        _panel.Show();
        _w.Step(5);
        _panel.Hide(animated: false);
        Assert.False(_panel.GameObject.ActiveSelf);
        Assert.Equal(["hidden"], _events);
        // Half a second outlasts the 0.25 s show, so a transition left running would add a second
        // event here.
        _w.Step(30);
        Assert.Equal(["hidden"], _events);
    }

    [Fact]
    public void A_hide_during_a_show_wins()
    {
        _panel.Show();
        _w.Step(5);
        _panel.Hide();
        _w.Step(60);
        Assert.Equal(["hidden"], _events);
        Assert.False(_panel.GameObject.ActiveSelf);
        Assert.False(_panel.IsVisible);
    }

    [Fact]
    public void A_panel_being_hidden_neither_takes_nor_blocks_clicks()
    {
        int behind = 0, onPanel = 0;
        var under = _w.Make("Behind");
        under.Transform.Position = new Vector3(_centre, 0);
        var behindButton = under.AddComponent<Button>();
        behindButton.Size = new Vector2(300, 300);
        behindButton.AddListener(() => behind++);
        _panel.GameObject.SetParent(_w.Make("Overlay"));   // the panel now draws over the button

        var backdrop = _panel.GameObject.AddComponent<Shape>();
        backdrop.Size = new Vector2(World.CanvasWidth, World.CanvasHeight);
        backdrop.RaycastTarget = true;
        var ok = _w.Make("OK", _panel.GameObject).AddComponent<Button>();
        ok.Size = new Vector2(200, 100);
        ok.AddListener(() => onPanel++);

        _panel.Show(animated: false);
        _w.Click(_centre);
        Assert.Equal((0, 1), (behind, onPanel));

        _panel.Hide();
        Assert.False(Group.Interactable);
        // The click takes two frames, 0.033 s of the 0.15 s hide, so the panel is still on screen
        // when the click has to pass through it.
        _w.Click(_centre);
        Assert.Equal((1, 1), (behind, onPanel));
    }
}
