/*
 * Checks which button a pointer click reaches, by pressing and releasing at fixed points in a test
 * world. Every button made here sits at the same point and adds its name to one list when clicked,
 * so the list shows who won and how often. What differs between cases is creation order,
 * parentage, raycast flags and canvas groups.
 */
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Tests.Engine;

public class UiEventsTests
{
    private static readonly Vector2 On = new(300, 400);
    private static readonly Vector2 Off = new(700, 400);
    private readonly TestWorld _w = new();
    private readonly List<string> _clicks = new();

    private Button MakeButton(string name, GameObject? parent = null)
    {
        var go = _w.Make(name, parent);
        // Set after the parent is given and as a world position, so a child button covers the same
        // spot as its parent.
        go.transform.position = new Vector3(On, 0);
        var shape = go.AddComponent<Shape>();
        shape.size = new Vector2(200, 120);
        var b = go.AddComponent<Button>();
        b.AddListener(() => _clicks.Add(name));
        return b;
    }

    /// <summary>
    /// A target as large as the canvas but with no button on it: when it takes a click, the click
    /// list stays empty.
    /// </summary>
    private Shape MakeBackdrop(GameObject? parent = null)
    {
        var s = _w.Make("Backdrop", parent).AddComponent<Shape>();
        s.size = new Vector2(World.CanvasWidth, World.CanvasHeight);
        s.transform.position = new Vector3(World.CanvasWidth / 2, World.CanvasHeight / 2, 0);
        s.raycastTarget = true;
        return s;
    }

    [Theory]
    [InlineData(true, true, true, 1)]
    [InlineData(true, false, true, 0)]    // released elsewhere
    [InlineData(false, true, true, 0)]    // pressed elsewhere, released over it
    [InlineData(true, true, false, 0)]    // not interactable
    public void A_press_and_release_over_an_interactable_button_clicks_it_once(bool pressOver, bool releaseOver, bool interactable, int clicks)
    {
        MakeButton("Play").interactable = interactable;
        _w.Press(pressOver ? On : Off);
        // The press is held for some frames, so the button must remember it until the release. The
        // frames after the release would show a click that fires twice.
        _w.Step(3);   // held
        _w.Release(releaseOver ? On : Off);
        _w.Step(3);
        Assert.Equal(clicks, _clicks.Count);
    }

    [Fact]
    public void The_hit_area_follows_the_graphic_size_and_scale()
    {
        var b = MakeButton("Play");
        // The shape reaches 100 to each side of its centre, so 150 misses. At scale 2 it reaches
        // 200 and the same point hits, which leaves one entry from two clicks.
        _w.Click(On + new Vector2(150, 0));   // outside 200 wide
        b.transform.localScale = new Vector3(2, 2, 1);
        _w.Click(On + new Vector2(150, 0));   // inside 400 wide
        Assert.Equal(["Play"], _clicks);
    }

    /// <summary>
    /// With the same place and size, a later object lies over an earlier one and a child over its
    /// parent; the expected name follows from that order alone.
    /// </summary>
    [Theory]
    [InlineData("backdrop over button", "")]
    [InlineData("button over backdrop", "Play")]
    [InlineData("child button over its parent button", "Child")]
    [InlineData("later root over earlier root", "Later")]
    [InlineData("backdrop not a raycast target", "Play")]
    public void The_topmost_target_takes_the_click(string layout, string clicked)
    {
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
                MakeButton("Child", MakeButton("Parent").gameObject);
                break;
            case "later root over earlier root":
                MakeButton("Earlier");
                MakeButton("Later");
                break;
            case "backdrop not a raycast target":
                MakeButton("Play");
                MakeBackdrop().raycastTarget = false;
                break;
        }
        _w.Click(On);
        Assert.Equal(clicked, string.Join(",", _clicks));
    }

    [Fact]
    public void A_button_under_an_inactive_or_non_interactable_group_is_not_clicked_and_does_not_shield()
    {
        MakeButton("Under");
        var overlay = _w.Make("Overlay");
        var group = overlay.AddComponent<CanvasGroup>();
        // The backdrop belongs to the overlay, so it would block "Under" if a switched-off group
        // still counted as a target.
        MakeBackdrop(overlay);
        MakeButton("Over", overlay);

        group.interactable = false;
        _w.Click(On);
        overlay.SetActive(false);
        _w.Click(On);
        overlay.SetActive(true);
        group.interactable = true;
        // With the overlay active and its group interactable again, "Over" must win. This shows
        // that the two earlier clicks passed through because of the switches and not because of
        // the layout.
        _w.Click(On);
        Assert.Equal(["Under", "Under", "Over"], _clicks);
    }
}
