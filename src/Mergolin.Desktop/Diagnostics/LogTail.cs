using Mergolin.Engine;

namespace Mergolin.Desktop.Diagnostics;

/// <summary>
/// Passes every line on to the real log and keeps the last few in memory for a crash report. A line that
/// repeats the one before is counted rather than kept twice, so a per-frame line cannot push out the
/// history. Lines may come from any thread; they reach the next log one at a time.
/// </summary>
internal sealed class LogTail : ILog
{
    public const int DefaultCapacity = 200;

    private readonly ILog _next;
    private readonly string[] _lines;
    private readonly int[] _repeats;
    private readonly Lock _gate = new();
    private int _count;
    private int _first;

    public LogTail(ILog next, int capacity = DefaultCapacity)
    {
        _next = next;
        _lines = new string[capacity];
        _repeats = new int[capacity];
    }

    public void Log(string line) => Keep(line, warning: false);

    public void Warn(string line) => Keep(line, warning: true);

    private void Keep(string line, bool warning)
    {
        lock (_gate)
        {
            int last = (_first + _count - 1) % _lines.Length;
            if (_count > 0 && _lines[last] == line) _repeats[last]++;
            else
            {
                int slot = (_first + _count) % _lines.Length;
                if (_count == _lines.Length) _first = (_first + 1) % _lines.Length;
                else _count++;
                _lines[slot] = line;
                _repeats[slot] = 0;
            }
            if (warning) _next.Warn(line);
            else _next.Log(line);
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public List<string> Lines()
    {
        lock (_gate)
        {
            var lines = new List<string>(_count);
            for (int i = 0; i < _count; i++)
            {
                int slot = (_first + i) % _lines.Length;
                lines.Add(_repeats[slot] == 0 ? _lines[slot] : $"{_lines[slot]} (and {_repeats[slot]} more times)");
            }
            return lines;
        }
    }
}
