/*
 * Builds a sound and a music button under a given parent and ties their presses to the switches
 * stored in the context. SetUp attaches a component holding both sprites to the new button. The
 * listener then flips the switch, calls OnClick on its own button, and has RefreshAll do the same
 * for the copies on other screens.
 */
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>The sound and music switch buttons (on the main menu and on the options panel): a press flips the
/// stored switch, then every switch button shows it.</summary>
public static class SwitchButtons
{
    public const string SoundName = "SoundSwitch";
    public const string MusicName = "MusicSwitch";

    public static void Add(GameContext context, ScreenKit kit, GameObject parent, float size = 120)
    {
        var world = kit.World;
        var sound = kit.IconButton(parent, SoundName, "icon_sound_on", "Sound effects on or off", () => { }, size);
        var soundButton = SetUp<SoundButton>(context, kit, sound, "icon_sound_on", "icon_sound_off");
        // The real listener needs soundButton, which can be made only once the button exists, so
        // an empty handler is passed first and dropped here.
        sound.RemoveAllListeners();
        sound.AddListener(() =>
        {
            context.Switches.ToggleSound();
            soundButton.OnClick();
            RefreshAll(world);
        });

        var music = kit.IconButton(parent, MusicName, "icon_music_on", "Music on or off", () => { }, size);
        var musicButton = SetUp<MusicButton>(context, kit, music, "icon_music_on", "icon_music_off");
        music.RemoveAllListeners();
        music.AddListener(() =>
        {
            context.Switches.ToggleMusic();
            musicButton.OnClick();
            context.Sound?.ToggleMusic();
            RefreshAll(world);
        });
    }

    private static T SetUp<T>(GameContext context, ScreenKit kit, Button button, string on, string off) where T : SwitchButton, new()
    {
        var sw = button.GameObject.AddComponent<T>();
        sw.Context = context;
        // The picture must stay the button's first child: an object put before it would be taken
        // for the icon.
        sw.ImageSprite = button.GameObject.GetChild(0).GetComponent<Image>()!;
        sw.SpriteOn = kit.World.Resources.GetSprite(on);
        sw.SpriteOff = kit.World.Resources.GetSprite(off);
        return sw;
    }

    /// <summary>Keeps the switch buttons of every screen showing the same state.</summary>
    private static void RefreshAll(World world)
    {
        // Copies are found by object name, so a button under another name would not follow; one
        // whose Button is still null is passed over.
        foreach (var name in new[] { SoundName, MusicName })
            foreach (var go in world.FindAllNamed(name))
                if (go.GetComponent<SwitchButton>() is { Button: not null } b) b.OnClick();
    }
}
