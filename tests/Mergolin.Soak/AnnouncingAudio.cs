using Mergolin.Engine.Audio;
using Mergolin.Engine.Storage;

namespace Mergolin.Soak;

/// <summary>Silent audio that also announces the saved game a frame is about to write: the engine feeds audio
/// after the frame's routines (where a turn records its board) and before it writes the stores, so this is
/// the last moment before the file changes.</summary>
public sealed class AnnouncingAudio : IAudioBackend
{
    private readonly SilentAudio _silent = new();
    private readonly Func<SaveStore> _saves;
    private readonly TextWriter _out;
    private string _announced = "";

    /// <param name="saves">The world's save store (asked for when announcing, once the world exists).</param>
    public AnnouncingAudio(Func<SaveStore> saves, TextWriter output)
    {
        _saves = saves;
        _out = output;
    }

    public int Play(AudioClip clip, bool loop, float volume) => _silent.Play(clip, loop, volume);
    public void Stop(int voice) => _silent.Stop(voice);
    public void Pause(int voice) => _silent.Pause(voice);
    public void Resume(int voice) => _silent.Resume(voice);
    public bool IsPlaying(int voice) => _silent.IsPlaying(voice);
    public void PlayOneShot(AudioClip clip, float volume) { }

    public void Update()
    {
        if (!_saves().IsDirty) return;
        var next = Snapshot.OfStore(_saves());
        if (next == _announced) return;
        _announced = next;
        _out.WriteLine("W " + next);
    }
}
