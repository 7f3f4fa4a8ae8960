using System.Globalization;
using Mergolin.Desktop;

namespace Mergolin.FrameBench;

/// <summary>
/// The frame bench's command line: <c>--frames N</c>, and the game's own options that fit a run of its own
/// (parsed by the game's <see cref="CommandLine"/>). It plays Extreme without advertising, seed 1 unless one
/// is given, and keeps its games and scores out of the player's data folder: without <c>--data-dir</c> it
/// plays in a fresh private folder of its own, removed afterwards. The options it makes run the bench's own
/// frames (<see cref="BenchRun"/>) in place of the game's loop.
/// </summary>
internal static class BenchCommandLine
{
    public const string Usage =
        """
        Usage: Mergolin.FrameBench --frames N [options]
          --frames N           play an Extreme game by itself for N frames in the real window, then
                               print the frame times next to bare raylib drawing the same
          --autoplay           the game's own autoplay (the built-in player) plays instead of
                               a fixed cycle of directions
          --window WxH         window size in logical pixels, e.g. 540x960
          --seed N             seed the game's random numbers (default 1)
          --data-dir DIR       where the run's data lives (default: a fresh private folder in the
                               temporary folder, removed after the run)
          --msaa on|off        4x multisampling (default: on, off on a software renderer)
          --version            print the game's version number
          --help               show this text
        """;

    public sealed record Result(int Frames, HostOptions? Options, string? Error, bool ShowHelp = false, bool ShowVersion = false,
        bool Autoplay = false);

    public static Result Parse(IReadOnlyList<string> args, Func<string, string?> environment, Func<string> localAppData)
    {
        int frames = 0;
        bool dataDir = false, autoplay = false;
        var game = new List<string>(args.Count + 2);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h" or "-?") return new Result(0, null, null, ShowHelp: true);
            if (arg == "--frames" || arg.StartsWith("--frames=", StringComparison.Ordinal))
            {
                string? value = arg.Length > "--frames".Length ? arg["--frames=".Length..] : i + 1 < args.Count ? args[++i] : null;
                if (value == null) return Fail("--frames needs a value");
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1 || frames > CommandLine.MaxFrames)
                    return Fail($"--frames wants a number of frames (1 to {CommandLine.MaxFrames}), not '{value}'");
                continue;
            }
            if (arg == "--autoplay")
            {
                autoplay = true;
                continue;
            }
            dataDir |= arg == "--data-dir" || arg.StartsWith("--data-dir=", StringComparison.Ordinal);
            game.Add(arg);
        }
        // The fresh folder is made by the host inside this one, under an unpredictable name.
        if (!dataDir) game.AddRange(["--data-dir", Path.GetTempPath()]);

        var parsed = CommandLine.Parse(game, environment, localAppData);
        if (parsed.ShowVersion) return new Result(0, null, null, ShowVersion: true);
        if (parsed.Options is not { } options) return Fail(parsed.Error ?? "nothing to run");
        if (options.SmokeFrames > 0 || options.ContinueSavedGame || options.StartMode is not (null or GameMode.Extreme) ||
            options.ReplayId != null || options.ReplayFile != null || options.ExportReplay != null || options.Service != null)
            return Fail("--frames plays its own Extreme game: leave out --smoke, --continue, --mode, --service and the replay options");
        if (frames == 0) return Fail("--frames N is needed");
        return new Result(frames, options with
        {
            FreshDataDir = !dataDir,
            Seed = options.Seed ?? 1,
            StartMode = GameMode.Extreme,
            NoAds = true,
            Verbose = true,   // the report is on the console
            FrameRun = new BenchRun(frames, autoplay),
        }, null, Autoplay: autoplay);
    }

    /// <summary>Parses the arguments against the real environment.</summary>
    public static Result Parse(IReadOnlyList<string> args) =>
        Parse(args, Environment.GetEnvironmentVariable,
            () => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    private static Result Fail(string error) => new(0, null, error);
}
