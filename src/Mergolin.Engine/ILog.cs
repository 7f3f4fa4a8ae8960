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

/// <summary>Writes lines to a text writer (the console) and, when given, appends them to a file.</summary>
public sealed class TextLog : ILog, IDisposable
{
    private readonly TextWriter _console;
    private readonly StreamWriter? _file;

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
        _console.WriteLine(line);
        try { _file?.WriteLine(line); }
        catch (IOException) { }
    }

    public void Dispose() => _file?.Dispose();
}
