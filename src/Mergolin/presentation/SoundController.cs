using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Services;

namespace Mergolin.Presentation;

/// <summary>A random music track per run and the two effects of a turn, each behind its switch.</summary>
public sealed class SoundController : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public AudioSource GameMusicSource = null!;
    public AudioSource GameSFXSource = null!;
    public List<AudioClip> GameMusicClips = new();
    public AudioClip mergeSFX = null!;
    public AudioClip moveSFX = null!;

    protected override void Start()
    {
        if (GameMusicClips.Count == 0) return;
        GameMusicSource.clip = GameMusicClips[world.random.Range(0, GameMusicClips.Count)];
        context.Switches.CheckMusic();
        if (context.Switches.musicState) PlayMusicNow();
    }

    public void PlayMerge()
    {
        if (context.Switches.soundState) PlayEffect(mergeSFX);
    }

    public void PlayMoveSFX()
    {
        if (context.Switches.soundState) PlayEffect(moveSFX);
    }

    private void PlayEffect(AudioClip clip)
    {
        GameSFXSource.volume = context.Settings.EffectsGain;
        GameSFXSource.PlayOneShot(clip);
    }

    private void PlayMusicNow()
    {
        GameMusicSource.volume = context.Settings.MusicGain;
        GameMusicSource.Play();
    }

    /// <summary>A volume changed: the music that plays takes it now (the effects at their next sound).</summary>
    public void ApplyVolumes() => GameMusicSource.SetVolume(context.Settings.MusicGain);

    public void ToggleMusic()
    {
        context.Switches.CheckMusic();
        if (context.Switches.musicState) PlayMusicNow();
        else GameMusicSource.Stop();
    }

    public void PlayMusic()
    {
        if (context.Switches.musicState) PlayMusicNow();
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
