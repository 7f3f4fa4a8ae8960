using System.Globalization;
using System.Text.RegularExpressions;
using Mergolin.Desktop.Tests;
using Mergolin.Server.Data;
using Mergolin.Server.Tests.Support;

namespace Mergolin.Server.Tests.Client;

/// <summary>Two real game windows, two players, one server on this machine, all from the keyboard: each player opens
/// the daily challenge from the main menu, plays today's Classic board with the arrow keys and leaves it for a new
/// game; both games reach the server as the day's; each window's board of the day shows both players, and one
/// watches the other's game on the replay screen to its final score.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class DailyWindowTests(XvfbFixture x) : IDisposable
{
    private static readonly TimeSpan _wait = TimeSpan.FromSeconds(60);
    /// <summary>A screen opened by a key takes it in a frame; the next keys wait for it to be in front.</summary>
    private const int ScreenPause = 700;
    /// <summary>The arrow keys each player presses in the daily game.</summary>
    private const int Keystrokes = 32;
    /// <summary>Set to a folder, the test leaves its pictures of the two windows there.</summary>
    public const string ShotsVariable = "MERGOLIN_WINDOW_SHOTS";

    private readonly string _folder = Directory.CreateTempSubdirectory("mergolin-daily-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [GeneratedRegex(@"Daily challenge of (\S+) in Classic: the ranked try on seed (\d+)")]
    private static partial Regex RankedStart();

    [GeneratedRegex(@"Daily game of \S+ in Classic ended with (\d+): the ranked try")]
    private static partial Regex RankedEnd();

    [GeneratedRegex(@"The game service took a daily Classic game of (\S+): score (\d+), #(\d+) of (\d+)")]
    private static partial Regex Taken();

    [GeneratedRegex(@"Replay ended: score (\d+), (\d+) moves")]
    private static partial Regex ReplayEnded();

    [SkippableFact]
    public async Task Two_windows_play_the_days_board_see_each_other_on_it_and_one_watches_the_others_game_to_its_score()
    {
        Skip.If(x.Display == null, x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        var driver = new XDriver(xdotool!, x.Display);
        await using var server = await LiveServer.StartAsync();
        var (serverDay, serverSeeds) = await server.Get<DailyStore>().TodayAsync(CancellationToken.None);
        ulong dealt = serverSeeds.Single(s => s.Mode == Mode.Classic).Seed;

        // Each player moves in an order of their own: the same moves on the same seed would be the same game,
        // which the server takes from one player only.
        var players = new[]
        {
            (name: "Ann Daily", left: 0, moves: new[] { "Up", "Right", "Down", "Left" }),
            (name: "Bob Daily", left: 600, moves: new[] { "Left", "Down", "Right", "Up" }),
        };
        var games = new List<(HostProcess game, string window)>();
        try
        {
            // Both windows start at once; each takes its name on the name card in turn.
            foreach (var (name, _, _) in players)
            {
                var data = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
                var game = Tools.StartGame(["--window", "540x960", "--no-ads", "--seed", "1", "--data-dir", data,
                    "--service", server.Address.AbsoluteUri], x.Display);
                games.Add((game, ""));
            }
            // Side by side, once each window has its size and place; a new window takes the keyboard's focus, so
            // the focus is moved only when both are there.
            for (int i = 0; i < games.Count; i++)
            {
                var (game, _) = games[i];
                games[i] = (game, driver.WindowOf(game));
                Assert.True(game.WaitFor("Window 540x960 px", _wait), game.Output);
                driver.Run("windowmove", games[i].window, XDriver.Text(players[i].left), "0");
            }
            for (int i = 0; i < games.Count; i++)
            {
                var (game, window) = games[i];
                var (name, left, _) = players[i];
                Assert.True(game.WaitFor("The name card asks for the player's name", _wait), game.Output);
                Focus(driver, window, left);
                Thread.Sleep(500);   // the card comes in
                driver.Run("type", "--delay", "40", name);
                Thread.Sleep(200);
                driver.Run("key", "Return");
                Assert.True(game.WaitFor($"Registered on the game service 127.0.0.1:{server.Address.Port} as {name}", _wait), game.Output);
                // The menu asked for today's seeds as it first showed.
                Assert.True(game.WaitFor(FormattableString.Invariant($"The daily challenge of {serverDay:yyyy-MM-dd} from the game service"), _wait), game.Output);
            }

            // Each plays today's Classic board, the ranked try, and leaves it for a new game, which ends it.
            var scores = new int[games.Count];
            for (int i = 0; i < games.Count; i++)
            {
                var (game, window) = games[i];
                Focus(driver, window, players[i].left);
                // The focus is on nothing at the menu: Play, then the daily challenge; its screen opens on Close,
                // and the modes come after it.
                Keys(driver, "Tab", "Tab", "Return");
                Keys(driver, "Tab", "Return");
                var started = WaitForMatch(game, RankedStart());
                Assert.Equal(FormattableString.Invariant($"{serverDay:yyyy-MM-dd}"), started.Groups[1].Value);
                Assert.Equal(dealt, ulong.Parse(started.Groups[2].Value, CultureInfo.InvariantCulture));

                // A few dozen moves, no undo, no hint (the replay below counts them).
                var moves = players[i].moves;
                for (int m = 0; m < Keystrokes; m++)
                {
                    driver.Run("key", moves[m % moves.Length]);
                    Thread.Sleep(110);
                }
                Thread.Sleep(500);   // the last turn plays out

                // New game asks first (the game has points): its safe choice has the focus; New game is above it.
                Keys(driver, "n");
                Keys(driver, "Up", "Return");
                scores[i] = int.Parse(WaitForMatch(game, RankedEnd()).Groups[1].Value, CultureInfo.InvariantCulture);
                Assert.True(scores[i] > 0, game.Output);
                // A game left for another is a finished one: it goes to the server, as the day's ranked try.
                var taken = WaitForMatch(game, Taken());
                Assert.Equal((FormattableString.Invariant($"{serverDay:yyyy-MM-dd}"), scores[i], i + 1),
                    (taken.Groups[1].Value, int.Parse(taken.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(taken.Groups[4].Value, CultureInfo.InvariantCulture)));

                // To the main menu before the focus goes to the other window (a game in front would pause):
                // Escape pauses the new game, and Main menu is the third button.
                Keys(driver, "Escape");
                Keys(driver, "Tab", "Tab", "Return");
            }

            // Each window opens the day's board from the menu: the daily screen's board button is four on from its Close.
            var boards = new string[games.Count];
            string boardLine = FormattableString.Invariant($"The day's board of {serverDay:yyyy-MM-dd} in Classic: ");
            for (int i = 0; i < games.Count; i++)
            {
                var (game, window) = games[i];
                Focus(driver, window, players[i].left);
                Keys(driver, "Tab", "Tab", "Return");
                Keys(driver, "Tab", "Tab", "Tab", "Tab", "Return");
                Assert.True(game.WaitFor(boardLine, _wait), game.Output);
                boards[i] = Line(game.Output, boardLine);
                // Both players, in the order of their scores.
                var byScore = Enumerable.Range(0, games.Count).OrderByDescending(p => scores[p]).ThenBy(p => p).ToList();
                string expected = string.Join(", ", byScore.Select((p, r) => FormattableString.Invariant($"#{r + 1} {players[p].name} {scores[p]}")));
                Assert.Equal(boardLine + expected, boards[i]);
            }
            Shoot(x.Display, "daily-two-windows.png");

            // The first window watches the second player's game: from Close, Tab goes round to the three tabs, then
            // down the board's lines.
            {
                var (game, window) = games[0];
                int row = boards[0].IndexOf(players[0].name, StringComparison.Ordinal) < boards[0].IndexOf(players[1].name, StringComparison.Ordinal) ? 1 : 0;
                Focus(driver, window, players[0].left);
                Keys(driver, [.. Enumerable.Repeat("Tab", 4 + row), "Return"]);
                Assert.True(game.WaitFor("Replay of a Classic game of", _wait), game.Output);
                Keys(driver, "0");   // max speed
                var ended = WaitForMatch(game, ReplayEnded());
                Assert.Equal(scores[1], int.Parse(ended.Groups[1].Value, CultureInfo.InvariantCulture));
                // Nearly every key was a move (one may find the board unable to go that way).
                Assert.InRange(int.Parse(ended.Groups[2].Value, CultureInfo.InvariantCulture), Keystrokes * 3 / 4, Keystrokes);
                Assert.DoesNotContain("cannot be watched", game.Output);
            }
            Shoot(x.Display, "daily-replay-two-windows.png");
        }
        finally
        {
            foreach (var (game, _) in games) game.Dispose();
        }
    }

    /// <summary>The keys go to this window (the pointer rests over its empty bottom).</summary>
    private static void Focus(XDriver driver, string window, int left)
    {
        driver.Run("mousemove", XDriver.Text(left + 270), "940");
        driver.Run("windowfocus", "--sync", window);
        Thread.Sleep(300);
    }

    /// <summary>Presses keys one by one, each in a frame of its own; the last one may open a screen.</summary>
    private static void Keys(XDriver driver, params string[] keys)
    {
        foreach (var key in keys)
        {
            driver.Run("key", key);
            Thread.Sleep(200);
        }
        Thread.Sleep(ScreenPause);
    }

    private static Match WaitForMatch(HostProcess game, Regex pattern)
    {
        Match found = Match.Empty;
        Assert.True(WaitUntil(() => (found = pattern.Match(game.Output)).Success), $"no line like \"{pattern}\"\n" + game.Output);
        return found;
    }

    private static bool WaitUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow + _wait;
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    private static string Line(string output, string start) =>
        output.Split('\n').Last(l => l.StartsWith(start, StringComparison.Ordinal)).TrimEnd('\r');

    /// <summary>The two windows side by side, into the folder named by <see cref="ShotsVariable"/> when it is set.</summary>
    private static void Shoot(string? display, string file)
    {
        if (Environment.GetEnvironmentVariable(ShotsVariable) is not { Length: > 0 } folder || Tools.Find("import") is not { } import) return;
        Thread.Sleep(800);   // the last frames drawn
        var (code, output) = Tools.Run(import, ["-window", "root", "-crop", "1140x960+0+0", "+repage", Path.Combine(folder, file)], TimeSpan.FromSeconds(20), display);
        Assert.True(code == 0, output);
    }
}
