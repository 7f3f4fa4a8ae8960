/*
 * Tests the two options at three depths: the parser alone, then ReplayRecords called in this
 * process, then the program itself run through Tools.RunGame. KeepOne puts one finished game into
 * a fresh history, where it is number 1, and RecordJson.Write gives the text by which two records
 * are compared. Tests that touch files work in a temporary folder of their own, so no history is
 * shared. Only the playback test needs the display of XvfbFixture, and it is skipped when there is
 * none.
 */
using System.Text;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Rules;
using Mergolin.Services.Local;

namespace Mergolin.Desktop.Tests;

/// <summary><c>--replay ID|FILE</c> and <c>--export-replay ID FILE</c>: the records are read and checked before
/// any window, a refused one is one line and exit status 2.</summary>
public class ReplayCommandTests : IClassFixture<XvfbFixture>
{
    /// <summary>
    /// Given to the child processes: the game, mkfifo and mknod.
    /// </summary>
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(90);
    /// <summary>
    /// A fixed time for opening the history, so the tests do not depend on the day they run.
    /// </summary>
    private static readonly DateTime _now = new(2026, 12, 23, 12, 0, 0);
    private readonly XvfbFixture _x;

    public ReplayCommandTests(XvfbFixture x) => _x = x;

    /// <summary>
    /// Both delegates give fixed answers, which keeps the machine's own surroundings out of the
    /// parsing. A refused line throws with its arguments, so a mistake in a test's setup shows up
    /// here and not as a null later on.
    /// </summary>
    private static HostOptions Options(params string[] args) =>
        CommandLine.Parse(args, _ => null, () => "/home/p/.local/share").Options ?? throw new ArgumentException(string.Join(' ', args));

    /// <summary>A finished Classic game kept as game 1 of a fresh history in the folder.</summary>
    private static GameRecord KeepOne(string dataDir)
    {
        var record = Services.GameHistoryStoreTests.Finished(Mode.Classic, 12, minute: 0, turns: 60);
        Directory.CreateDirectory(dataDir);
        // Closed when the method returns, so the code under test opens the history from disk and
        // not through this store.
        using var store = GameHistoryStore.Open(Path.Combine(dataDir, GameHistoryStore.FileName), _now, new MemoryLog());
        store.Add(record);
        return record;
    }

    /// <summary>
    /// Digits alone are a game number, and a path such as ./12 still reaches a file with that name.
    /// The option not meant stays null, so both properties are checked in each case.
    /// </summary>
    [Theory]
    [InlineData("--replay 12", 12L, null)]
    [InlineData("--replay game.json", null, "game.json")]
    [InlineData("--replay ./12", null, "12")]
    [InlineData("--replay=/tmp/r.json --smoke 5", null, "/tmp/r.json")]
    public void Replay_takes_the_number_of_a_kept_game_or_a_record_file(string line, long? id, string? file)
    {
        var o = Options(line.Split(' '));
        Assert.Equal(id, o.ReplayId);
        // The option holds a full path, so the expected name is resolved against the same working
        // directory.
        Assert.Equal(file == null ? null : Path.GetFullPath(file), o.ReplayFile);
    }

    /// <summary>
    /// Zero is no game's number, and the twenty nines are beyond the largest long (19 digits). Both
    /// are refused as numbers instead of being taken for file names.
    /// </summary>
    [Theory]
    [InlineData("--replay", "--replay needs a value")]
    [InlineData("--replay 0", "--replay wants the number of a game")]
    [InlineData("--replay 99999999999999999999", "--replay wants the number of a game")]
    [InlineData("--replay 3 --mode classic", "--replay plays a recorded game")]
    [InlineData("--replay 3 --continue", "--replay plays a recorded game")]
    [InlineData("--export-replay 3", "--export-replay needs the number of a game and a file name")]
    [InlineData("--export-replay x out.json", "--export-replay wants the number of a game")]
    [InlineData("--export-replay 3 out.json --window 800x600", "--export-replay writes a file and exits")]
    [InlineData("--export-replay 3 out.json --replay 4", "--export-replay writes a file and exits")]
    public void Bad_replay_options_are_refused_with_the_usage(string line, string message)
    {
        var r = CommandLine.Parse(line.Split(' '), _ => null, () => "/home/p");
        Assert.Null(r.Options);
        // Only the start is compared, which leaves room for whatever text follows the message.
        Assert.StartsWith(message, r.Error);
    }

    [Fact]
    public void An_exported_record_reads_back_as_the_kept_one_and_replays_from_its_file()
    {
        using var temp = new TempFolder();
        var kept = KeepOne(temp["data"]);
        var file = temp["out/game.json"];
        var (output, errors) = (new StringWriter(), new StringWriter());

        int code = ReplayRecords.Export(Options("--data-dir", temp["data"], "--export-replay", "1", file), output, errors);

        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());
        Assert.Equal($"Mergolin: wrote game 1 (Classic, {kept.EventCount} events) to {file}", output.ToString().TrimEnd());
        // Compares the whole text, so even an added line break at the end of the file would fail.
        Assert.Equal(RecordJson.Write(kept), File.ReadAllText(file));
        Assert.True(ReplayRecords.TryLoad(Options("--data-dir", temp["data"], "--replay", file), out var read, out var problem), problem);
        Assert.Equal(RecordJson.Write(kept), RecordJson.Write(read));
        // The same game is loaded by its number as well, so both ways of naming a record are
        // covered.
        Assert.True(ReplayRecords.TryLoad(Options("--data-dir", temp["data"], "--replay", "1"), out _, out problem), problem);
    }

    /// <summary>What a file holds for each refusal, and what the one line says.</summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "not json", "the record is not valid JSON" },
        { "another version", "the record is of version 3; this game reads versions 1 and 2" },
        { "huge", "is more than the 10 MB a record may be" },
        { "does not replay", "the replay fails at event 2: undo with 2 boards recorded" },
        { "a folder", "is a folder, not a record file" },
        { "a FIFO", "is a FIFO, not a record file" },
        { "a device", "is a device, not a record file" },
        { "missing file", "cannot be read" },
        { "missing game", "there is no game 7 in the history" },
        { "no history", "there is no game history in" },
    };

    /// <summary>
    /// Two cases have no branch in the switch: for the missing file nothing is written at the path,
    /// and for the missing game number 7 is asked of a history that holds only number 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_record_that_cannot_be_replayed_is_refused_with_one_line(string what, string says)
    {
        using var temp = new TempFolder();
        var data = temp["data"];
        var kept = KeepOne(data);
        var json = RecordJson.Write(kept);
        var file = temp["record.json"];
        switch (what)
        {
            // The first 40 characters of a real record, so the text breaks off in the middle of
            // the object.
            case "not json": File.WriteAllText(file, json[..40]); break;
            case "another version": File.WriteAllText(file, json.Replace("\"version\":1", "\"version\":3", StringComparison.Ordinal)); break;
            // Takes off the closing brace, adds a member of MaxBytes spaces and closes the object
            // again. The result is still valid JSON, so its size is the only thing to refuse.
            case "huge": File.WriteAllText(file, json[..^1] + ",\"pad\":\"" + new string(' ', RecordJson.MaxBytes) + "\"}"); break;
            // Puts two more characters before the recorded events. The JSON stays well formed, so
            // the refusal has to come from replaying the events.
            case "does not replay": File.WriteAllText(file, json.Replace("\"events\":\"", "\"events\":\"ZZ", StringComparison.Ordinal)); break;
            case "a folder": Directory.CreateDirectory(file); break;
            case "a FIFO": MakeFifo(file); break;
            // Reading this device never reaches an end, so it has to be refused by its kind and
            // not by its content.
            case "a device": file = "/dev/zero"; break;
            // Removes the history that KeepOne has just made; the data folder itself stays.
            case "no history": File.Delete(Path.Combine(data, GameHistoryStore.FileName)); break;
        }
        string[] args = what is "missing game" or "no history" ? ["--replay", "7"] : ["--replay", file];

        // At once: a reader that opened a FIFO would wait for a writer for ever.
        string problem = "";
        var load = Task.Run(() => ReplayRecords.TryLoad(Options(["--data-dir", data, .. args]), out _, out problem));
        // WhenAny returns the task that finished first, so this is true only when the load
        // answered within ten seconds. The load runs on another thread because a blocked open
        // could not be timed from this one.
        bool answered = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load;
        if (!answered) new FileStream(file, FileMode.Open, FileAccess.Write).Dispose();   // let the stuck reader go
        Assert.True(answered, $"{what}: the read waited");
        Assert.False(await load);
        Assert.Contains(says, problem);
        // The problem is printed after a prefix as one line, so it may not hold a line break
        // itself.
        Assert.DoesNotContain('\n', problem);

        if (what is "missing game" or "no history")
        {
            var (output, errors) = (new StringWriter(), new StringWriter());
            Assert.Equal(ReplayRecords.Refused, ReplayRecords.Export(Options("--data-dir", data, "--export-replay", "7", temp["out.json"]), output, errors));
            // Export meets the same missing game or history and has to give the same reason as the
            // replay, behind its own prefix and without creating the output file.
            Assert.Equal($"Mergolin: cannot export: {problem}", errors.ToString().TrimEnd());
            Assert.False(File.Exists(temp["out.json"]));
        }
    }

    /// <summary>What can be at the export's name: a new name or a plain file is written (replaced whole); a FIFO,
    /// a device node, a folder or a link is refused with one line and status 2, and left as it was.</summary>
    [SkippableTheory]
    [InlineData("nothing", 0, "")]
    [InlineData("a file", 0, "")]
    [InlineData("a FIFO", ReplayRecords.Refused, "is a FIFO, not a regular file")]
    [InlineData("a device", ReplayRecords.Refused, "is a device, not a regular file")]
    [InlineData("a folder", ReplayRecords.Refused, "is a folder, not a regular file")]
    [InlineData("a link", ReplayRecords.Refused, "is a link, not a regular file")]
    public void An_export_writes_only_a_new_name_or_a_regular_file(string what, int status, string says)
    {
        using var temp = new TempFolder();
        var kept = KeepOne(temp["data"]);
        var file = temp["out.json"];
        var target = temp["the-players-notes.txt"];
        // Stands where the link case points. It is read back in all cases, since an export that
        // followed the link would overwrite it.
        File.WriteAllText(target, "keep me");
        switch (what)
        {
            case "a file": File.WriteAllText(file, "an older export"); break;
            case "a FIFO": MakeFifo(file); break;
            case "a device":
                // A node of the null device, made here (it needs the administrator's rights).
                Skip.If(Tools.Run("mknod", [file, "c", "1", "3"], _timeout).Code != 0, "making a device node needs the administrator's rights");
                break;
            case "a folder": Directory.CreateDirectory(file); break;
            case "a link": File.CreateSymbolicLink(file, target); break;
        }
        // The kind of thing at the path before the export; a refused one must be of the same kind
        // afterwards.
        var before = RegularFile.KindOf(file);
        var (output, errors) = (new StringWriter(), new StringWriter());

        int code = ReplayRecords.Export(Options("--data-dir", temp["data"], "--export-replay", "1", file), output, errors);

        Assert.Equal(status, code);
        Assert.Equal("keep me", File.ReadAllText(target));
        if (status == 0)
        {
            Assert.Equal(RecordJson.Write(kept), File.ReadAllText(file));
            // Nothing else may lie beside the export, so a temporary file left over from the
            // writing would fail here. The data folder is filtered out because the setup made it.
            Assert.Equal(["out.json", "the-players-notes.txt"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Where(n => n != "data").Order(StringComparer.Ordinal));
            return;
        }
        Assert.Equal($"Mergolin: cannot export: {file} {says}", errors.ToString().TrimEnd());
        Assert.Equal(before, RegularFile.KindOf(file));
        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// A failed mkfifo stops the test here; otherwise the path would be empty and the case would
    /// quietly test a missing file.
    /// </summary>
    private static void MakeFifo(string path) => Assert.Equal(0, Tools.Run("mkfifo", [path], _timeout).Code);

    [Fact]
    public void The_program_refuses_a_damaged_record_with_one_line_and_status_2_before_any_window()
    {
        using var temp = new TempFolder();
        var file = temp["bad.json"];
        // Holds nothing but the format and the version, so the expected message also shows that
        // the version is judged before the absent fields are missed.
        File.WriteAllText(file, "{\"format\":\"mergolin-record\",\"version\":3}");

        // No display is given: a window it tried to open would fail differently.
        var (code, output) = Tools.RunGame(["--data-dir", temp["data"], "--replay", file], display: null, _timeout);

        Assert.Equal(2, code);
        Assert.Equal($"Mergolin: cannot replay: {file}: the record is of version 3; this game reads versions 1 and 2", output.Trim());
        Assert.False(Directory.Exists(temp["data"]));   // the data folder was not even made
    }

    [SkippableFact]
    public void The_program_plays_a_kept_game_back_in_the_window()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        var kept = KeepOne(temp["data"]);
        var shot = temp["replay.png"];

        var (code, output) = Tools.RunGame(["--data-dir", temp["data"], "--replay", "1", "--smoke", "90", "--window", "540x960", "--screenshot", shot],
            _x.Display, _timeout);

        Assert.True(code == 0, output);
        Assert.Contains($"Replay of a Classic game of {kept.EventCount} events", output);
        var picture = PictureCheck.Read(shot);
        // A window of one flat colour would give 1 distinct colour and a brightness range of 0,
        // well below both limits.
        Assert.True(picture.DistinctColours >= 8 && picture.BrightnessRange >= 60, $"screenshot looks blank: {picture}");
        // The announcement must reach the log in the data folder as well as the program's output.
        Assert.Contains(Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(temp["data"], "mergolin.log"))).Split('\n'),
            l => l.Contains("Replay of a Classic game", StringComparison.Ordinal));
    }
}
