/*
 * Load puts each clip in a list and hands out its index as the clip's id; Play makes a voice with
 * a number of its own, by which the other calls find it. Raylib plays a music stream or a sound
 * alias only once at a time, so a clip notes which voice owns each, and a voice of a loaded clip
 * that has lost its ownership counts as ended. Update has to run every frame: it feeds the
 * streams, restarts looping sounds and forgets the voices that have finished.
 */
using System.Diagnostics;
using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Raylib_cs;

namespace Mergolin.Desktop.Audio;

/// <summary>
/// Sound through raylib: effects as sounds with a few aliases each (so one-shots overlap), music as
/// looping streams fed every frame. Without an audio device it runs silent: nothing is loaded or
/// played, and voices end after their clip's length so the game's playlists still advance.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int AliasesPerSound = 4;

    private sealed class Clip
    {
        public required string Name;
        public required bool Stream;
        public required double Length;
        public Sound[] Sounds = [];
        /// <summary>
        /// The voice id that last started each entry of Sounds; 0 is a one-shot, which matches no
        /// voice.
        /// </summary>
        public int[] Owners = [];
        public int NextSound;
        public Music Music;
        public int MusicOwner;
        /// <summary>
        /// False without a device, for a file raylib could not load, and after Dispose. Voices of
        /// such a clip are timed by Elapsed and make no raylib calls.
        /// </summary>
        public bool Loaded;
    }

    private sealed class Voice
    {
        public int Id;
        public Clip Clip = null!;
        public int Slot;          // index into the clip's sounds; -1 for music
        public bool Loop;
        public bool Paused;
        public double Elapsed;    // silent mode: seconds played
    }

    private readonly List<Clip> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// The same voices as _voices, in a list that Update can walk by index while it removes some.
    /// Play and Forget must change both together.
    /// </summary>
    private readonly List<Voice> _active = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastUpdate;
    /// <summary>
    /// Starts at 1 because 0 means "no owner" in MusicOwner and Owners.
    /// </summary>
    private int _nextVoice = 1;

    public RaylibAudio(ILog log)
    {
        // Has to come before InitAudioDevice, which is when ALSA prints its errors.
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (Ready) log.Log("Audio device ready");
        else log.Warn("No audio device; running silent");
    }

    public bool Ready { get; }

    /// <summary>Loads a clip file and returns its index and length in seconds.</summary>
    public (int Id, double Length) Load(string name, string path, bool stream)
    {
        var clip = new Clip { Name = name, Stream = stream, Length = 0 };
        if (Ready && stream)
        {
            clip.Music = Raylib.LoadMusicStream(path);
            clip.Loaded = Raylib.IsMusicValid(clip.Music);
            if (clip.Loaded && clip.Music.Stream.SampleRate > 0) clip.Length = clip.Music.FrameCount / (double)clip.Music.Stream.SampleRate;
        }
        else if (Ready)
        {
            var sound = Raylib.LoadSound(path);
            clip.Loaded = Raylib.IsSoundValid(sound);
            if (clip.Loaded)
            {
                clip.Sounds = new Sound[AliasesPerSound];
                clip.Owners = new int[AliasesPerSound];
                clip.Sounds[0] = sound;
                for (int i = 1; i < AliasesPerSound; i++) clip.Sounds[i] = Raylib.LoadSoundAlias(sound);
                if (sound.Stream.SampleRate > 0) clip.Length = sound.FrameCount / (double)sound.Stream.SampleRate;
            }
        }
        // Reached without a device, after a failed load or when raylib gives no sample rate. If
        // this finds 0 too, a silent voice that does not loop is over at once.
        if (clip.Length <= 0) clip.Length = AudioFileLength.Of(path);
        _clips.Add(clip);
        return (_clips.Count - 1, clip.Length);
    }

    public int Play(AudioClip clip, bool loop, float volume)
    {
        var c = _clips[clip.Id];
        var voice = new Voice { Id = _nextVoice++, Clip = c, Loop = loop, Slot = -1 };
        if (c.Loaded && c.Stream)
        {
            // A stream has one play position, so its earlier voice ends here. Stop clears
            // MusicOwner, so the new owner must be set after it.
            if (c.MusicOwner != 0) Stop(c.MusicOwner);
            c.MusicOwner = voice.Id;
            c.Music.Looping = loop;
            Raylib.SetMusicVolume(c.Music, volume);
            // Stopping first rewinds the stream, so the clip starts from its beginning.
            Raylib.StopMusicStream(c.Music);
            Raylib.PlayMusicStream(c.Music);
        }
        else if (c.Loaded)
        {
            voice.Slot = StartSound(c, volume, voice.Id);
        }
        _voices[voice.Id] = voice;
        _active.Add(voice);
        return voice.Id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Clip.Loaded) return;
        if (v.Slot < 0 && v.Clip.Stream && v.Clip.MusicOwner == voice) Raylib.SetMusicVolume(v.Clip.Music, volume);
        else if (v.Slot >= 0 && v.Clip.Owners[v.Slot] == voice) Raylib.SetSoundVolume(v.Clip.Sounds[v.Slot], volume);
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        var c = _clips[clip.Id];
        if (!c.Loaded) return;
        // A stream needs a voice even for a one-shot, since Update feeds only streams that a voice
        // owns. It therefore takes the stream from any voice already playing it.
        if (c.Stream) Play(clip, false, volume);
        else StartSound(c, volume, 0);
    }

    /// <summary>
    /// Takes the slots in turn: with 4 aliases the fifth start reuses slot 0 and cuts off what
    /// plays there. The voice that had the slot no longer owns it, so later calls for that voice
    /// leave the new sound alone.
    /// </summary>
    private static int StartSound(Clip c, float volume, int owner)
    {
        int slot = c.NextSound;
        c.NextSound = (slot + 1) % c.Sounds.Length;
        var s = c.Sounds[slot];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
        c.Owners[slot] = owner;
        return slot;
    }

    public void Stop(int voice)
    {
        // Unknown and already finished voices are ignored, so a caller may stop a voice without
        // asking whether it still plays.
        if (!_voices.TryGetValue(voice, out var v)) return;
        var c = v.Clip;
        if (c.Loaded && c.Stream && c.MusicOwner == voice)
        {
            Raylib.StopMusicStream(c.Music);
            c.MusicOwner = 0;
        }
        else if (OwnsSound(v)) Raylib.StopSound(c.Sounds[v.Slot]);
        Forget(v);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (OwnsMusic(v)) Raylib.PauseMusicStream(v.Clip.Music);
        else if (OwnsSound(v)) Raylib.PauseSound(v.Clip.Sounds[v.Slot]);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (OwnsMusic(v)) Raylib.ResumeMusicStream(v.Clip.Music);
        else if (OwnsSound(v)) Raylib.ResumeSound(v.Clip.Sounds[v.Slot]);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused && Sounding(v);

    public void Update()
    {
        double now = _clock.Elapsed.TotalSeconds;
        double dt = now - _lastUpdate;
        _lastUpdate = now;
        // Runs backwards because Forget removes from this list; going forwards would skip the
        // voice after each one removed.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            // Raylib reports a paused sound as not playing, so without this a paused loop would
            // restart and other paused voices would be forgotten.
            if (v.Paused) continue;
            v.Elapsed += dt;
            if (OwnsMusic(v))
            {
                Raylib.UpdateMusicStream(v.Clip.Music);
            }
            else if (v.Loop && OwnsSound(v) && !Raylib.IsSoundPlaying(v.Clip.Sounds[v.Slot]))
            {
                // Raylib sounds do not loop by themselves, so the sound is started again at the
                // first Update after it ends.
                Raylib.PlaySound(v.Clip.Sounds[v.Slot]);
            }
            if (!Sounding(v)) Forget(v);
        }
    }

    /// <summary>
    /// An unloaded clip lasts by the clock: one of 1.5 seconds ends once Elapsed reaches 1.5. A
    /// looping voice goes on until it is stopped or, if loaded, loses its stream or slot.
    /// </summary>
    private bool Sounding(Voice v)
    {
        var c = v.Clip;
        if (!c.Loaded) return v.Loop || v.Elapsed < c.Length;
        if (c.Stream) return c.MusicOwner == v.Id && (v.Loop || Raylib.IsMusicStreamPlaying(c.Music));
        return OwnsSound(v) && (v.Loop || Raylib.IsSoundPlaying(c.Sounds[v.Slot]));
    }

    private static bool OwnsMusic(Voice v) => v.Clip.Loaded && v.Clip.Stream && v.Clip.MusicOwner == v.Id;

    private static bool OwnsSound(Voice v) => v.Slot >= 0 && v.Clip.Loaded && !v.Clip.Stream && v.Clip.Owners[v.Slot] == v.Id;

    private void Forget(Voice v)
    {
        if (v.Clip.MusicOwner == v.Id) v.Clip.MusicOwner = 0;
        _voices.Remove(v.Id);
        _active.Remove(v);
    }

    public void Dispose()
    {
        foreach (var c in _clips)
        {
            if (!c.Loaded) continue;
            if (c.Stream) Raylib.UnloadMusicStream(c.Music);
            else
            {
                // Aliases share the sample data of Sounds[0], so they are unloaded before it.
                for (int i = 1; i < c.Sounds.Length; i++) Raylib.UnloadSoundAlias(c.Sounds[i]);
                Raylib.UnloadSound(c.Sounds[0]);
            }
            // Voices still hold their clip, and this keeps later calls on them from reaching
            // unloaded raylib data.
            c.Loaded = false;
        }
        _clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
