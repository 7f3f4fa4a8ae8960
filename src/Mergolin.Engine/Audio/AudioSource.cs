namespace Mergolin.Engine.Audio;

/// <summary>Plays one clip at a time (music) and any number of overlapping one-shots (effects).</summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private bool _paused;

    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;

    public bool IsPlaying => _voice != 0 && !_paused && World.Audio.IsPlaying(_voice);

    public void Play()
    {
        if (Clip == null) return;
        if (_voice != 0) World.Audio.Stop(_voice);
        _voice = World.Audio.Play(Clip, Loop, Volume);
        _paused = false;
    }

    /// <summary>Changes the volume, also of the clip that plays now.</summary>
    public void SetVolume(float value)
    {
        Volume = value;
        if (_voice != 0) World.Audio.SetVolume(_voice, value);
    }

    public void Stop()
    {
        if (_voice != 0) World.Audio.Stop(_voice);
        _voice = 0;
        _paused = false;
    }

    public void Pause()
    {
        if (_voice == 0) return;
        World.Audio.Pause(_voice);
        _paused = true;
    }

    public void UnPause()
    {
        if (_voice == 0 || !_paused) return;
        World.Audio.Resume(_voice);
        _paused = false;
    }

    public void PlayOneShot(AudioClip oneShot) => World.Audio.PlayOneShot(oneShot, Volume);
}
