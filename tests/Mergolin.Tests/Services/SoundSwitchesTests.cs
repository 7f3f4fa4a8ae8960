/*
 * Checks that the sound and music switches follow the stored setting and show the matching one of
 * two menu elements. Each test builds an ON and an OFF object in a fresh TestWorld, then calls a
 * check or toggle and reads both objects and the settings. The switches and the tests share that
 * world, so a value written to its settings is what the switches read.
 */
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Services;
using Mergolin.Tests.Engine;

namespace Mergolin.Tests.Services;

public class SoundSwitchesTests
{
    private readonly TestWorld _w;
    private readonly SoundSwitches _switches;

    public SoundSwitchesTests()
    {
        _w = new TestWorld();
        _switches = new SoundSwitches(_w.World, new GameSettings(_w.World));
    }

    private (GameObject on, GameObject off) Marks(string what, bool onActive, bool offActive)
    {
        // The switches are not handed these objects, so the names, such as "SoundON" and
        // "SoundOFF", are the link between them.
        var menu = _w.Make("Menu");
        var on = _w.Make(what + "ON", menu);
        var off = _w.Make(what + "OFF", menu);
        on.SetActive(onActive);
        off.SetActive(offActive);
        return (on, off);
    }

    private void Check(string what)
    {
        if (what == "Sound") _switches.CheckSound();
        else _switches.CheckMusic();
    }

    private bool State(string what) => what == "Sound" ? _switches.SoundState : _switches.MusicState;

    [Theory]
    [InlineData("Sound", null, true)]
    [InlineData("Sound", 1, true)]
    [InlineData("Sound", 0, false)]
    [InlineData("Sound", 2, false)]
    [InlineData("Music", null, true)]
    [InlineData("Music", 0, false)]
    public void Check_shows_the_element_for_the_stored_state_and_hides_the_other(string what, int? stored, bool on)
    {
        // Gives the key "soundState" or "musicState". A missing key counts as on; of the stored
        // numbers tried, 1 is on, while 0 and 2 are off.
        if (stored is int v) _w.World.Settings.SetInt(what.ToLowerInvariant() + "State", v);
        var (onMark, offMark) = Marks(what, onActive: !on, offActive: on);   // both start wrong

        Check(what);

        Assert.Equal(on, State(what));
        Assert.Equal((on, !on), (onMark.ActiveSelf, offMark.ActiveSelf));
    }

    [Fact]
    public void ToggleSound_stores_0_then_1_and_swaps_the_elements()
    {
        var (onMark, offMark) = Marks("Sound", onActive: false, offActive: false);

        // Nothing is stored yet, which reads as on, so the first toggle turns the sound off. The
        // default of -1 below tells a stored 0 from a missing key.
        _switches.ToggleSound();
        Assert.Equal(0, _w.World.Settings.GetInt("soundState", -1));
        Assert.Equal((false, true), (onMark.ActiveSelf, offMark.ActiveSelf));

        _switches.ToggleSound();
        Assert.Equal(1, _w.World.Settings.GetInt("soundState", -1));
        Assert.Equal((true, false), (onMark.ActiveSelf, offMark.ActiveSelf));
        Assert.True(_switches.SoundState);
    }

    [Fact]
    public void A_panel_element_is_shown_animated_and_the_other_hidden_at_once()
    {
        var (onMark, offMark) = Marks("Sound", onActive: false, offActive: true);
        var onPanel = onMark.AddComponent<Panel>();
        var offPanel = offMark.AddComponent<Panel>();

        _switches.CheckSound();

        Assert.False(offMark.ActiveSelf);
        Assert.True(onPanel.IsVisible);
        Assert.False(offPanel.IsVisible);
        // The element is active from the start but still transparent; 15 steps are enough for the
        // fade to reach full opacity.
        Assert.Equal(0f, onMark.GetComponent<CanvasGroup>()!.Alpha);
        _w.Step(15);
        Assert.Equal(1f, onMark.GetComponent<CanvasGroup>()!.Alpha);
    }
}
