using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Services;

namespace Mergolin.Presentation;

/// <summary>A random music track per run and the two effects of a turn, each behind its switch.</summary>
public sealed class SoundController : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    public AudioSource GameMusicSource = null!;
    public AudioSource GameSFXSource = null!;
    public List<AudioClip> GameMusicClips = new();
    public AudioClip MergeSFX = null!;
    public AudioClip MoveSFX = null!;

    protected override void Start()
    {
        if (GameMusicClips.Count == 0) return;
        GameMusicSource.Clip = GameMusicClips[World.Random.Range(0, GameMusicClips.Count)];
        Context.Switches.CheckMusic();
        if (Context.Switches.MusicState) PlayMusicNow();
    }

    public void PlayMerge()
    {
        if (Context.Switches.SoundState) PlayEffect(MergeSFX);
    }

    public void PlayMoveSFX()
    {
        if (Context.Switches.SoundState) PlayEffect(MoveSFX);
    }

    private void PlayEffect(AudioClip clip)
    {
        GameSFXSource.Volume = Context.Settings.EffectsGain;
        GameSFXSource.PlayOneShot(clip);
    }

    private void PlayMusicNow()
    {
        GameMusicSource.Volume = Context.Settings.MusicGain;
        GameMusicSource.Play();
    }

    /// <summary>A volume changed: the music that plays takes it now (the effects at their next sound).</summary>
    public void ApplyVolumes() => GameMusicSource.SetVolume(Context.Settings.MusicGain);

    public void ToggleMusic()
    {
        Context.Switches.CheckMusic();
        if (Context.Switches.MusicState) PlayMusicNow();
        else GameMusicSource.Stop();
    }

    public void PlayMusic()
    {
        if (Context.Switches.MusicState) PlayMusicNow();
    }

    public void PauseMusic()
    {
        if (GameMusicSource.IsPlaying) GameMusicSource.Pause();
    }

    public void ResumeMusic()
    {
        GameMusicSource.UnPause();
        PlayMusicNow();
    }
}
