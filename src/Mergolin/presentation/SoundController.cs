using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Services;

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
        if (GameContext.Current.Switches.musicState) PlayMusicNow();
    }

    public void PlayMerge()
    {
        if (GameContext.Current.Switches.soundState) PlayEffect(mergeSFX);
    }

    public void PlayMoveSFX()
    {
        if (GameContext.Current.Switches.soundState) PlayEffect(moveSFX);
    }

    private void PlayEffect(AudioClip clip)
    {
        GameSFXSource.volume = PlayerOptions.EffectsGain;
        GameSFXSource.PlayOneShot(clip);
    }

    private void PlayMusicNow()
    {
        GameMusicSource.volume = PlayerOptions.MusicGain;
        GameMusicSource.Play();
    }

    /// <summary>A volume changed: the music that plays takes it now (the effects at their next sound).</summary>
    public void ApplyVolumes() => GameMusicSource.SetVolume(PlayerOptions.MusicGain);

    public void ToggleMusic()
    {
        GameContext.Current.Switches.CheckMusic();
        if (GameContext.Current.Switches.musicState) PlayMusicNow();
        else GameMusicSource.Stop();
    }

    public void PlayMusic()
    {
        if (GameContext.Current.Switches.musicState) PlayMusicNow();
    }

    public void PauseMusic()
    {
        if (GameMusicSource.isPlaying) GameMusicSource.Pause();
    }

    public void ResumeMusic()
    {
        GameMusicSource.UnPause();
        PlayMusicNow();
    }
}
