using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Services;

namespace Mergolin.Presentation;

/// <summary>
/// The sound and music switches, kept in the stored settings as the integers "soundState" and "musicState"
/// (1 on, anything else off, a missing key on). A check reads the key and shows the matching ON element
/// (animated) while hiding the OFF one at once, or the reverse; a toggle flips and stores the switch.
/// </summary>
public sealed class SoundSwitches
{
    private readonly World _world;
    private readonly GameSettings _settings;

    public SoundSwitches(World world, GameSettings settings)
    {
        _world = world;
        _settings = settings;
    }

    public bool SoundState { get; private set; } = true;
    public bool MusicState { get; private set; } = true;

    public void CheckSound() => SoundState = Check(_settings.SoundOn, "SoundON", "SoundOFF");
    public void CheckMusic() => MusicState = Check(_settings.MusicOn, "MusicON", "MusicOFF");

    public void ToggleSound()
    {
        _settings.SoundOn = !_settings.SoundOn;
        CheckSound();
    }

    public void ToggleMusic()
    {
        _settings.MusicOn = !_settings.MusicOn;
        CheckMusic();
    }

    private bool Check(bool on, string onName, string offName)
    {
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
