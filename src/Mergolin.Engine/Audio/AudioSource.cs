namespace Mergolin.Engine.Audio;

/// <summary>Plays one clip at a time (music) and any number of overlapping one-shots (effects).</summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private bool _paused;

    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;

    public bool isPlaying => _voice != 0 && !_paused && world.audio.IsPlaying(_voice);

    public void Play()
    {
        if (clip == null) return;
        if (_voice != 0) world.audio.Stop(_voice);
        _voice = world.audio.Play(clip, loop, volume);
        _paused = false;
    }

    /// <summary>Changes the volume, also of the clip that plays now.</summary>
    public void SetVolume(float value)
    {
        volume = value;
        if (_voice != 0) world.audio.SetVolume(_voice, value);
    }

    public void Stop()
    {
        if (_voice != 0) world.audio.Stop(_voice);
        _voice = 0;
        _paused = false;
    }

    public void Pause()
    {
        if (_voice == 0) return;
        world.audio.Pause(_voice);
        _paused = true;
    }

    public void UnPause()
    {
        if (_voice == 0 || !_paused) return;
        world.audio.Resume(_voice);
        _paused = false;
    }

    public void PlayOneShot(AudioClip oneShot) => world.audio.PlayOneShot(oneShot, volume);
}
