namespace Mergolin.Engine;

/// <summary>Plain-text diagnostic lines, no levels.</summary>
public interface ILog
{
    void Log(string line);
}

/// <summary>Keeps every line in memory (tests) and optionally forwards it.</summary>
public sealed class MemoryLog : ILog
{
    private readonly ILog? _next;
    public MemoryLog(ILog? next = null) => _next = next;
    public List<string> Lines { get; } = new();
    public void Log(string line)
    {
        Lines.Add(line);
        _next?.Log(line);
    }
}

/// <summary>Writes lines to a text writer (the console) and, when given, appends them to a file. A line
/// repeated frame after frame is written once, then counted: "(repeated N times)" follows when another
/// line comes, or every 3600 repeats.</summary>
public sealed class TextLog : ILog, IDisposable
{
    private const int RepeatReport = 3600;
    private readonly TextWriter _console;
    private readonly StreamWriter? _file;
    private string? _last;
    private int _repeats;

    public TextLog(TextWriter console, string? filePath = null)
    {
        _console = console;
        if (filePath == null) return;
        try
        {
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.WriteLine($"Cannot write the log file {filePath}: {e.Message}");
        }
    }

    public void Log(string line)
    {
        if (line == _last)
        {
            if (++_repeats >= RepeatReport) FlushRepeats();
            return;
        }
        FlushRepeats();
        _last = line;
        Write(line);
    }

    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        Write($"(repeated {_repeats} times)");
        _repeats = 0;
    }

    private void Write(string line)
    {
        _console.WriteLine(line);
        try { _file?.WriteLine(line); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        FlushRepeats();
        _file?.Dispose();
    }
}
