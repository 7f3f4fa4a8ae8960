/*
 * Feeds the game damaged or unwritable data files and checks that it keeps running, keeps the
 * player's file and says what happened. The first class generates cases as pairs of a name and
 * file text, and runs each in a temporary folder of its own through RunCase, which returns null or
 * a sentence on what went wrong. Failures are collected and reported together at the end. The
 * second class plays a real game over a writer that starts to refuse writes and later accepts them
 * again.
 */
using System.Text;
using Mergolin.Engine;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Services.Local;

namespace Mergolin.Tests.Faults;

/// <summary>
/// Generated damaged settings files and saved games: truncated, random bytes, wrong types, numbers beyond
/// 32 bits, levels out of range, wrong board sizes, unplayable modes, missing keys. Every case must start
/// the game without an exception, move the damaged file aside and log exactly one line about it; a
/// damaged saved game then gives a new game.
/// </summary>
public class BadFileTests
{
    /// <summary>
    /// The sound text from which the truncated cases are cut. Its last character closes the outer
    /// object, so each shorter prefix is incomplete JSON.
    /// </summary>
    private const string ValidSettings = """
        {
          "int": { "gamesPlayed": 3, "Classichighscore": 2048, "undo_count": 4, "has_saved_game": 1, "isFirstRun": 0, "soundState": 1 },
          "float": { "volume": 0.5 },
          "string": { "show_ads_timer_time": "1766491200.5" }
        }
        """;

    private const string ValidSave = """
        { "current_score": 120, "game_mode": 1, "game_state": [[0, -1, -1, -1], [1, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, 2]] }
        """;

    /// <summary>Random files of each kind in the suite; the long fault soak asks for more.</summary>
    private static readonly int _randomCount = Support.SoakReport.Count("MERGOLIN_SOAK_FILES", 320);

    public static IEnumerable<(string name, string content)> DamagedSettings()
    {
        // Starts at length 0, so an empty file is among the cases.
        foreach (var t in Truncations(ValidSettings)) yield return ("settings truncated " + t.Length, t);
        foreach (var (name, bytes) in RandomFiles(_randomCount, seed: 1)) yield return ("settings " + name, bytes);
        // Each value is tried as undo_count and again in place of the whole "int" section.
        // 4294967296 is 2^32, -2147483649 is one below the smallest int, and the last number does
        // not fit in 64 bits either.
        string[] badValues = ["\"text\"", "[1, 2]", "{}", "1.5", "1e20", "-1e20", "4294967296", "-2147483649", "true", "null", "99999999999999999999"];
        foreach (var v in badValues)
        {
            yield return ("settings int " + v, $$"""{ "int": { "undo_count": {{v}} } }""");
            if (v != "{}") yield return ("settings section " + v, $$"""{ "int": {{v}} }""");   // an empty section is sound
        }
        // 1e400 is well-formed JSON, but larger than the largest double.
        foreach (var v in new[] { "\"text\"", "[1]", "{}", "true", "null", "1e400" })
            yield return ("settings float " + v, $$"""{ "float": { "volume": {{v}} } }""");
        foreach (var v in new[] { "1", "[\"a\"]", "{}", "true", "null" })
            yield return ("settings string " + v, $$"""{ "string": { "show_ads_timer_time": {{v}} } }""");
        yield return ("settings unknown section", """{ "ints": { "undo_count": 5 } }""");
        yield return ("settings array", "[1, 2, 3]");
        yield return ("settings number", "42");
        // The brackets balance, so the trouble lies in the depth and in an array standing where an
        // object belongs.
        yield return ("settings deep", new string('[', 5000) + new string(']', 5000));
    }

    public static IEnumerable<(string name, string content)> DamagedSaves()
    {
        foreach (var t in Truncations(ValidSave)) yield return ("save truncated " + t.Length, t);
        foreach (var (name, bytes) in RandomFiles(_randomCount, seed: 2)) yield return ("save " + name, bytes);
        // Wraps a board in an otherwise sound save of mode 1, so that the board is the only thing
        // wrong with the file.
        string Board(string state) => $$"""{ "current_score": 120, "game_mode": 1, "game_state": {{state}} }""";
        // -1 stands for an empty cell, so -2 is the first number below the valid ones. The others
        // are too large, not whole, or not numbers.
        foreach (var level in new[] { "-2", "15", "1000", "-1000", "2147483647", "1.5", "\"2\"", "null", "[]" })
            yield return ("save level " + level, Board($"[[{level}, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, -1]]"));
        // Mode 1 plays on 4x4, which is why 4 is left out. Side 0 gives "[]" and side 1 gives
        // "[[-1]]".
        foreach (var side in new[] { 0, 1, 3, 5, 6, 8, 9 })
        {
            var column = "[" + string.Join(", ", Enumerable.Repeat("-1", side)) + "]";
            yield return ($"save {side}x{side} board", Board("[" + string.Join(", ", Enumerable.Repeat(column, side)) + "]"));
        }
        yield return ("save jagged board", Board("[[-1, -1, -1, -1], [-1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, -1]]"));
        yield return ("save 4x5 board", Board("[[-1, -1, -1, -1, -1], [-1, -1, -1, -1, -1], [-1, -1, -1, -1, -1], [-1, -1, -1, -1, -1]]"));
        yield return ("save board of objects", Board("[{}, {}, {}, {}]"));
        // The board is sound here and the mode is not. "1.0" is in the list because a mode has to
        // be written as a whole number, even where the value would be 1.
        foreach (var mode in new[] { "0", "4", "5", "99", "-1", "\"Classic\"", "1.0", "null" })
            yield return ("save mode " + mode, $$"""{ "current_score": 120, "game_mode": {{mode}}, "game_state": [[-1, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, -1]] }""");
        foreach (var score in new[] { "-1", "-2147483648", "4294967296", "1e30", "\"120\"", "[120]" })
            yield return ("save score " + score, $$"""{ "current_score": {{score}}, "game_mode": 1, "game_state": [[-1, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, -1]] }""");
        // The next three each drop one key and keep the rest in order: this one has mode 2 with
        // its 6x6 board.
        yield return ("save without score", """{ "game_mode": 2, "game_state": [[-1, -1, -1, -1, -1, -1], [-1, -1, -1, -1, -1, -1], [-1, -1, -1, -1, -1, -1], [-1, -1, -1, -1, -1, -1], [-1, -1, -1, -1, -1, -1], [-1, -1, -1, -1, -1, -1]] }""");
        yield return ("save without mode", """{ "current_score": 5, "game_state": [[-1, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, -1]] }""");
        yield return ("save without board", """{ "current_score": 5, "game_mode": 3 }""");
        yield return ("save empty object", "{}");
    }

    [Fact]
    public void Over_a_thousand_damaged_files_each_start_the_game_moved_aside_with_one_line()
    {
        var cases = DamagedSettings().Select(c => (c.name, c.content, file: "settings.json"))
            .Concat(DamagedSaves().Select(c => (c.name, c.content, file: "savegame.json")))
            .ToList();
        // Guards the size of the suite. The random files give 640 cases at the default of 320 a
        // kind; the truncations supply most of the rest, so shortening the sound texts or asking
        // for fewer random files can fall below the limit.
        Assert.True(cases.Count >= 1000, $"only {cases.Count} cases");
        var failures = new List<string>();
        foreach (var (name, content, file) in cases)
        {
            // A fresh folder for each case, since RunCase counts the files moved aside and must
            // not see those of an earlier case.
            var dir = Directory.CreateTempSubdirectory("mergolin-bad-").FullName;
            try
            {
                var problem = RunCase(dir, file, content);
                if (problem != null) failures.Add($"{name}: {problem}");
            }
            catch (Exception e)
            {
                // An exception counts as a failure of this case alone, and the remaining cases
                // still run.
                failures.Add($"{name}: {e.GetType().Name} {e.Message}");
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        Support.SoakReport.Write("damaged settings and saved games", cases.Count, failures);
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases.Count} cases failed:\n" + string.Join("\n", failures.Take(20)));
    }

    /// <summary>Starts the game on the damaged file; for a saved game also presses Continue. Null when all is well:
    /// the file moved aside whole, one log line, and the player told where it went (in the start's alert, or
    /// in a notice when the damage shows only on Continue).</summary>
    private static string? RunCase(string dir, string file, string content)
    {
        // Encoding.UTF8 puts a byte order mark in front, so the game meets one in each damaged
        // file. ReadAllText drops it again, which lets the comparison further down work on the
        // plain text.
        File.WriteAllText(Path.Combine(dir, file), content, Encoding.UTF8);
        // The settings must be sound and say that a saved game exists, or Continue would not be
        // reached and the damaged save not read.
        if (file == "savegame.json")
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "int": { "has_saved_game": 1, "isFirstRun": 0 } }""");
        var log = new MemoryLog();
        var session = new HeadlessSession(dataDir: dir, log: log);
        var alert = (Views.AlertPanel)session.Context.Platform.Alert;
        // Kept before the alert is closed. It stays null when nothing was wrong at the start, and
        // the notice is consulted later instead.
        string? toldAtStart = alert.Panel.IsVisible ? alert.Message.Content : null;
        if (toldAtStart != null)
        {
            alert.OnClickOk();
            session.Step(30);
        }
        if (file == "savegame.json")
        {
            if (!session.Context.Settings.HasSave) return "the saved-game flag was lost";
            // As from the menu: Play hides the main menu, then Continue.
            session.Context.Navigator!.Get<Mergolin.Views.MainMenuScreen>().Panel.Hide(animated: false);
            session.Context.Navigator!.Get<Mergolin.Views.GameScreen>().ContinueSavedGame();
            session.Step(40);
            if (!session.Context.Navigator!.BoardInFront) return "no game is running after Continue";
            if (!ModeNames.IsPlaying(session.Game.GameMode)) return "the mode is " + session.Game.GameMode;
            // Tiles have levels from 0 up and empty cells hold -1, so this counts tiles. A new
            // game has two; the save that the truncations come from has three.
            if (session.Game.Levels().Sum(c => c.Count(l => l >= 0)) != 2) return "not a new game";
        }
        // Lets pending writes reach the folder before its files are counted.
        session.World.FlushStores();
        var aside = Directory.GetFiles(dir, file + ".damaged-*");
        if (aside.Length != 1) return $"{aside.Length} files moved aside";
        // Moving aside must not rewrite or shorten the file: the player may still want what is in
        // it.
        if (File.ReadAllText(aside[0]) != content) return "the moved file is not the damaged one";
        var told = toldAtStart ?? session.Context.Toast!.Label.Content;
        if (!told.Contains(Path.GetFileName(aside[0]), StringComparison.Ordinal)) return "the player was told: " + told;
        int lines = log.Lines.Count(l => l.Contains(" was damaged", StringComparison.Ordinal));
        if (lines != 1) return $"{lines} lines about the damage: " + string.Join(" | ", log.Lines);
        return null;
    }

    private static IEnumerable<string> Truncations(string valid)
    {
        // Without the trimming, a prefix that lacks nothing but trailing white space would be
        // sound JSON and no damaged case.
        var trimmed = valid.TrimEnd();
        for (int length = 0; length < trimmed.Length; length++) yield return trimmed[..length];
    }

    private static IEnumerable<(string name, string content)> RandomFiles(int count, int seed)
    {
        // A fixed seed gives the same files on each run, so a failing name such as "random bytes
        // 17" can be run again.
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // 1 to 399 bytes, as the upper bound of Next is exclusive. Latin-1 turns each byte
            // into the character of the same number, so the text survives being written as UTF-8
            // and read back.
            var bytes = new byte[random.Next(1, 400)];
            random.NextBytes(bytes);
            // As text: invalid UTF-8 becomes replacement characters, which no JSON reader accepts as a document either.
            yield return ($"random bytes {i}", Encoding.Latin1.GetString(bytes));
        }
    }
}

public class UnwritableDataFolderTests
{
    [Fact]
    public void The_game_plays_on_says_once_that_it_cannot_save_and_keeps_what_was_saved()
    {
        // A disk that refuses every write from a moment on, as a read-only or full disk does.
        bool refuse = false;
        // Writes as usual until the flag is set and then throws what a failing disk would. The
        // flag goes through Volatile so that the callback sees a change whichever thread it runs
        // on.
        var writer = new Mergolin.Engine.Storage.StoreWriter((path, content) =>
        {
            if (Volatile.Read(ref refuse)) throw new IOException("Read-only file system");
            Mergolin.Engine.Storage.AtomicFile.Write(path, content);
        });
        using var h = new Support.GameHarness(writer: writer);
        h.StartGame(GameMode.Classic);
        h.World.FlushStores();
        var savePath = Path.Combine(h.DataDir, "savegame.json");
        // The first save has to be on the disk before writing is refused; it is the text that must
        // survive.
        var saved = File.ReadAllText(savePath);
        Volatile.Write(ref refuse, true);

        // i % 4 goes through the four directions, so that some swipes move tiles and ask for a
        // save, however the board was dealt.
        for (int i = 0; i < 6; i++)
        {
            h.Swipe((Presentation.SwipeManager.Swipe)(i % 4));
            h.StepSeconds(0.4);
        }
        h.World.FlushStores();

        Assert.True(h.BoardInFront);
        Assert.True(h.World.Saves.CannotSave);
        // One line for the whole series of refused writes, not one for each.
        Assert.Equal(1, h.Log.Lines.Count(l => l.StartsWith("Cannot save the saved game", StringComparison.Ordinal)));
        Assert.Equal(saved, File.ReadAllText(savePath));
        Assert.Equal("Progress cannot be saved right now (the data folder is not writable).", h.Context.Toast!.Label.Content);

        // The disk comes back: the newest game reaches it without another move.
        Volatile.Write(ref refuse, false);
        // The flush alone must try again, with the newest state and not the one that failed first.
        h.World.FlushStores();
        Assert.False(h.World.Saves.CannotSave);
        Assert.NotEqual(saved, File.ReadAllText(savePath));
        Assert.Contains("The saved game can be saved again", h.Log.Lines);
    }
}
