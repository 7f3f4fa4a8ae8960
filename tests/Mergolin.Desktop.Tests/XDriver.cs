using System.Globalization;

namespace Mergolin.Desktop.Tests;

/// <summary>Plays a real window through xdotool on a display: finds the game's window, drags, presses keys.</summary>
internal sealed class XDriver
{
    private readonly string _xdotool;
    private readonly string? _display;

    public XDriver(string xdotool, string? display)
    {
        _xdotool = xdotool;
        _display = display;
    }

    public string Run(params string[] args) => Tools.Run(_xdotool, args, TimeSpan.FromSeconds(10), _display).Output;

    /// <summary>The game's visible window (waits for it at most 15 s).</summary>
    public string WindowOf(HostProcess game)
    {
        string window = "";
        var until = DateTime.UtcNow.AddSeconds(15);
        while (window.Length == 0 && DateTime.UtcNow < until)
        {
            window = Run("search", "--onlyvisible", "--pid", game.Process.Id.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n')[0];
            if (window.Length == 0) Thread.Sleep(100);
        }
        Assert.True(window.Length > 0, "the window never appeared\n" + game.Output);
        return window;
    }

    /// <summary>The game's visible window once it has logged that line about opening it (waits for it at most 30 s).</summary>
    public string OpenedWindow(HostProcess game, string opened)
    {
        Assert.True(game.WaitFor(opened, TimeSpan.FromSeconds(30)), game.Output);
        return WindowOf(game);
    }

    /// <summary>A press, ten steps of movement over about 250 ms and a release.</summary>
    public void Drag(int x0, int y0, int x1, int y1)
    {
        Run("mousemove", Text(x0), Text(y0));
        Run("mousedown", "1");
        Thread.Sleep(60);
        for (int i = 1; i <= 10; i++)
        {
            Run("mousemove", Text(x0 + (x1 - x0) * i / 10), Text(y0 + (y1 - y0) * i / 10));
            Thread.Sleep(25);
        }
        Run("mouseup", "1");
    }

    public static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
