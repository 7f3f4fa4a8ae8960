namespace Mergolin.Engine.Audio;

/// <summary>The host's audio output. A voice is one playing clip of an audio source.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip from the beginning and returns its voice.</summary>
    int Play(AudioClip clip, bool loop, float volume);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    bool IsPlaying(int voice);
    /// <summary>Plays a clip once, overlapping whatever else sounds.</summary>
    void PlayOneShot(AudioClip clip, float volume);
    /// <summary>Called once per frame to feed streams.</summary>
    void Update();
    /// <summary>Changes the gain of a voice that plays (a volume moved while the music sounds).</summary>
    void SetVolume(int voice, float volume) { }
}

/// <summary>Audio that makes no sound but keeps track of what would play (headless runs and tests).</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly Dictionary<int, (AudioClip clip, bool playing)> _voices = new();
    private int _next = 1;

    public List<string> OneShots { get; } = new();

    /// <summary>The gain each voice was started at or last set to.</summary>
    public Dictionary<int, float> Gains { get; } = new();

    /// <summary>The gain of each one-shot, in the order played.</summary>
    public List<float> OneShotGains { get; } = new();

    public int Play(AudioClip clip, bool loop, float volume)
    {
        int v = _next++;
        _voices[v] = (clip, true);
        Gains[v] = volume;
        return v;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.ContainsKey(voice)) Gains[voice] = volume;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var e)) _voices[voice] = (e.clip, false);
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var e)) _voices[voice] = (e.clip, true);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var e) && e.playing;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        OneShots.Add(clip.Name);
        OneShotGains.Add(volume);
    }

    public void Update() { }
}
