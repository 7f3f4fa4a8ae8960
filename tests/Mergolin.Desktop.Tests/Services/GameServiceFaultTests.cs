/*
 * Runs LocalGameService, and in one test GameHistoryStore, against real SQLite files in a
 * temporary folder while a fault is in place. Service builds the instance under test and Lock
 * plays the other program. Stored, with BestClassic and Unlocked on top of it, reads the file over
 * a connection of its own, so the checks see what was really written and not what the service
 * remembers. The usual path is to report scores, end the fault, wait until the queue is empty and
 * then query the file.
 */
using System.Diagnostics;
using Mergolin.Desktop.Services;
using Mergolin.Platform;
using Mergolin.Services;
using Mergolin.Services.Local;
using Microsoft.Data.Sqlite;

namespace Mergolin.Desktop.Tests.Services;

/// <summary>
/// The local game service's database under faults: locked by another program (after the start, or from
/// before it and through quitting), links planted at its names, a damaged list of waiting writes. What must
/// be kept: every score and unlock reaches the database in the end; the frame never waits on it; the
/// player sees this run's scores meanwhile; the log says what waits.
/// </summary>
public class GameServiceFaultTests
{
    /// <summary>
    /// The longest a test waits for the database. The waits end as soon as the work is done, so a
    /// slow machine gets room without slowing a passing run; it must stay well above the database's
    /// busy wait of a second.
    /// </summary>
    private static readonly TimeSpan _settle = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The views are fetched through a delegate, and it yields null in tests that never show a
    /// leaderboard.
    /// </summary>
    private static LocalGameService Service(ServiceWorld w, RecordingViews? views = null) => new(w.World, w.DatabasePath, "Robin", () => views);

    /// <summary>Another program's hold on a database: an exclusive one (readers and writers wait for it), or an
    /// immediate one (a write of its own under way: writers wait, readers go on).</summary>
    internal static SqliteConnection Lock(string path, bool exclusive = true)
    {
        // The transaction is never committed: the hold lasts until the caller disposes the
        // returned connection, so callers keep it in a using block.
        var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = exclusive ? "BEGIN EXCLUSIVE" : "BEGIN IMMEDIATE";
        cmd.ExecuteNonQuery();
        return db;
    }

    /// <summary>
    /// Runs a query for one number. The connection is read only, so a check can neither create nor
    /// change the database. No row at all becomes -1, but an SQL NULL arrives as DBNull and would
    /// make the conversion throw, so a query that can give NULL must handle it itself.
    /// </summary>
    private static long Stored(string path, string sql)
    {
        using var db = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? -1L, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// MAX over no rows is NULL, which IFNULL turns into -1; a result of -1 thus means that no
    /// score has been stored.
    /// </summary>
    private static long BestClassic(string path) =>
        Stored(path, $"SELECT IFNULL(MAX(value), -1) FROM scores WHERE player_id = 'local' AND leaderboard_id = '{Const.LeaderboardClassicId}'");

    private static long Unlocked(string path) => Stored(path, "SELECT COUNT(*) FROM unlocks WHERE player_id = 'local'");

    [Fact]
    public void Locked_while_the_game_plays_then_released_every_score_arrives_and_no_frame_waits()
    {
        using var w = new ServiceWorld();
        var views = new RecordingViews();
        using var service = Service(w, views);
        service.Open();
        // The database has to be ready before the lock is taken, so that this test covers a lock
        // arriving in the middle of a run.
        Assert.True(service.WaitForDatabase(_settle));

        TimeSpan slowest;
        using (Lock(w.DatabasePath))
        {
            slowest = TimeSpan.Zero;
            for (int frame = 0; frame < 100; frame++)
            {
                var watch = Stopwatch.StartNew();
                // The scores rise by 100 a frame from 1000, so the last and best is 1000 + 99 *
                // 100 = 10900.
                service.ReportScore(1000 + frame * 100, Const.LeaderboardClassic);
                if (frame == 10) service.ReportAchievementProgress(Const.AchievementBlock1024, 100);
                if (frame == 20) service.ReportAchievementProgress(Const.AchievementBlock2048, 100);
                // An exclusive lock stops readers too, so loading scores in each frame shows that
                // reads do not hold up the game either.
                service.LoadScores(Const.LeaderboardClassicId, _ => { });
                w.Step();
                watch.Stop();
                if (watch.Elapsed > slowest) slowest = watch.Elapsed;
                Thread.Sleep(25);   // 2.5 s of play in all, longer than the database's busy wait of a second
            }
            // Meanwhile the player's own best shows.
            service.ShowLeaderboardUI();
            // The lock is still held here, so this score can only come from the service's own
            // memory.
            Assert.Equal(10900, views.Boards![0].Lines.Single(l => l.IsLocalPlayer).Score);
            Assert.True(service.WaitingWrites > 0);
        }

        // A frame that waited on the database would take its busy wait, a second.
        Assert.True(slowest < TimeSpan.FromMilliseconds(250), $"the slowest frame took {slowest.TotalMilliseconds:0} ms");
        var until = DateTime.UtcNow + _settle;
        // Frames go on during the wait, as in a running game, while the delayed writes are taken
        // up again.
        while (service.WaitingWrites > 0 && DateTime.UtcNow < until) { w.Step(); Thread.Sleep(20); }
        Assert.True(service.WaitForDatabase(_settle));
        Assert.Equal(10900, BestClassic(w.DatabasePath));
        Assert.Equal(2, Unlocked(w.DatabasePath));
        w.Step();
        Assert.Contains(w.Log.Lines, l => l.Contains("could not be done now", StringComparison.Ordinal));
        Assert.Contains(w.Log.Lines, l => l.Contains("taken again", StringComparison.Ordinal));
    }

    [Fact]
    public void Locked_from_before_the_start_and_through_quitting_the_scores_arrive_in_the_next_run()
    {
        using var w = new ServiceWorld();
        using (var first = Service(w))
        {
            first.Open();
            Assert.True(first.WaitForDatabase(_settle));   // the database exists
        }
        var journal = Path.Combine(w.DataDir, LocalGameService.PendingFile);

        using (Lock(w.DatabasePath))
        {
            using var locked = Service(w);
            locked.Open();
            locked.ReportScore(7777, Const.LeaderboardClassic);
            locked.ReportAchievementProgress(Const.AchievementBlock1024, 100);
            // The explicit call lets the journal be checked while the lock is still held. The
            // using declaration disposes the service again at the end of the block, so Dispose
            // must bear a second call.
            locked.Dispose();   // quitting: two seconds for the database, then the writes stay in the journal
            Assert.True(File.Exists(journal));
        }
        // Nothing reached the database during the locked run, so the score found later must have
        // come through the journal.
        Assert.Equal(-1, BestClassic(w.DatabasePath));

        // Neither Open nor a frame step follows: building the service must be enough to set the
        // writes left in the journal going.
        using var next = Service(w);
        var until = DateTime.UtcNow + _settle;
        while (next.WaitingWrites > 0 && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.True(next.WaitForDatabase(_settle));
        Assert.Equal(7777, BestClassic(w.DatabasePath));
        Assert.Equal(1, Unlocked(w.DatabasePath));
        Assert.False(File.Exists(journal));
        // The two writes are the score and the one achievement.
        Assert.Contains(w.Log.Lines, l => l.StartsWith("2 write(s) left waiting by an earlier run", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second name is the rollback journal that SQLite itself opens beside the database, so a
    /// link there could lead its writes elsewhere just as well.
    /// </summary>
    [Theory]
    [InlineData("gameservice.db")]
    [InlineData("gameservice.db-journal")]
    public void A_link_planted_at_the_databases_names_is_moved_aside_and_its_target_left_alone(string name)
    {
        using var w = new ServiceWorld();
        using var outside = new TempFolder();
        var target = outside["system.db"];
        File.WriteAllBytes(target, []);   // an empty file: SQLite would happily make a database in it
        File.CreateSymbolicLink(Path.Combine(w.DataDir, name), target);

        using (var service = Service(w))
        {
            service.ReportScore(500, Const.LeaderboardClassic);
            Assert.True(service.WaitForDatabase(_settle));
        }

        // The target is still empty, so nothing was written through the link.
        Assert.Equal(0, new FileInfo(target).Length);
        Assert.Single(Directory.GetFiles(w.DataDir, name + ".damaged-*"));
        Assert.Equal(500, BestClassic(w.DatabasePath));
        Assert.Contains(w.Log.Lines, l => l.Contains("was a link", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_planted_at_the_history_databases_name_is_moved_aside_and_its_target_left_alone()
    {
        using var w = new ServiceWorld();
        using var outside = new TempFolder();
        var target = outside["system.db"];
        File.WriteAllBytes(target, []);
        var path = Path.Combine(w.DataDir, GameHistoryStore.FileName);
        File.CreateSymbolicLink(path, target);

        // A count of zero shows that a usable, empty history was opened in place of the link.
        using (var history = GameHistoryStore.Open(path, w.Clock.Now, w.Log)) Assert.Equal(0, history.Count);

        Assert.Equal(0, new FileInfo(target).Length);
        // LinkTarget is null for an ordinary file, so the path now holds a real database.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Single(Directory.GetFiles(w.DataDir, GameHistoryStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void A_damaged_list_of_waiting_writes_is_moved_aside_and_the_service_works_on()
    {
        using var w = new ServiceWorld();
        // The JSON breaks off inside its array, so no waiting write can be read from it. The score
        // reported afterwards must still arrive.
        File.WriteAllText(Path.Combine(w.DataDir, LocalGameService.PendingFile), "{ \"waiting\": [ cut off");

        using (var service = Service(w))
        {
            service.ReportScore(640, Const.LeaderboardClassic);
            Assert.True(service.WaitForDatabase(_settle));
        }

        Assert.Equal(640, BestClassic(w.DatabasePath));
        Assert.Single(Directory.GetFiles(w.DataDir, LocalGameService.PendingFile + ".damaged-*"));
        Assert.Contains(w.Log.Lines, l => l.Contains("were damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void The_copy_in_memory_ranks_as_the_database_does()
    {
        using var w = new ServiceWorld();
        using var service = Service(w);
        foreach (var (score, board) in new[] { (18932L, Const.LeaderboardClassic), (400L, Const.LeaderboardSuper), (99L, Const.LeaderboardExtreme) })
            service.ReportScore(score, board);
        // The writes must be in the file before it is opened a second time below, or the two sides
        // could differ merely by timing.
        Assert.True(service.WaitForDatabase(_settle));

        using var store = GameServiceStore.Open(w.DatabasePath, "Robin", w.Clock.Now, w.Log);
        foreach (var (name, _) in ServiceCatalogue.Leaderboards)
        {
            var id = ServiceCatalogue.IdOf(name);
            IReadOnlyList<ScoreEntry>? fromMemory = null;
            // The callback has to run before LoadScores returns, since the list is used straight
            // away.
            service.LoadScores(id, e => fromMemory = e);
            // Value, player and rank are compared in list order for each board of the catalogue,
            // so a tie or a place settled differently in memory would show.
            Assert.Equal(Enumerable.Select(store.Scores(id), (StoredScore s) => (value: s.Value, s.PlayerId, rank: s.Rank)), Enumerable.Select(fromMemory!, (ScoreEntry e) => (e.Value, e.UserID, e.Rank)));
        }
    }
}
