/*
 * Sends presses, releases and clicks at canvas points through a test world and checks which
 * buttons report them. Each button made here writes its name to one shared list when clicked, so
 * the list shows both who was clicked and in what order. Objects are stacked by the order in which
 * they are made and by their parents, so the order of the Make calls is part of each test.
 */
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Tests.Engine;

public class UiEventsTests
{
    /// <summary>
    /// A button is centred here and 200 by 120 in size, so it reaches from x 200 to 400 and y 340
    /// to 460. The other point lies 300 beyond its right edge.
    /// </summary>
    private static readonly Vector2 _on = new(300, 400);
    private static readonly Vector2 _off = new(700, 400);
    private readonly TestWorld _w = new();
    private readonly List<string> _clicks = new();

    private Button MakeButton(string name, GameObject? parent = null)
    {
        var go = _w.Make(name, parent);
        go.Transform.Position = new Vector3(_on, 0);
        var shape = go.AddComponent<Shape>();
        shape.Size = new Vector2(200, 120);
        var b = go.AddComponent<Button>();
        b.AddListener(() => _clicks.Add(name));
        return b;
    }

    private Shape MakeBackdrop(GameObject? parent = null)
    {
        var s = _w.Make("Backdrop", parent).AddComponent<Shape>();
        s.Size = new Vector2(World.CanvasWidth, World.CanvasHeight);
        s.Transform.Position = new Vector3(World.CanvasWidth / 2, World.CanvasHeight / 2, 0);
        s.RaycastTarget = true;
        // Returned so that a test can switch the raycast target off again.
        return s;
    }

    [Theory]
    [InlineData(true, true, true, 1)]
    [InlineData(true, false, true, 0)]    // released elsewhere
    [InlineData(false, true, true, 0)]    // pressed elsewhere, released over it
    [InlineData(true, true, false, 0)]    // not interactable
    public void A_press_and_release_over_an_interactable_button_clicks_it_once(bool pressOver, bool releaseOver, bool interactable, int clicks)
    {
        MakeButton("Play").Interactable = interactable;
        _w.Press(pressOver ? _on : _off);
        _w.Step(3);   // held
        _w.Release(releaseOver ? _on : _off);
        _w.Step(3);
        Assert.Equal(clicks, _clicks.Count);
    }

    [Fact]
    public void The_hit_area_follows_the_graphic_size_and_scale()
    {
        var b = MakeButton("Play");
        // The point is x 450. The button ends at 400 at scale 1 and at 500 at scale 2, so the same
        // click misses first and then hits.
        _w.Click(_on + new Vector2(150, 0));   // outside 200 wide
        b.Transform.LocalScale = new Vector3(2, 2, 1);
        _w.Click(_on + new Vector2(150, 0));   // inside 400 wide
        Assert.Equal(["Play"], _clicks);
    }

    [Theory]
    [InlineData("backdrop over button", "")]
    [InlineData("button over backdrop", "Play")]
    [InlineData("child button over its parent button", "Child")]
    [InlineData("later root over earlier root", "Later")]
    [InlineData("backdrop not a raycast target", "Play")]
    public void The_topmost_target_takes_the_click(string layout, string clicked)
    {
        // What is made later, or is a child, lies on top. The backdrop has no listener, so when it
        // takes the click the list stays empty and joins to an empty string.
        switch (layout)
        {
            case "backdrop over button":
                MakeButton("Play");
                MakeBackdrop();
                break;
            case "button over backdrop":
                MakeBackdrop();
                MakeButton("Play");
                break;
            case "child button over its parent button":
                MakeButton("Child", MakeButton("Parent").GameObject);
                break;
            case "later root over earlier root":
                MakeButton("Earlier");
                MakeButton("Later");
                break;
            case "backdrop not a raycast target":
                MakeButton("Play");
                MakeBackdrop().RaycastTarget = false;
                break;
        }
        _w.Click(_on);
        Assert.Equal(clicked, string.Join(",", _clicks));
    }

    [Fact]
    public void A_button_under_an_inactive_or_non_interactable_group_is_not_clicked_and_does_not_shield()
    {
        MakeButton("Under");
        var overlay = _w.Make("Overlay");
        var group = overlay.AddComponent<CanvasGroup>();
        MakeBackdrop(overlay);
        MakeButton("Over", overlay);

        // The overlay covers the whole canvas, yet both ways of switching it off must let the
        // click through to the button below. Once it is active and interactable again, its own
        // button gets the third click.
        group.Interactable = false;
        _w.Click(_on);
        overlay.SetActive(false);
        _w.Click(_on);
        overlay.SetActive(true);
        group.Interactable = true;
        _w.Click(_on);
        Assert.Equal(["Under", "Under", "Over"], _clicks);
    }
}
