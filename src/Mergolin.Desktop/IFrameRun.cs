using System.Diagnostics;
using Mergolin.Desktop.Input;
using Mergolin.Desktop.Rendering;
using Mergolin.Desktop.Resources;
using Mergolin.Engine;

namespace Mergolin.Desktop;

/// <summary>
/// A tool's own frames in place of the game's loop (the frame bench, bench/Mergolin.FrameBench): the host
/// opens the window and makes the real game as it does for a player, tells the tool each step of the start,
/// then hands it what it made. Never set from the game's command line.
/// </summary>
internal interface IFrameRun
{
    /// <summary>A step of the start is done: "before the window", "window", then "scene".</summary>
    void StartStep(string name);

    /// <summary>Runs the frames in the open window; returns the exit status.</summary>
    int Run(HostedGame game);
}

/// <summary>What the host made for an <see cref="IFrameRun"/>: the world with the game in it, the window's input,
/// renderer, pictures and fonts, the log, the clock of the host's start, whether a quit was asked for, and the
/// game's object graph (none with a tool's scene).</summary>
internal sealed record HostedGame(World World, RaylibInput Input, Renderer Renderer, RaylibResources Resources, FontCache Fonts,
    ILog Log, Stopwatch Started, Func<bool> QuitRequested, GameContext? Game = null);
