using System.Diagnostics;
using System.Globalization;

namespace Mergolin.SideBySide;

/// <summary>A program the bench starts: its output kept line by line, its processor time and peak memory read
/// from /proc while it runs. The start is stamped (MERGOLIN_LAUNCH_TIMESTAMP) so the child can time its first
/// frame from the launch with the same clock.</summary>
internal sealed class Child : IDisposable
{
    private const double ClockTicksPerSecond = 100;   // USER_HZ, the unit of /proc/PID/stat
    private readonly Process _process;
    private readonly List<string> _lines = new();

    public Child(string program, IEnumerable<string> args, string display)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["MERGOLIN_LAUNCH_TIMESTAMP"] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Output
    {
        get { lock (_lines) return string.Join('\n', _lines); }
    }

    private void Keep(string? line)
    {
        if (line == null) return;
        lock (_lines) _lines.Add(line);
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit();   // only this form waits until the output has been read to its end
        return true;
    }

    /// <summary>Processor seconds used so far, every thread counted (the software renderer's too).</summary>
    public double ProcessorSeconds()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime: fields 14 and 15 of the line, 12 and 13 after the name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / ClockTicksPerSecond;
    }

    /// <summary>The most memory the process has held resident, in MB.</summary>
    public double PeakMegabytes()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    /// <summary>Asks the program to stop (SIGTERM: the game saves and closes), then makes sure it has.</summary>
    public void Stop()
    {
        if (_process.HasExited) return;
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!_process.WaitForExit(10_000)) _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
