/*
 * Start picks one random clip for the music source and plays it when the music switch is on; merge
 * and move effects go through a second source as one-shots. The switches live in SoundSwitches.
 * Start and ToggleMusic call CheckMusic first, so they act on the stored setting, while PlayMusic
 * and the effects use the state as last read.
 */
using Mergolin.Engine;
using Mergolin.Engine.Audio;

namespace Mergolin.Presentation;

/// <summary>A random music track per run and the two effects of a turn, each behind its switch.</summary>
public sealed class SoundController : Component
{
    /// <summary>The registered one of the current game.</summary>
    public static SoundController? instance
    {
        get => GameContext.CurrentOrNull?.Sound;
        set => GameContext.Current.Sound = value;
    }

    public AudioSource GameMusicSource = null!;
    public AudioSource GameSFXSource = null!;
    public List<AudioClip> GameMusicClips = new();
    public AudioClip mergeSFX = null!;
    public AudioClip moveSFX = null!;

    protected override void Awake() => instance ??= this;

    protected override void Start()
    {
        if (GameMusicClips.Count == 0) return;
        GameMusicSource.clip = GameMusicClips[world.random.Range(0, GameMusicClips.Count)];
        GameContext.Current.Switches.CheckMusic();
        if (GameContext.Current.Switches.musicState) GameMusicSource.Play();
    }

    public void PlayMerge()
    {
        if (GameContext.Current.Switches.soundState) GameSFXSource.PlayOneShot(mergeSFX);
    }

    public void PlayMoveSFX()
    {
        if (GameContext.Current.Switches.soundState) GameSFXSource.PlayOneShot(moveSFX);
    }

    /// <summary>
    /// Does not flip the switch: CheckMusic re-reads the stored value, so a change must be stored
    /// before this call. With 0 stored the track stops; with 1 it plays.
    /// </summary>
    public void ToggleMusic()
    {
        GameContext.Current.Switches.CheckMusic();
        if (GameContext.Current.Switches.musicState) GameMusicSource.Play();
        else GameMusicSource.Stop();
    }

    public void PlayMusic()
    {
        if (GameContext.Current.Switches.musicState) GameMusicSource.Play();
    }

    public void PauseMusic()
    {
        if (GameMusicSource.isPlaying) GameMusicSource.Pause();
    }

    public void ResumeMusic()
    {
        GameMusicSource.UnPause();
        GameMusicSource.Play();
    }
}
