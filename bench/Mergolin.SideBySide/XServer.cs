/*
 * Finds an X display or starts one, and stops what it started. Use always goes through the same
 * constructor, and _xvfb stays null when the display came from the environment, so Dispose leaves
 * that one running. Dispose the instance only after the programs on Display have ended.
 */
using System.Diagnostics;

namespace Mergolin.SideBySide;

/// <summary>The X display the programs run on: DISPLAY when set, else a private Xvfb that picks a free display
/// and says when it is ready (-displayfd), never resetting between programs (-noreset).</summary>
internal sealed class XServer : IDisposable
{
    private readonly Process? _xvfb;

    private XServer(string display, Process? xvfb)
    {
        Display = display;
        _xvfb = xvfb;
    }

    public string Display { get; }

    public static XServer Use(string screen)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new XServer(current, null);
        var xvfb = Process.Start(new ProcessStartInfo("Xvfb")
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("cannot start Xvfb (Debian package xvfb)");
        // Reading and dropping standard error keeps its pipe from filling up and blocking Xvfb.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        // A timeout, a closed output (null line) and a line that is no number all end in the same
        // exception.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            if (!xvfb.HasExited) xvfb.Kill();
            throw new InvalidOperationException("Xvfb named no display");
        }
        return new XServer($":{number}", xvfb);
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        if (!_xvfb.HasExited)
        {
            // TERM lets Xvfb remove its socket and lock file; Kill is the fallback after 3 s.
            using (var term = Process.Start("kill", ["-TERM", _xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
            if (!_xvfb.WaitForExit(3000)) _xvfb.Kill();
        }
        _xvfb.Dispose();
    }
}
