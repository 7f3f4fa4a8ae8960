/*
 * Checks the local game service directly, with its database in the world's temporary folder, and
 * through the booted game's menu, screens and labels. Most tests build a ServiceWorld, create the
 * service over its DatabasePath, report scores or achievements, and read the result back through
 * LoadScores or the recording views. Time moves only through the world: Step delivers events on
 * the main loop, and advancing the manual clock changes the recorded times. Database work runs on
 * the service's own thread, so tests that depend on the file call WaitForDatabase first. The
 * service is disposed before the world, which deletes the folder.
 */
using Mergolin.Desktop.Services;
using Mergolin.Platform;
using Mergolin.Services;
using Mergolin.Services.Local;
using Microsoft.Data.Sqlite;

namespace Mergolin.Desktop.Tests.Services;

public class LocalGameServiceTests
{
    /// <summary>
    /// The views are handed over as a delegate that returns them; without recording views it
    /// returns null, which is enough for tests that open no panel.
    /// </summary>
    private static LocalGameService Service(ServiceWorld w, RecordingViews? views = null) =>
        new(w.World, w.DatabasePath, "Robin", () => views);

    /// <summary>Asks for a board's scores; the local service answers at once.</summary>
    private static IReadOnlyList<ScoreEntry> Load(ServiceWorld w, LocalGameService service, string board)
    {
        // The world is deliberately not stepped here: the callback must have run by the time
        // LoadScores returns, or the null check below fails.
        _ = w;
        IReadOnlyList<ScoreEntry>? answer = null;
        service.LoadScores(board, entries => answer = entries);
        Assert.NotNull(answer);
        return answer;
    }

    /// <summary>
    /// The expected ranks follow from five other players on the Classic board: 1000 is below them
    /// all and comes sixth, 15000 has two above it, 18932 equals the second best, and 30000 beats
    /// everyone.
    /// </summary>
    [Theory]
    [InlineData(1000, 6)]
    [InlineData(15000, 3)]
    [InlineData(18932, 2)]
    [InlineData(30000, 1)]
    public void Ranks_order_every_player_by_best_score(long score, int rank)
    {
        using var w = new ServiceWorld();
        using var service = Service(w);
        // Signing in comes first because LocalUser.Id is empty until then, and the player's own
        // row is found by that id below.
        service.Init();
        w.Step();

        service.ReportScore(score, Const.LeaderboardClassic);
        var entries = Load(w, service, Const.LeaderboardClassicId);

        Assert.Equal(6, entries.Count);
        Assert.Equal(entries.Select(e => e.Value).OrderDescending(), entries.Select(e => e.Value));
        var mine = Assert.Single(entries, e => e.UserID == service.LocalUser.Id);
        Assert.Equal(rank, mine.Rank);
        // A rank is one more than the number of strictly higher scores, so a report of 18932 has
        // one score above it and two rows carry rank 2; the other scores have a rank to
        // themselves.
        Assert.Equal(1, entries[0].Rank);
        // Ties share a rank: Tamsin's 18932 and an equal report are both second.
        Assert.Equal(score == 18932 ? 2 : 1, entries.Count(e => e.Rank == mine.Rank));
    }

    [Fact]
    public void A_score_load_is_answered_once_at_once_so_the_rank_lookups_see_it()
    {
        using var w = new ServiceWorld();
        using var service = Service(w);
        int answers = 0;

        service.LoadScores(Const.LeaderboardSuperId, _ => answers++);
        // A board id that is not known is still answered, with an empty list. Its callback leaves
        // the counter alone, so the count stays at the Super board's single answer.
        service.LoadScores("no such board", e => Assert.Empty(e));
        Assert.Equal(1, answers);
        // Further frames must not deliver the same answer a second time.
        w.Step(3);
        Assert.Equal(1, answers);
    }

    [Fact]
    public void Sign_in_comes_on_the_main_loop_a_moment_after_the_managed_start()
    {
        using var w = new ServiceWorld();
        using var service = Service(w);
        int signedIn = 0;
        service.UserLoginSucceeded += () => signedIn++;

        service.ManagedInit();
        Assert.False(service.IsInitialized);
        // Half the delay leaves the service signed out; the next wait brings the total to one and
        // a half delays, safely past the moment of sign-in.
        w.StepSeconds(LocalGameService.SignInDelay / 2);
        Assert.False(service.IsInitialized);
        Assert.Equal("", service.LocalUser.Id);
        w.StepSeconds(LocalGameService.SignInDelay);

        Assert.True(service.IsInitialized);
        Assert.True(service.LocalUser.Authenticated);
        Assert.Equal(GameServiceStore.LocalPlayerId, service.LocalUser.Id);
        Assert.Equal(1, signedIn);
        // Initialising a service that is already signed in must not raise the event again.
        service.Init();
        w.Step();
        Assert.Equal(1, signedIn);
    }

    [Fact]
    public void Reports_keep_the_best_score_and_the_first_unlock_across_runs()
    {
        // The first service is disposed at the end of its block, so the second one starts from
        // what the database file kept and not from memory.
        using var w = new ServiceWorld();
        var first = w.Clock.Now;
        using (var service = Service(w))
        {
            service.ReportScore(15000, Const.LeaderboardClassic);
            service.ReportScore(9000, Const.LeaderboardClassic);
            service.ReportAchievementProgress(Const.AchievementBlock1024, 100);
            // The same unlock is reported again two days later; the time shown afterwards must
            // still be the first one. The 50 percent report for the other achievement must leave
            // it locked, hence a single unlocked entry.
            w.Clock.Advance(TimeSpan.FromDays(2));
            service.ReportAchievementProgress(Const.AchievementBlock1024, 100);
            service.ReportAchievementProgress(Const.AchievementBlock2048, 50);
        }

        var views = new RecordingViews();
        using var again = Service(w, views);
        again.Open();
        Assert.True(again.WaitForDatabase(TimeSpan.FromSeconds(10)));   // read on the service's own thread
        again.ShowLeaderboardUI();
        again.ShowAchievementsUI();

        var classic = views.Boards![0];
        Assert.Equal(["Classic", "Super", "Extreme"], views.Boards.Select(b => b.Title));
        Assert.Equal(6, classic.Lines.Count);
        var me = Assert.Single(classic.Lines, l => l.IsLocalPlayer);
        // The later 9000 did not replace 15000, which has two players above it and so ranks third.
        Assert.Equal((15000L, 3, "Robin"), (me.Score, me.Rank, me.PlayerName));
        Assert.Equal(9, views.Achievements!.Count);
        Assert.Equal(first, views.Achievements.Single(a => a.Name == Const.AchievementBlock1024).UnlockedAt);
        Assert.Equal(1, views.Achievements.Count(a => a.Unlocked));
        Assert.Contains("Achievement unlocked: Block 1024", w.Log.Lines);
    }

    /// <summary>The first unlock is announced once, at the next frame; an achievement the database already held
    /// (from an earlier run) is not, even when reported before the database has been read.</summary>
    [Theory]
    [InlineData(false, false, new[] { "Block 1024" })]
    [InlineData(false, true, new[] { "Block 1024" })]
    [InlineData(true, false, new string[0])]
    [InlineData(true, true, new string[0])]
    public void Only_a_first_unlock_is_announced(bool unlockedInAnEarlierRun, bool readBeforeTheReport, string[] announced)
    {
        // The four cases cross two questions: whether the file already holds the unlock, and
        // whether the service has read the file when the report arrives. An unread file means the
        // service can tell a first unlock from a repeated one only after the read.
        using var w = new ServiceWorld();
        if (unlockedInAnEarlierRun)
        {
            // Disposed at the end of this block, before the service under test opens the same
            // file.
            using var earlier = Service(w);
            earlier.ReportAchievementProgress(Const.AchievementBlock1024, 100);
            w.Clock.Advance(TimeSpan.FromDays(1));
        }
        using var service = Service(w);
        var heard = new List<string>();
        service.AchievementUnlocked += heard.Add;
        if (readBeforeTheReport)
        {
            service.Open();
            Assert.True(service.WaitForDatabase(TimeSpan.FromSeconds(10)));
        }

        service.ReportAchievementProgress(Const.AchievementBlock1024, 100);
        Assert.Empty(heard);   // never inside the report
        // Neither a repeated full report nor a partial one may add an announcement to the one
        // expected.
        service.ReportAchievementProgress(Const.AchievementBlock1024, 100);
        service.ReportAchievementProgress(Const.AchievementBlock2048, 50);
        // The database has to be read before the frames run, since the event is raised from a
        // frame and depends on what the file held.
        Assert.True(service.WaitForDatabase(TimeSpan.FromSeconds(10)));
        w.Step(2);
        Assert.Equal(announced, heard);
        service.ReportAchievementProgress(Const.AchievementBlock1024, 100);
        w.Step(2);
        Assert.Equal(announced, heard);
    }

    /// <summary>
    /// Besides names that exist nowhere, the cases include a real achievement name sent as a score
    /// and a leaderboard name sent as an achievement, so each kind must be looked up in its own
    /// list.
    /// </summary>
    [Theory]
    [InlineData(true, "Nowhere Leaderboard")]
    [InlineData(true, "Block 1024")]
    [InlineData(false, "Classic Leaderboard")]
    [InlineData(false, "Block 1025")]
    public void A_report_for_a_name_the_settings_do_not_hold_is_logged_and_sends_nothing(bool score, string name)
    {
        using var w = new ServiceWorld();
        var views = new RecordingViews();
        using var service = Service(w, views);
        service.ShowLeaderboardUI();
        service.ShowAchievementsUI();
        // Copied before the report, because showing the boards again replaces the recorded pages.
        var boards = views.Boards!.SelectMany(b => b.Lines).ToList();

        if (score) service.ReportScore(99999, name);
        else service.ReportAchievementProgress(name, 100);

        service.ShowLeaderboardUI();
        service.ShowAchievementsUI();
        Assert.Equal(boards, views.Boards!.SelectMany(b => b.Lines));
        Assert.DoesNotContain(views.Achievements!, a => a.Unlocked);
        Assert.Contains(w.Log.Lines, l => l.Contains('"' + name + '"', StringComparison.Ordinal) && l.Contains("not sent", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three files that must be refused: text that is no database, a players table with other
    /// columns under version 1, and an empty database marked version 7.
    /// </summary>
    public static TheoryData<string> DamagedFiles => ["garbage", "other schema", "newer schema"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_database_is_moved_aside_and_a_fresh_one_made(string damage)
    {
        using var w = new ServiceWorld();
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(w.DatabasePath, "these are not the scores you are looking for, not at all, no.");
                break;
            default:
                // Without pooling, disposing the connection closes the file handle, so the file
                // can be read below and then moved by the service.
                using (var db = new SqliteConnection($"Data Source={w.DatabasePath};Pooling=False"))
                {
                    db.Open();
                    using var cmd = db.CreateCommand();
                    cmd.CommandText = damage == "other schema"
                        ? "CREATE TABLE players (nickname TEXT); PRAGMA user_version = 1;"
                        : "PRAGMA user_version = 7;";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        var original = File.ReadAllBytes(w.DatabasePath);

        using var service = Service(w);
        // Reported before the database has been opened, so the score must survive the replacement
        // of the file.
        service.ReportScore(500, Const.LeaderboardExtreme);
        Assert.True(service.WaitForDatabase(TimeSpan.FromSeconds(10)));
        var entries = Load(w, service, Const.LeaderboardExtremeId);

        // The suffix is the world's clock reading; that clock stands still here, so the exact name
        // can be expected.
        var aside = w.DatabasePath + ".damaged-20261223-120000";
        Assert.True(File.Exists(aside));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Single(w.Log.Lines, l => l.Contains("was damaged", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));
        Assert.Equal(5, entries.Count);
        Assert.Contains(entries, e => e.UserID == GameServiceStore.LocalPlayerId && e.Value == 500);
    }

    [Fact]
    public void The_main_menu_opens_the_local_leaderboards_after_sign_in()
    {
        using var w = new ServiceWorld(boot: true, new GameOptions { NoAds = true });
        w.StepSeconds(1);
        Assert.True(w.Platform.GameService.IsInitialized);

        // The one-second step before this outlasts the sign-in delay, and the step after it gives
        // the panel frames in which to appear.
        FindButton(w, "MainMenu", "Leaderboards").Click();
        w.StepSeconds(0.3);

        var panels = w.Game.Navigator!.Get<Mergolin.Views.LeaderboardsPanel>();
        Assert.True(panels.Panel.IsVisible);
        // Rows left inactive are skipped, so this checks both the number of visible rows and their
        // order.
        Assert.Equal(["#1", "#2", "#3", "#4", "#5"], panels.Rows.Where(r => r.Back.GameObject.ActiveSelf).Select(r => r.Rank.Content));
        // The database is made on the service's own thread, which a busy machine may not have run yet.
        Assert.True(Assert.IsType<LocalGameService>(w.Platform.GameService).WaitForDatabase(TimeSpan.FromSeconds(10)));
        Assert.True(File.Exists(w.DatabasePath));
    }

    /// <summary>
    /// Finds a button by name below a named panel, depth first: a child is compared before its own
    /// descendants, and the first match wins. A missing panel, name or button component ends in a
    /// null reference, not in a failed assertion.
    /// </summary>
    internal static Engine.UI.Button FindButton(ServiceWorld w, string panel, string name)
    {
        static Engine.GameObject? Find(Engine.GameObject root, string name)
        {
            foreach (var child in root.Children)
            {
                if (child.Name == name) return child;
                if (Find(child, name) is { } deeper) return deeper;
            }
            return null;
        }
        return Find(w.World.FindAny(panel)!, name)!.GetComponent<Engine.UI.Button>()!;
    }
}

public class LocalRankLabelTests
{
    [Fact]
    public void The_game_screen_and_the_game_over_panel_show_the_local_rank()
    {
        using var w = new ServiceWorld(boot: true);
        w.StepSeconds(LocalGameService.SignInDelay + 0.1);
        Assert.True(w.Platform.GameService.IsInitialized);
        // Well above the best of the other Classic players, whom 30000 already beats, so the rank
        // must be 1.
        w.Platform.GameService.ReportScore(50000, Const.LeaderboardClassic);

        w.Game.Navigator!.Get<Mergolin.Views.MainMenuScreen>().Hide(animated: false);
        // The label is read without stepping a frame: the rank has to be set during StartMode,
        // which works because a score load is answered before it returns.
        w.Game.Navigator!.Get<Mergolin.Views.GameScreen>().StartMode(GameMode.Classic);
        Assert.Equal("#1", w.Game.Game!.RankingText.Content);

        w.Game.Navigator!.Get<Mergolin.Views.GameOverPanel>().UpdateUI(120, 50000);
        Assert.Equal("#1", w.Game.Navigator!.Get<Mergolin.Views.GameOverPanel>().OnlinerankText.Content);
    }
}
