namespace Mergolin.Engine;

/// <summary>Plain-text diagnostic lines. A warning or an error is written the same way, and is also meant for
/// the person at the console (the host shows only those there unless asked for everything).</summary>
public interface ILog
{
    void Log(string line);

    /// <summary>A warning or an error (a damaged file, a failed write, a missing piece).</summary>
    void Warn(string line) => Log(line);
}

/// <summary>Keeps every line in memory (tests) and optionally forwards it.</summary>
public sealed class MemoryLog : ILog
{
    private readonly ILog? _next;
    public MemoryLog(ILog? next = null) => _next = next;
    public List<string> Lines { get; } = new();
    /// <summary>The lines that were warnings or errors.</summary>
    public List<string> Warnings { get; } = new();
    public void Log(string line)
    {
        Lines.Add(line);
        _next?.Log(line);
    }

    public void Warn(string line)
    {
        Lines.Add(line);
        Warnings.Add(line);
        _next?.Warn(line);
    }
}

/// <summary>
/// Writes lines to a text writer (the console) and, when given, appends them to a file. Lines that come
/// back frame after frame (within half a second, also when a few of them take turns) are written twice and
/// then counted: "(LINE: repeated N more times)" follows when the line drops out of the last few, every
/// 3600 repeats, and at the end. The file part is a <see cref="Storage.LogFile"/>: never through a link,
/// kept under 4 MB by turning into NAME.1, and harmless when the disk refuses it. Lines may come from any thread.
/// Without <c>consoleAll</c> the console gets only the warnings and errors; the file always gets every line.
/// </summary>
public sealed class TextLog : ILog, IDisposable
{
    private const int Recent = 4;
    private const int RepeatReport = 3600;
    private readonly TextWriter _console;
    private readonly Storage.LogFile? _file;
    private readonly object _gate = new();
    private readonly string?[] _lines = new string?[Recent];
    private readonly int[] _repeats = new int[Recent];
    private readonly long[] _seen = new long[Recent];
    private readonly bool[] _warning = new bool[Recent];
    private readonly bool _consoleAll;
    private readonly int[] _burst = new int[Recent];
    private const long RepeatWindowMs = 500;
    private int _next;

    public TextLog(TextWriter console, string? filePath = null, bool consoleAll = true)
    {
        _console = console;
        _consoleAll = consoleAll;
        if (filePath == null) return;
        var opening = new List<string>();
        _file = Storage.LogFile.Open(filePath, say: line => { if (opening != null) opening.Add(line); else Say(line); });
        // What opening found (a link moved aside) goes into the new file too; later troubles only to the console.
        var found = opening;
        opening = null;
        foreach (var line in found) Warn(line);
    }

    /// <summary>What the log has to say about its own file goes to the console (the file may be the trouble).</summary>
    private void Say(string line)
    {
        try { _console.WriteLine(line); }
        catch (IOException) { }
    }

    public void Log(string line) => Log(line, warning: false);

    public void Warn(string line) => Log(line, warning: true);

    private void Log(string line, bool warning)
    {
        lock (_gate) LogLocked(line, warning);
    }

    private void LogLocked(string line, bool warning)
    {
        long now = Environment.TickCount64;
        for (int i = 0; i < Recent; i++)
        {
            if (_lines[i] != line) continue;
            bool burst = now - _seen[i] < RepeatWindowMs;
            _seen[i] = now;
            if (!burst) _burst[i] = 0;
            if (_burst[i]++ < 1)
            {
                // The same event again a while later, or a second time in a row: say it again.
                Report(i);
                Write(line, _warning[i]);
            }
            else if (++_repeats[i] >= RepeatReport) Report(i);
            return;
        }
        Report(_next);
        _lines[_next] = line;
        _warning[_next] = warning;
        _seen[_next] = now;
        _burst[_next] = 0;
        _next = (_next + 1) % Recent;
        Write(line, warning);
    }

    private void Report(int slot)
    {
        if (_repeats[slot] == 0) return;
        Write($"({_lines[slot]}: repeated {_repeats[slot]} more times)", _warning[slot]);
        _repeats[slot] = 0;
    }

    private void Write(string line, bool warning)
    {
        if (warning || _consoleAll) _console.WriteLine(line);
        _file?.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            for (int i = 0; i < Recent; i++) Report((_next + i) % Recent);
            _file?.Dispose();
        }
    }
}
