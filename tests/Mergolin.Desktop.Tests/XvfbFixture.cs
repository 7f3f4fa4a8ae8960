using System.Diagnostics;

namespace Mergolin.Desktop.Tests;

/// <summary>
/// An X display for the real-window tests: the session's own when DISPLAY is set, else a private Xvfb
/// started on the first free display from :90. Without either, the tests that need it are skipped.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly Process? _xvfb;

    public XvfbFixture()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            Display = current;
            return;
        }
        var xvfb = Tools.Find("Xvfb");
        if (xvfb == null)
        {
            SkipReason = "no X display and no Xvfb: install the Debian package xvfb (apt-get install -y xvfb xauth)";
            return;
        }
        for (int n = 90; n < 140 && Display == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb)
            {
                ArgumentList = { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (p.HasExited) continue;   // that display was taken after all
            Thread.Sleep(200);
            _xvfb = p;
            Display = $":{n}";
        }
        if (Display == null) SkipReason = "could not start Xvfb on any display from :90 to :139";
    }

    /// <summary>The display to run windows on, or null (then see <see cref="SkipReason"/>).</summary>
    public string? Display { get; }
    public string? SkipReason { get; }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = "X display";
}
