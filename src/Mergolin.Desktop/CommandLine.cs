/*
 * Turns the arguments into a CommandLineResult: help, the version, a failure with its message, or
 * a run with its HostOptions. Parse goes through the arguments once, from left to right. A first
 * switch settles the options that take no value and --export-replay, and a second one checks and
 * keeps the value of the others. Combinations are checked after the loop, so the order of the
 * options does not matter to them. The environment and the application data folder come in as
 * functions, and the short overload passes the real ones.
 */
using System.Globalization;
using Mergolin.Services.Remote;

namespace Mergolin.Desktop;

/// <summary>Parses the host's options. Each takes its value as the next argument or after '='.</summary>
public static class CommandLine
{
    public const string DataDirVariable = "MERGOLIN_DATA_DIR";
    /// <summary>Overrides the display scale the window is sized by (developers: high-DPI sizing on a plain display).</summary>
    public const string DisplayScaleVariable = "MERGOLIN_DISPLAY_SCALE";
    /// <summary>The largest window side asked for (and no more than the largest monitor, checked once it is known).</summary>
    public const int MaxWindowSide = 8192;
    /// <summary>The most frames a smoke run (or the frame bench) takes: about two days at 60 frames a second.</summary>
    public const int MaxFrames = 10_000_000;

    public const string Usage =
        """
        Usage: Mergolin [options]
          --data-dir DIR       where settings, the saved game and the log live
                               (default: $MERGOLIN_DATA_DIR, else the local application data folder + Mergolin)
          --window WxH         window size in logical pixels, e.g. 540x960
          --mode MODE          start a new game at once: classic, super or extreme
          --continue           continue the saved game at once
          --replay ID|FILE     play a game of the history (its number) or a record file back
          --export-replay ID FILE
                               write the record of a game of the history to FILE and exit
          --no-ads             turn all house advertising off
          --service URL        play with the online game service at URL (http or https;
                               default: the setting game_service_url, else this computer)
          --verbose            every log line on the console too (otherwise only warnings and
                               errors; the log file in the data folder always has every line)
          --seed N             seed the game's random numbers
          --msaa on|off        4x multisampling (default: on, off on a software renderer)
          --smoke N            run N frames, write a screenshot and exit
          --screenshot PATH    where --smoke writes its picture (default smoke.png)
          --version            print the version number
          --help               show this text
        """;

    /// <param name="args">The arguments after the program name.</param>
    /// <param name="environment">Reads an environment variable (null when unset).</param>
    /// <param name="localAppData">The user's local application data folder ("" when unknown).</param>
    public static CommandLineResult Parse(IReadOnlyList<string> args, Func<string, string?> environment, Func<string> localAppData)
    {
        // Null means "not given" here, which the checks after the loop and the defaults rely on.
        string? dataDir = null, screenshot = null;
        Uri? service = null;
        (int, int)? window = null;
        // 0 means no smoke run; the option itself accepts only 1 and up.
        int smoke = 0;
        int? seed = null;
        GameMode? mode = null;
        bool continueGame = false, noAds = false, verbose = false;
        long? replayId = null;
        string? replayFile = null;
        (long Id, string Path)? export = null;
        var drill = Diagnostics.CrashDrill.None;
        bool? multisampling = null;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Only the first '=' splits, so --data-dir=a=b gives the value "a=b". An index above 2
            // asks for at least one character after the dashes; "--=x" stays whole and is refused
            // as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Options without a value end in continue, those with one break out to the code below.
            // The "when inline == null" guards send a form like --verbose=1 to the default case,
            // which refuses it.
            switch (name)
            {
                case "--help" or "-h" or "-?":
                    // Returns at once, so whatever follows is not checked, while a mistake before
                    // it has already been reported.
                    return CommandLineResult.Help();
                case "--version" when inline == null:
                    return CommandLineResult.Version();
                case "--continue" when inline == null:
                    continueGame = true;
                    continue;
                case "--no-ads" when inline == null:
                    noAds = true;
                    continue;
                case "--verbose" when inline == null:
                    verbose = true;
                    continue;
                case "--export-replay" when inline == null:
                    // Takes the two arguments after it, so i + 2 must be a valid index: three
                    // arguments in all are enough when the option is the first, but not when it is
                    // the second.
                    if (i + 2 >= args.Count) return CommandLineResult.Fail("--export-replay needs the number of a game and a file name");
                    if (!TryParseGameId(args[i + 1], out long exportId))
                        return CommandLineResult.Fail($"--export-replay wants the number of a game of the history, not '{args[i + 1]}'");
                    if (args[i + 2].Length == 0) return CommandLineResult.Fail("--export-replay needs a file name");
                    export = (exportId, args[i + 2]);
                    // Skips the number and the file name; the loop's own step then moves to the
                    // next option.
                    i += 2;
                    continue;
                // Each name here needs a case in the second switch as well. Listed only here, an
                // option would be accepted and its value dropped; listed only there, it would be
                // refused as unknown.
                case "--data-dir" or "--window" or "--smoke" or "--screenshot" or "--seed" or "--mode" or "--crash-test" or "--msaa" or "--replay" or "--service":
                    break;
                default:
                    return CommandLineResult.Fail($"unknown option '{arg}'");
            }

            string? value = inline;
            // An empty value after '=' is not null, so --data-dir= reaches that option's own check
            // instead of taking the next argument.
            if (value == null)
            {
                if (i + 1 >= args.Count) return CommandLineResult.Fail($"{name} needs a value");
                // The next argument is taken as it is, even when it starts with a dash, which is
                // what lets --seed -5 work.
                value = args[++i];
            }

            switch (name)
            {
                case "--data-dir":
                    if (value.Length == 0) return CommandLineResult.Fail("--data-dir needs a folder");
                    dataDir = value;
                    break;
                case "--replay":
                    // A number is a game of the history; anything else is a record file (a file named by digits: ./12).
                    if (value.Length == 0) return CommandLineResult.Fail("--replay needs the number of a game or a record file");
                    // All is true for an empty string, so the empty check has to come first.
                    // Digits that are no valid number, such as 0 or one too large for a long, are
                    // refused and not tried as a file name.
                    if (value.All(char.IsAsciiDigit))
                    {
                        if (!TryParseGameId(value, out long id)) return CommandLineResult.Fail($"--replay wants the number of a game of the history, not '{value}'");
                        replayId = id;
                    }
                    else replayFile = value;
                    break;
                case "--service":
                    if (!ServiceAddress.TryParse(value, out var address, out var problem))
                        return CommandLineResult.Fail($"--service wants the address of a game service, like https://games.example.org ({problem})");
                    service = address;
                    break;
                case "--screenshot":
                    if (value.Length == 0) return CommandLineResult.Fail("--screenshot needs a file name");
                    screenshot = value;
                    break;
                case "--window":
                    if (!TryParseSize(value, out var size)) return CommandLineResult.Fail($"--window wants WIDTHxHEIGHT (each 100 to {MaxWindowSide}), not '{value}'");
                    window = size;
                    break;
                case "--smoke":
                    // NumberStyles.None allows digits only, so signs, spaces and separators fail,
                    // as does a number too large for an int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out smoke) || smoke < 1 || smoke > MaxFrames)
                        return CommandLineResult.Fail($"--smoke wants a number of frames (1 to {MaxFrames}), not '{value}'");
                    break;
                case "--seed":
                    // Unlike the other numbers a seed may have a sign; the whole range of int is
                    // accepted.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                        return CommandLineResult.Fail($"--seed wants a whole number, not '{value}'");
                    seed = s;
                    break;
                case "--msaa":
                    // Upper and lower case are both accepted. Null stands for an unknown word only
                    // until the check below; after the loop it means the option was not given.
                    multisampling = value.ToLowerInvariant() switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => null,
                    };
                    if (multisampling == null) return CommandLineResult.Fail($"--msaa wants on or off, not '{value}'");
                    break;
                case "--mode":
                    // The cast carries the number of the rules' mode over to GameMode, so the
                    // playing modes must have the same numbers in both enums; renumbering one of
                    // them would start the wrong game.
                    mode = Rules.Modes.TryParseSlug(value, out var playing) ? (GameMode)(int)playing : null;
                    if (mode == null) return CommandLineResult.Fail($"--mode wants classic, super or extreme, not '{value}'");
                    break;
                case "--crash-test":   // for the crash report's tests; not in the usage
                    // Matched exactly, so "Update" is refused. None doubles as the mark of an
                    // unknown word, which the next check turns into a failure.
                    drill = value switch
                    {
                        "update" => Diagnostics.CrashDrill.Update,
                        "thread" => Diagnostics.CrashDrill.Thread,
                        _ => Diagnostics.CrashDrill.None,
                    };
                    if (drill == Diagnostics.CrashDrill.None) return CommandLineResult.Fail($"--crash-test wants update or thread, not '{value}'");
                    break;
            }
        }

        // Checked after the loop so that --screenshot may also come before --smoke.
        if (screenshot != null && smoke == 0) return CommandLineResult.Fail("--screenshot is used with --smoke N");
        bool replay = replayId != null || replayFile != null;
        if (replay && (continueGame || mode != null))
            return CommandLineResult.Fail("--replay plays a recorded game: leave out --mode and --continue");
        // --screenshot needs no mention: without --smoke it has failed above, and with it smoke is
        // over 0. Options not named here, such as --verbose, are let through.
        if (export != null && (replay || smoke > 0 || continueGame || mode != null || window != null))
            return CommandLineResult.Fail("--export-replay writes a file and exits: use it alone (with --data-dir if need be)");
        // Stays null when the variable is unset or blank. A bad value fails the whole command
        // line, though it comes from the environment. Only digits and a decimal point are read:
        // 1.5 is accepted, while 1,5 and +1 are not.
        float? displayScale = null;
        var scaleText = environment(DisplayScaleVariable);
        if (!string.IsNullOrWhiteSpace(scaleText))
        {
            // Written so that NaN (which float parsing accepts) fails the range too.
            if (!float.TryParse(scaleText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float ds) || !(ds >= 0.5f && ds <= 4))
                return CommandLineResult.Fail($"{DisplayScaleVariable} wants a scale from 0.5 to 4, not '{scaleText}'");
            displayScale = ds;
        }
        // Relative paths are made absolute here, against the working folder at the time of
        // parsing, so a later change of that folder does not move them.
        return CommandLineResult.Run(new HostOptions
        {
            DataDir = Path.GetFullPath(dataDir ?? DefaultDataDir(environment, localAppData)),
            Window = window,
            SmokeFrames = smoke,
            ScreenshotPath = Path.GetFullPath(screenshot ?? "smoke.png"),
            DisplayScale = displayScale,
            Multisampling = multisampling,
            Seed = seed,
            StartMode = mode,
            ContinueSavedGame = continueGame,
            NoAds = noAds,
            Service = service,
            Verbose = verbose,
            CrashDrill = drill,
            ReplayId = replayId,
            ReplayFile = replayFile == null ? null : Path.GetFullPath(replayFile),
            ExportReplay = export is { } e ? (e.Id, Path.GetFullPath(e.Path)) : null,
        });
    }

    /// <summary>Parses the arguments against the real environment.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args) =>
        Parse(args, Environment.GetEnvironmentVariable,
            () => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>
    /// Used only without --data-dir. The variable's value is the data folder itself, while
    /// "Mergolin" is added to the local folder: /x from the variable stays /x, but as the local
    /// folder it becomes /x/Mergolin. The local folder is asked for only when the variable is unset
    /// or blank.
    /// </summary>
    private static string DefaultDataDir(Func<string, string?> environment, Func<string> localAppData)
    {
        var fromEnv = environment(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        var local = localAppData();
        // Without a home folder fall back to the working folder rather than the file system's root.
        return Path.Combine(string.IsNullOrEmpty(local) ? Directory.GetCurrentDirectory() : local, "Mergolin");
    }

    /// <summary>A game's number in the history: a whole number from 1.</summary>
    private static bool TryParseGameId(string value, out long id) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id >= 1;

    /// <summary>
    /// Splits at the first x: "540x960" has it at index 3 and gives 540 and 960. A second x fails,
    /// since "960x2" is not a number, and so does a missing side.
    /// </summary>
    private static bool TryParseSize(string value, out (int, int) size)
    {
        size = default;
        int x = value.IndexOfAny(['x', 'X']);
        // Covers both no x at all (-1) and one at the start, where the width would be empty.
        if (x <= 0) return false;
        if (!int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        // Both limits are themselves allowed. The size is set only after this, so a refused text
        // leaves it at (0, 0).
        if (w < 100 || h < 100 || w > MaxWindowSide || h > MaxWindowSide) return false;
        size = (w, h);
        return true;
    }
}
