using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Presentation;

/// <summary>
/// The sound and music switches, kept in the stored settings as the integers "soundState" and "musicState"
/// (1 on, anything else off, a missing key on). A check reads the key and shows the matching ON element
/// (animated) while hiding the OFF one at once, or the reverse; a toggle flips and stores the switch.
/// </summary>
public sealed class SoundSwitches
{
    public const string SoundKey = "soundState";
    public const string MusicKey = "musicState";
    private readonly World _world;

    public SoundSwitches(World world) => _world = world;

    public bool soundState { get; private set; } = true;
    public bool musicState { get; private set; } = true;

    public void CheckSound() => soundState = Check(SoundKey, "SoundON", "SoundOFF");
    public void CheckMusic() => musicState = Check(MusicKey, "MusicON", "MusicOFF");

    public void ToggleSound()
    {
        _world.settings.SetInt(SoundKey, _world.settings.GetInt(SoundKey, 1) == 1 ? 0 : 1);
        CheckSound();
    }

    public void ToggleMusic()
    {
        _world.settings.SetInt(MusicKey, _world.settings.GetInt(MusicKey, 1) == 1 ? 0 : 1);
        CheckMusic();
    }

    private bool Check(string key, string onName, string offName)
    {
        bool on = _world.settings.GetInt(key, 1) == 1;
        Swap(on ? onName : offName, on ? offName : onName);
        return on;
    }

    private void Swap(string showName, string hideName)
    {
        foreach (var hide in _world.FindAllNamed(hideName))
        {
            if (hide.GetComponent<Panel>() is { } hp) hp.Hide(animated: false);
            else hide.SetActive(false);
        }
        foreach (var show in _world.FindAllNamed(showName))
        {
            if (show.GetComponent<Panel>() is { } sp) sp.Show();
            else show.SetActive(true);
        }
    }
}
