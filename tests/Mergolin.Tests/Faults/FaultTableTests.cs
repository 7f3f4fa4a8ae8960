/*
 * Puts one fault at a time into a data folder, starts a real game on it and checks what the player
 * still has, sees and finds in the log. In the first class a row of the table supplies the steps:
 * Make writes the files, the harness starts the game, Then plays, and Kept judges the result once
 * the stores are flushed. The second class uses a small mounted disk that is really full, and
 * starts the game a second time to see what the first run left behind.
 */
using System.Globalization;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Services;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Faults;

/// <summary>
/// What happens to the player's data under faults, one row per fault: the file or condition the test makes
/// in the data folder, how the game starts and what the player then does, what must be kept, what the player
/// sees (the alert at start or the notice; null: neither), and what the log says (null: nothing asked).
/// Every row also checks that starting read no file whole that it should not (a bound on what the start
/// allocates) and that nothing outside the data folder changed.
/// </summary>
public class FaultTableTests
{
    /// <summary>
    /// Make runs before the game exists and Then after the start's alert is closed. A null Start
    /// means the default options, and a null Then that the player does nothing. Kept returns null
    /// when the data is as it should be, otherwise a sentence that the failed assertion shows.
    /// </summary>
    public sealed record Fault(
        string Condition,
        Action<Folder> Make,
        GameOptions? Start,
        Action<GameHarness>? Then,
        Func<GameHarness, Folder, string?> Kept,
        string? Seen,
        string? Logged);

    /// <summary>The data folder of a row, and a file outside it that nothing may touch.</summary>
    public sealed class Folder(string data, string outside)
    {
        public string Data { get; } = data;
        public string Outside { get; } = outside;
        /// <summary>
        /// Only builds a path inside the data folder; nothing is created.
        /// </summary>
        public string this[string name] => Path.Combine(Data, name);
    }

    /// <summary>
    /// The rows make their faults by replacing exact pieces of this text, such as "float": {} or
    /// "soundState": 0. Replace changes nothing when the piece is not found, so a change in spacing
    /// or values here would leave a row testing sound settings.
    /// </summary>
    private const string Settings = """
        {
          "int": { "gamesPlayed": 3, "Classichighscore": 2048, "undo_count": 4, "has_saved_game": 1, "isFirstRun": 0, "soundState": 0 },
          "float": {},
          "string": {}
        }
        """;

    /// <summary>
    /// The number 120 occurs once, which lets a row replace the score alone. The board must stay
    /// equal to _savedLevels below, and the score to the one that Continued expects.
    /// </summary>
    private const string Save = """
        { "current_score": 120, "game_mode": 1, "game_state": [[0, -1, -1, -1], [1, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, 2]] }
        """;

    private static readonly int[][] _savedLevels = [[0, -1, -1, -1], [1, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, 2]];

    private static void Write(string path, string text) => File.WriteAllText(path, text);

    /// <summary>A file of the given size that starts with the text (the rest is a hole of zeros on the disk).</summary>
    private static void Huge(string path, string start, long size)
    {
        using var f = File.Create(path);
        f.Write(System.Text.Encoding.UTF8.GetBytes(start));
        // Lengthens the file far beyond the text. The text must be shorter than the size, or this
        // would cut it off.
        f.SetLength(size);
    }

    /// <summary>
    /// The theory gets a row's Condition and looks the row up here, so conditions must differ:
    /// ToDictionary throws on a repeated key. The 1 GiB rows cut the closing brace with [..^1] and
    /// open a string, so the file begins like a sound one. The score row starts at 2147483645 with
    /// two equal tiles side by side; their merge must stop at 2147483647 in the game, on the screen
    /// and in the file.
    /// </summary>
    private static readonly Dictionary<string, Fault> _rows = new Fault[]
    {
        new("a NaN among the settings",
            f => { Write(f["settings.json"], Settings.Replace("\"soundState\": 0", "\"soundState\": 0, \"musicState\": NaN", StringComparison.Ordinal)); Write(f["savegame.json"], Save); },
            null, Offer, (h, f) => Counters(h) ?? Continued(h),
            "Some of your settings could not be read; the file was kept as settings.json.damaged-", "was damaged (not valid JSON"),
        new("a number beyond any float among the settings",
            f => { Write(f["settings.json"], Settings.Replace("\"float\": {}", "\"float\": { \"volume\": 1e999 }", StringComparison.Ordinal)); Write(f["savegame.json"], Save); },
            null, Offer, (h, f) => Counters(h) ?? Continued(h),
            "Some of your settings could not be read", "'volume' is not a number"),
        new("a key twice in the settings",
            f => { Write(f["settings.json"], Settings.Replace("\"gamesPlayed\": 3,", "\"gamesPlayed\": 1, \"gamesPlayed\": 3,", StringComparison.Ordinal)); Write(f["savegame.json"], Save); },
            null, Offer, (h, f) => Counters(h) ?? Continued(h),
            "Some of your settings could not be read", "'gamesPlayed' appears more than once"),
        new("a structure 5000 deep in the settings",
            f => { Write(f["settings.json"], Settings.Replace("\"float\": {}", "\"float\": { \"deep\": " + new string('[', 5000) + new string(']', 5000) + " }", StringComparison.Ordinal)); Write(f["savegame.json"], Save); },
            null, Offer, (h, f) => Counters(h) ?? Continued(h),
            "Some of your settings could not be read", "was damaged (not valid JSON"),
        new("a settings file of 1 GiB",
            f => { Huge(f["settings.json"], Settings.TrimEnd()[..^1] + ", \"string\": { \"pad\": \"", 1L << 30); Write(f["savegame.json"], Save); },
            null, Offer, (h, f) => Counters(h) ?? Continued(h),
            "Some of your settings could not be read", "larger than 1 MiB"),
        new("settings that do not read at all beside a sound saved game",
            f => { Write(f["settings.json"], "\u0001\u0002 not settings"); Write(f["savegame.json"], Save); },
            null, Offer, (h, f) => Continued(h),
            "Your settings could not be read; the file was kept as settings.json.damaged-", "so it is offered again"),
        new("the saved-game flag missing from sound settings",
            f => { Write(f["settings.json"], Settings.Replace("\"has_saved_game\": 1, ", "", StringComparison.Ordinal)); Write(f["savegame.json"], Save); },
            null, Offer, (h, f) => Counters(h) ?? Continued(h),
            null, "so it is offered again"),
        new("a finished game's saved file (the flag at 0)",
            f => { Write(f["settings.json"], Settings.Replace("\"has_saved_game\": 1", "\"has_saved_game\": 0", StringComparison.Ordinal)); Write(f["savegame.json"], Save); },
            null, h => h.ClickAndSettle("MainMenu/Play"), (h, f) => h.ShownPanels() == "ModeChoice" ? null : "shown: " + h.ShownPanels(),
            null, null),
        new("a new game started at once over a saved game never offered",
            f => { Write(f["settings.json"], Settings); Write(f["savegame.json"], Save); },
            new GameOptions { StartMode = GameMode.Extreme }, h => h.Turn(),
            (h, f) => File.ReadAllText(f["savegame.json.prev"]) == Save && File.ReadAllText(f["savegame.json"]).Contains("\"game_mode\": 3", StringComparison.Ordinal)
                ? null : "savegame.json.prev does not hold the old game",
            null, null),
        new("the flag set but no savegame.json",
            f => Write(f["settings.json"], Settings),
            null, h => h.ClickAndSettle("MainMenu/Play"),
            (h, f) => h.ShownPanels() == "ModeChoice" && !h.Settings.HasSave && Counters(h) == null ? null : "shown: " + h.ShownPanels(),
            null, "there is no savegame.json; nothing to continue"),
        new("a saved game of 1 GiB",
            f => { Write(f["settings.json"], Settings); Huge(f["savegame.json"], Save.TrimEnd()[..^1] + ", \"pad\": \"", 1L << 30); },
            null, h => h.ContinueFromMenu(),
            (h, f) => h.Game.GameMode == GameMode.Classic && h.Game.Score == 0 && Counters(h) == null
                && new FileInfo(Directory.GetFiles(f.Data, "savegame.json.damaged-*").Single()).Length == 1L << 30 ? null : "not a new Classic game",
            "Your saved game could not be read; it was kept as savegame.json.damaged-", "larger than 16 MiB"),
        new("a merge that would carry the score past 2^31 - 1",
            f => { Write(f["settings.json"], Settings); Write(f["savegame.json"], Save.Replace("120", (int.MaxValue - 2).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal).Replace("[[0, -1, -1, -1], [1,", "[[0, -1, -1, -1], [0,", StringComparison.Ordinal)); },
            null, h => { h.ContinueFromMenu(); h.Swipe(Swipe.Left); h.StepSeconds(1); },
            (h, f) => h.Game.Score != int.MaxValue ? "score " + h.Game.Score
                : h.Game.ScoreText.Content != int.MaxValue.ToString("n0", CultureInfo.CurrentCulture) ? "shows " + h.Game.ScoreText.Content
                : SavedScore(f) != int.MaxValue ? "saved " + SavedScore(f) : null,
            null, null),
        new("links planted at the old temporary names, pointing outside",
            f =>
            {
                Write(f["settings.json"], Settings);
                Write(f["savegame.json"], Save);
                // The links bear this process's id, as a temporary file of the running game might.
                // A write that followed one would land in the outside file and be caught by the
                // byte comparison at the end of the test.
                foreach (var name in new[] { "savegame.json", "settings.json" })
                    File.CreateSymbolicLink(f["." + name + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp"], f.Outside);
            },
            null, h => { h.ContinueFromMenu(); h.Turn(); },
            (h, f) => h.Game.HistoryCount == 1 && File.ReadAllText(f["savegame.json"]) != Save ? null : "the turn was not saved",
            null, null),
        new("savegame.json itself a link to a file outside",
            f => { Write(f["settings.json"], Settings); Write(f.Outside, Save); File.CreateSymbolicLink(f["savegame.json"], f.Outside); },
            null, h => { h.ContinueFromMenu(); h.Turn(); },
            (h, f) => new FileInfo(f["savegame.json"]).LinkTarget == null ? null : "savegame.json is still the link",
            null, null),
    }.ToDictionary(r => r.Condition);

    public static TheoryData<string> Conditions => [.. _rows.Keys];

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Under_this_fault_the_player_keeps_their_data_and_is_told(string condition)
    {
        var row = _rows[condition];
        using var data = new TempDir();
        using var outsideDir = new TempDir();
        var outside = outsideDir.File("precious.txt");
        var f = new Folder(data.Path, outside);
        // Runs before the outside file is filled in, because one row writes a saved game there
        // itself.
        row.Make(f);
        // Leaves that row's file alone and gives the others something to compare.
        if (!File.Exists(outside)) File.WriteAllText(outside, "not the game's");
        var outsideBefore = File.ReadAllBytes(outside);

        // The score is shown with the culture's digit grouping, so the culture is fixed to make
        // runs alike on different machines.
        using var culture = new CultureScope("en-US");
        // Counts what this thread allocates, and only around the constructor, so later play does
        // not add to it. The bound of 64 MiB is a sixteenth of the 1 GiB files: reading one of
        // them whole would exceed it many times.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var h = new GameHarness(dataDir: f.Data, options: row.Start);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Gives the alert's text, or null when there was none, and clears the alert before the
        // row's own clicks.
        var toldAtStart = h.CloseAlert();
        row.Then?.Invoke(h);
        // Kept reads files in several rows, so what the game has yet to write must be there first.
        h.World.FlushStores();

        Assert.True(allocated < 64L << 20, $"the start allocated {allocated >> 20} MiB");
        Assert.Null(row.Kept(h, f));
        // The alert at the start wins; a notice counts only while it is still visible.
        var seen = toldAtStart ?? (h.Context.Toast!.Panel.IsVisible ? h.Context.Toast.Label.Content : null);
        if (row.Seen == null) Assert.Null(toldAtStart);
        else Assert.Contains(row.Seen, seen ?? "(nothing)", StringComparison.Ordinal);
        if (row.Logged != null) Assert.Contains(h.Log.Lines, l => l.Contains(row.Logged, StringComparison.Ordinal));
        Assert.Equal(outsideBefore, File.ReadAllBytes(outside));
    }

    /// <summary>Play leads to the saved-game question.</summary>
    private static void Offer(GameHarness h) => h.ClickAndSettle("MainMenu/Play");

    /// <summary>The question was shown and Continue brings back the saved board and score.</summary>
    private static string? Continued(GameHarness h)
    {
        // Relies on Offer having pressed Play. The messages tell a question that was not shown
        // from a board or score that came back wrong.
        if (h.ShownPanels() != "LoadGameConfirm") return "Play showed " + h.ShownPanels() + ", not the saved-game question";
        h.ClickAndSettle("LoadGameConfirm/LoadGame");
        if (h.Game.Score != 120) return "score " + h.Game.Score;
        // Columns are joined to text such as "0,-1,-1,-1", because SequenceEqual on the arrays
        // themselves would compare references and fail.
        return h.Game.Levels().Select(c => string.Join(",", c)).SequenceEqual(_savedLevels.Select(c => string.Join(",", c))) ? null : "another board";
    }

    /// <summary>The counters of the settings above that read well.</summary>
    private static string? Counters(GameHarness h)
    {
        // The fallbacks passed here differ from the stored values, 0 against 2048 and 1 against 0,
        // so a lost setting cannot look like a kept one.
        var kept = (h.Settings.GamesPlay, h.World.Settings.GetInt("Classichighscore", 0), h.Settings.Undo, h.World.Settings.GetInt("soundState", 1));
        return kept == (3, 2048, 4, 0) ? null : $"counters {kept}";
    }

    private static int SavedScore(Folder f)
    {
        // Reads the file through a store of its own, so the result is what the disk holds and not
        // what the running game remembers. -1 means that it could not be read as a Classic game,
        // which no row accepts.
        var saves = new SaveStore(f["savegame.json"], new MemoryLog(), new ManualClock(TestWorld.Now));
        saves.Load();
        return Game.TryReadSavedGame(saves, GameMode.Classic, out int score, out _, out _) ? score : -1;
    }
}

/// <summary>
/// The same for a disk that fills up, for real: a small file system of its own, filled with a file of the
/// test's. The rows: the condition, what was on the disk before, the free space left; in every row the
/// game plays on, says once that it cannot save, quits without an error, and the next start finds no
/// damaged file: the saved game it offers (if any) is one that was written whole.
/// </summary>
public class FullDiskTests
{
    /// <summary>
    /// The flag writesFail is true where some write has to fail. With 8 KiB free either outcome is
    /// allowed, and the checks on the next start apply all the same.
    /// </summary>
    [SkippableTheory]
    [InlineData("no space at all, a saved game on the disk", true, 0, true)]
    [InlineData("4 KiB free (one block), nothing saved yet", false, 4 << 10, true)]
    [InlineData("8 KiB free, nothing saved yet (whether a write fails depends on the files' sizes)", false, 8 << 10, false)]
    [InlineData("4 KiB free (one block), a saved game on the disk", true, 4 << 10, true)]
    public void A_full_disk_loses_no_saved_game_and_the_next_start_finds_nothing_damaged(string condition, bool savedBefore, int free, bool writesFail)
    {
        // Null when the disk cannot be mounted; the test is then skipped, not failed.
        using var disk = SmallDisk.TryMount(256);
        Skip.If(disk == null, "mounting a small disk needs the administrator's rights");
        string? before = null;
        if (savedBefore)
        {
            // Saved while there is still room, and in Classic. The game below plays Super, so the
            // mode of a save found later tells which of the two games it belongs to.
            Play.LeaveSavedGame(disk.Path, GameMode.Classic, turns: 3);
            before = File.ReadAllText(disk["savegame.json"]);
        }
        disk.FillLeaving(free);

        // The braces end this game before the second start, so that quitting on a full disk is
        // part of the test.
        using (var h = new GameHarness(dataDir: disk.Path, options: new GameOptions { StartMode = GameMode.Super }))
        {
            for (int i = 0; i < 8; i++) h.Turn();
            h.World.FlushStores();
            Assert.True(h.BoardInFront, condition);
            bool failed = h.World.Saves.CannotSave || h.World.Settings.CannotSave;
            // Without this a row could pass with the disk never having been full enough to matter.
            Assert.True(failed || !writesFail, condition + ": every write fitted");
            // Said once per store at most, however many writes failed.
            Assert.InRange(h.Log.Lines.Count(l => l.StartsWith("Cannot save the saved game", StringComparison.Ordinal)), 0, 1);
            Assert.InRange(h.Log.Lines.Count(l => l.StartsWith("Cannot save the settings", StringComparison.Ordinal)), 0, 1);
            if (failed) Assert.Equal("Progress cannot be saved right now (the data folder is not writable).", h.Context.Toast!.Label.Content);
        }
        // A failed write must not leave its temporary file behind, where it would also take up the
        // little space left.
        Assert.Empty(Directory.GetFiles(disk.Path, ".*.tmp"));

        // The disk is still full for this start, which must find its files whole all the same.
        using var again = new GameHarness(dataDir: disk.Path);
        Assert.DoesNotContain(again.Log.Lines, l => l.Contains(" was damaged", StringComparison.Ordinal));
        Assert.Null(again.CloseAlert());
        // With nothing saved before and each write refused there may be no saved game, and then
        // there is nothing more to check.
        if (again.Settings.HasSave)
        {
            var saves = again.World.Saves;
            Assert.True(saves.TryLoad(Game.SavedModeKey, out int mode), condition);
            Assert.True(Game.TryReadSavedGame(saves, (GameMode)mode, out _, out _, out var problem), $"{condition}: {problem}");
            // A Classic save can only be the one from before, so it must be unchanged. A Super
            // save comes from the game just played and only has to read well.
            if (before != null && (GameMode)mode == GameMode.Classic) Assert.Equal(before, File.ReadAllText(disk["savegame.json"]));
        }
    }
}
