using System.Text;

namespace Mergolin.Engine.Storage;

/// <summary>
/// The log's file in the data folder. It is opened without following a link at its name (a link found there
/// is moved aside like a damaged file and a fresh log begun). At <see cref="RotateBytes"/> the file becomes
/// NAME.1 and a new one begins, at the start as during a run, so the two never hold much more than twice
/// that; an old file found far over the limit keeps only its last <see cref="RotateBytes"/> as NAME.1.
/// A disk that refuses the log (full, gone read-only) costs log lines, never the game: it is said once.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long RotateBytes = 4L << 20;

    private readonly string _path;
    private readonly Action<string> _say;
    private readonly Func<DateTime> _now;
    private FileStream? _stream;
    private long _length;
    private bool _failing;
    private byte[] _buffer = new byte[512];

    private LogFile(string path, Action<string> say, Func<DateTime> now)
    {
        _path = path;
        _say = say;
        _now = now;
    }

    /// <summary>Opens the log (null when it cannot be written at all); <paramref name="say"/> gets what the
    /// player's console should know about it (a link moved aside, a disk that refuses it).</summary>
    public static LogFile? Open(string path, Action<string> say, Func<DateTime>? now = null)
    {
        var clock = new SystemClock();
        var file = new LogFile(path, say, now ?? (() => clock.Now));
        try
        {
            file.RotateOldAtStart();
            file.OpenStream();
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say($"Cannot write the log file {path}: {e.Message}");
            return null;
        }
    }

    public void WriteLine(string line)
    {
        int max = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_buffer.Length < max) _buffer = new byte[Math.Max(max, _buffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(line, _buffer);
        _buffer[n++] = (byte)'\n';
        try
        {
            if (_stream == null) OpenStream();
            _stream!.Write(_buffer, 0, n);
            _length += n;
            if (_failing) _say($"The log file {_path} can be written again");
            _failing = false;
            if (_length >= RotateBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_failing) return;
            _failing = true;
            _say($"The log file {_path} cannot be written ({e.Message}); log lines go to the console only");
        }
    }

    private void OpenStream()
    {
        var stream = NoFollow.Open(_path, append: true, out bool isLink);
        if (isLink)
        {
            var aside = AtomicFile.MoveAside(_path, _now());
            _say($"The log file {_path} was a link; moved the link to {aside} (its target is left alone) and began a new log");
            stream = NoFollow.Open(_path, append: true, out isLink) ?? throw new IOException("the log file's name is a link again");
        }
        _stream = stream;
        _length = stream!.Length;
    }

    private void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        File.Move(_path, _path + ".1", overwrite: true);
        OpenStream();
    }

    /// <summary>A log over the limit at start becomes NAME.1; one far over it keeps only its end.</summary>
    private void RotateOldAtStart()
    {
        var info = new FileInfo(_path);
        if (!info.Exists || info.LinkTarget != null || info.Length <= RotateBytes) return;
        if (info.Length <= 2 * RotateBytes)
        {
            File.Move(_path, _path + ".1", overwrite: true);
            return;
        }
        var tail = new byte[RotateBytes];
        using (var old = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0))
        {
            old.Seek(-RotateBytes, SeekOrigin.End);
            old.ReadExactly(tail);
        }
        AtomicFile.Write(_path + ".1", tail);
        File.Delete(_path);
    }

    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _stream = null;
    }
}
