using System.Diagnostics;

namespace Mergolin.Desktop.Tests;

/// <summary>
/// An X display for the real-window tests: a private Xvfb on the first free display of
/// <see cref="PrivateDisplays.Shared"/>, one per test class (or collection) that takes it, never the session's
/// DISPLAY. So the classes run in parallel, none moving another's pointer or focus. Without Xvfb the tests that
/// need it are skipped.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly XvfbServer? _server;

    public XvfbFixture()
    {
        _server = XvfbServer.Start(PrivateDisplays.Shared, "1280x1024x24", out var reason);
        Display = _server?.Display;
        SkipReason = reason;
    }

    /// <summary>The display to run windows on, or null (then see <see cref="SkipReason"/>).</summary>
    public string? Display { get; }
    public string? SkipReason { get; }

    public void Dispose() => _server?.Dispose();
}

/// <summary>A range of X display numbers, from <see cref="First"/> up to, not including, <see cref="End"/>.</summary>
public readonly record struct DisplayRange(int First, int End)
{
    public override string ToString() => $":{First} to :{End - 1}";
}

/// <summary>
/// Where the window tests start their Xvfb servers: the ordinary screen, one for each class that takes it, and three
/// kinds a desktop's display is not (a screen of 2560 x 2048, one that resets when its last client leaves, one whose
/// focus no other test moves). On private servers they never disturb the session's display or each other. The
/// README says the same.
/// </summary>
public static class PrivateDisplays
{
    public static readonly DisplayRange Shared = new(90, 140);
    public static readonly DisplayRange LargeScreen = new(150, 200);
    public static readonly DisplayRange Resetting = new(240, 290);
    public static readonly DisplayRange Unfocused = new(300, 350);

    public static IReadOnlyList<DisplayRange> All => [Shared, LargeScreen, Resetting, Unfocused];
}

/// <summary>A private Xvfb on the first free display of a range.</summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process _process;

    private XvfbServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Starts Xvfb with the screen "WxHxD" on the first free display of the range; null with the reason
    /// when there is no Xvfb or no free display.</summary>
    public static XvfbServer? Start(DisplayRange range, string screen, out string? skipReason) =>
        Start(range, screen, resets: false, out skipReason);

    /// <summary>As above; with <paramref name="resets"/> the server resets whenever its last client leaves, as
    /// an X server does by default (xvfb-run's included).</summary>
    public static XvfbServer? Start(DisplayRange range, string screen, bool resets, out string? skipReason)
    {
        var (first, last) = (range.First, range.End);
        skipReason = null;
        var xvfb = Tools.Find("Xvfb");
        if (xvfb == null)
        {
            skipReason = "no X display and no Xvfb: install the Debian package xvfb (apt-get install -y xvfb xauth)";
            return null;
        }
        for (int n = first; n < last; n++)
        {
            if (Taken(n)) continue;
            var info = new ProcessStartInfo(xvfb)
            {
                ArgumentList = { $":{n}", "-screen", "0", screen, "-nolisten", "tcp" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // -noreset: by default Xvfb resets when its last client leaves, and a connection that arrives
            // during the reset is dropped (the tests of many starts at once want exactly that).
            if (!resets) info.ArgumentList.Add("-noreset");
            var p = Process.Start(info)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            // Another Xvfb may have taken the display just before ours (other test runs share the machine): the
            // socket is then its, and the lock file names its process, not ours.
            if (p.HasExited || !OwnsLock(n, p))
            {
                Stop(p);
                continue;
            }
            Thread.Sleep(200);
            return new XvfbServer(p, $":{n}");
        }
        skipReason = $"could not start Xvfb on any display from :{first} to :{last - 1}";
        return null;
    }

    /// <summary>A display is taken while the process its lock file names runs (or, without a lock file, while its
    /// socket is there). A server that was killed leaves both files behind; Xvfb itself replaces them.</summary>
    private static bool Taken(int display)
    {
        try
        {
            var lockFile = $"/tmp/.X{display}-lock";
            if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{display}");
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int owner)) return true;
            using var process = Process.GetProcessById(owner);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;   // no such process
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return true;
        }
    }

    /// <summary>Waits until the lock file names our server (a stale one is replaced a moment after the start);
    /// false when the server gives up (the display was taken) or never says so.</summary>
    private static bool OwnsLock(int display, Process server)
    {
        var until = DateTime.UtcNow.AddSeconds(3);
        while (DateTime.UtcNow < until && !server.HasExited)
        {
            try
            {
                if (int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out int owner) && owner == server.Id) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>A polite stop first, so the server removes its lock file and socket (killed, it leaves them).</summary>
    private static void Stop(Process server)
    {
        if (!server.HasExited) Signals.Terminate(server.Id);
        if (!server.WaitForExit(3000)) server.Kill();
        server.WaitForExit(5000);
    }

    public void Dispose()
    {
        try
        {
            Stop(_process);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}

/// <summary>For window test classes that must not run beside each other: they share one private display, in turn.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = "X display";
}
