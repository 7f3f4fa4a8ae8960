using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;

namespace Mergolin.Desktop.Tests;

/// <summary>A private Xvfb that resets whenever its last client leaves, as X servers do by default: a
/// connection that arrives during a reset is dropped.</summary>
public sealed class ResettingScreen : IDisposable
{
    private readonly XvfbServer? _server;

    public ResettingScreen()
    {
        _server = XvfbServer.Start(PrivateDisplays.Resetting, "1280x1024x24", resets: true, out var reason);
        Display = _server?.Display;
        SkipReason = reason;
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    public void Dispose() => _server?.Dispose();
}

/// <summary>Opening the window: many starts at once on one display, and a display that refuses the window.</summary>
public class StartUpTests : IClassFixture<ResettingScreen>
{
    private readonly ResettingScreen _screen;

    public StartUpTests(ResettingScreen screen) => _screen = screen;

    [SkippableFact]
    public void Thirty_games_started_six_at_a_time_on_one_display_all_open_their_window()
    {
        Skip.If(_screen.Display == null, _screen.SkipReason);
        using var temp = new TempFolder();
        var failures = new ConcurrentBag<string>();
        Parallel.For(0, 30, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            var (code, output) = Tools.RunGame(["--smoke", "3", "--window", "270x480", "--no-ads", "--data-dir", temp["data" + n],
                "--screenshot", temp["shot" + n + ".png"]], _screen.Display, TimeSpan.FromSeconds(120));
            if (code != 0 || output.Contains("Failed to open display", StringComparison.Ordinal))
                failures.Add($"start {n}: exit {code}\n{output}");
        });
        Assert.True(failures.IsEmpty, $"{failures.Count} of 30 starts failed:\n" + string.Join("\n", failures));
    }

    [SkippableFact]
    public void The_display_check_keeps_its_connection_open_until_the_window_has_its_own()
    {
        Skip.If(_screen.Display == null, _screen.SkipReason);
        // Were the check's connection closed first, the server would be left without clients for a moment and
        // reset, dropping the window's connection if it came just then.
        using var display = StandInDisplay.Start(_screen.Display!, letThrough: int.MaxValue);
        Skip.If(display == null, "no free display number for the stand-in display");
        using var temp = new TempFolder();
        var (code, output) = Tools.RunGame(["--smoke", "3", "--window", "270x480", "--no-ads", "--data-dir", temp["data"],
            "--screenshot", temp["shot.png"]], display!.Display, TimeSpan.FromSeconds(60));
        Assert.True(code == 0, output);
        var arrivals = display.OpenAtArrival;
        Assert.True(arrivals.Count >= 2, $"connections: {arrivals.Count}");
        Assert.Equal(1, arrivals[1]);   // the check's connection was still open when the window's came
    }

    [SkippableFact]
    public void A_display_that_drops_the_windows_connection_stops_the_start_with_a_message_not_a_crash()
    {
        Skip.If(_screen.Display == null, _screen.SkipReason);
        using var display = StandInDisplay.Start(_screen.Display!, letThrough: 1);
        Skip.If(display == null, "no free display number for the stand-in display");
        using var temp = new TempFolder();
        var (code, output) = Tools.RunGame(["--smoke", "3", "--window", "270x480", "--no-ads", "--data-dir", temp["data"],
            "--screenshot", temp["shot.png"]], display!.Display, TimeSpan.FromSeconds(60));
        Assert.True(code == 1, $"exit {code}\n{output}");
        Assert.Contains($"Mergolin: cannot open a window on the X display '{display.Display}'", output);
        Assert.DoesNotContain("   at ", output);
    }
}

/// <summary>
/// A stand-in X display in front of a real one: the first connections (up to a number) go through to the real
/// display, every later one is dropped at once, as a display does that takes a check's connection and then
/// refuses the window's own. It notes how many connections were open as each one arrived.
/// </summary>
internal sealed class StandInDisplay : IDisposable
{
    private readonly Socket _listener;
    private readonly string _path;
    private readonly string _target;
    private readonly int _letThrough;
    private readonly List<Socket> _sockets = new();
    private readonly List<int> _openAtArrival = new();
    private int _accepted;
    private int _open;

    private StandInDisplay(Socket listener, string path, string display, string target, int letThrough)
    {
        _listener = listener;
        _path = path;
        _target = target;
        _letThrough = letThrough;
        Display = display;
        new Thread(AcceptLoop) { IsBackground = true }.Start();
    }

    public string Display { get; }

    /// <summary>For each connection in turn, how many earlier ones were still open when it arrived.</summary>
    public IReadOnlyList<int> OpenAtArrival
    {
        get { lock (_sockets) return [.. _openAtArrival]; }
    }

    /// <summary>Listens on a free display number in front of the real display (":N"); null when none is free.</summary>
    public static StandInDisplay? Start(string realDisplay, int letThrough)
    {
        string target = "/tmp/.X11-unix/X" + realDisplay.TrimStart(':').Split('.')[0];
        for (int n = 290; n < 340; n++)
        {
            string path = $"/tmp/.X11-unix/X{n}";
            if (File.Exists(path) || File.Exists($"/tmp/.X{n}-lock")) continue;
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(path));
                listener.Listen(16);
                return new StandInDisplay(listener, path, $":{n}", target, letThrough);
            }
            catch (SocketException)
            {
                listener.Dispose();
            }
        }
        return null;
    }

    private void AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try { client = _listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            lock (_sockets) _openAtArrival.Add(_open);
            if (++_accepted > _letThrough)
            {
                client.Dispose();
                continue;
            }
            var upstream = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            upstream.Connect(new UnixDomainSocketEndPoint(_target));
            lock (_sockets)
            {
                _sockets.AddRange([client, upstream]);
                _open++;
            }
            Pump(client, upstream, closed: () => { lock (_sockets) _open--; });
            Pump(upstream, client, closed: null);
        }
    }

    private static void Pump(Socket from, Socket to, Action? closed) => new Thread(() =>
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = from.Receive(buffer)) > 0) to.Send(buffer, 0, n, SocketFlags.None);
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        closed?.Invoke();
    })
    { IsBackground = true }.Start();

    public void Dispose()
    {
        _listener.Dispose();
        lock (_sockets)
            foreach (var s in _sockets) s.Dispose();
        try { File.Delete(_path); } catch (IOException) { }
    }
}
