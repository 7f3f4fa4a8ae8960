/*
 * Checks what GameSettings and the high scores read, write and keep: defaults, keys in
 * settings.json, damaged values, limits, flags and timed actions. Tests of the file run a harness
 * on a temporary folder, dispose it and then read the JSON, in that order, because the file is
 * judged as the finished session left it. The timed actions run on the harness's own clock, which
 * the tests move by hand, so no test waits in real time.
 */
using System.Text.Json.Nodes;
using Mergolin.Services;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using Mergolin.Views;

namespace Mergolin.Tests.Services;

public class StatsManagerTests
{
    /// <summary>
    /// None and Tutorial are listed too, since reading a score in them must give 0. The order
    /// matters to the restart test, which pairs it with its expected scores.
    /// </summary>
    private static readonly GameMode[] _allModes = [GameMode.None, GameMode.Classic, GameMode.Super, GameMode.Extreme, GameMode.Tutorial];

    [Fact]
    public void A_fresh_installation_reads_the_defaults()
    {
        using var h = new GameHarness();
        Assert.Equal(5, h.Settings.Undo);
        Assert.False(h.Settings.HasSave);
        Assert.Equal(0, h.Settings.GamesPlay);
        Assert.True(h.Settings.IsFirstRun());
        foreach (var mode in _allModes)
        {
            // HighScore has no mode argument; it reads and writes the score of the game's current
            // mode.
            h.Game.GameMode = mode;
            Assert.Equal(0, h.HighScore);
        }
    }

    [Fact]
    public void Each_mode_keeps_its_own_high_score_under_a_readable_key_across_restarts()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.StartGame(GameMode.Classic);   // a saved game for the flag to announce (a flag without one is lowered)
            h.Game.GameMode = GameMode.Classic;
            h.HighScore = 2048;
            h.Game.GameMode = GameMode.Super;
            // The Classic score was just set, so 0 here shows that the modes do not share a value.
            Assert.Equal(0, h.HighScore);
            h.HighScore = 8192;
            h.Game.GameMode = GameMode.Extreme;
            h.HighScore = 32768;
            h.Settings.Undo = 3;
            h.Settings.GamesPlay = 12;
            h.Settings.HasSave = true;
        }

        // The harness is disposed by now. The key names are spelled out because a renamed key
        // would lose the figures players have already stored.
        var ints = JsonNode.Parse(File.ReadAllText(dir.File("settings.json")))!["int"]!.AsObject();
        Assert.Equal(2048, (int)ints["Classichighscore"]!);
        Assert.Equal(8192, (int)ints["Superhighscore"]!);
        Assert.Equal(32768, (int)ints["Extremehighscore"]!);
        Assert.Equal(3, (int)ints["undo_count"]!);
        Assert.Equal(12, (int)ints["gamesPlayed"]!);
        Assert.Equal(1, (int)ints["has_saved_game"]!);
        Assert.False(ints.ContainsKey("Nonehighscore"));

        using var again = new GameHarness(dataDir: dir.Path);
        // Same order as _allModes: None, Classic, Super, Extreme, Tutorial.
        int[] expected = [0, 2048, 8192, 32768, 0];
        for (int i = 0; i < _allModes.Length; i++)
        {
            again.Game.GameMode = _allModes[i];
            Assert.Equal(expected[i], again.HighScore);
        }
        Assert.Equal(3, again.Settings.Undo);
        Assert.Equal(12, again.Settings.GamesPlay);
        Assert.True(again.Settings.HasSave);
    }

    /// <summary>A count or a score that an edited file holds below 0 reads as 0 on the game screen and in the
    /// figures, is said in one line and is kept as 0; the others are read as they are.</summary>
    [Theory]
    [InlineData("undo_count", -5)]
    [InlineData("Classichighscore", -100)]
    [InlineData("gamesPlayed", -1)]
    [InlineData("play_seconds", int.MinValue)]
    public void A_negative_count_or_score_in_the_file_reads_as_0_with_one_line(string key, int stored)
    {
        using var dir = new TempDir();
        // In this raw string double braces insert a value and single ones are plain JSON. The
        // Superhighscore of 300 is a sound neighbour that must survive the correction.
        File.WriteAllText(dir.File("settings.json"),
            $$"""{ "int": { "{{key}}": {{stored}}, "Superhighscore": 300, "has_saved_game": 0 }, "float": {}, "string": {} }""");
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.StartGame(GameMode.Classic);
            h.Step(5);
            var screen = h.Screen<GameScreen>();
            // Without a stored count the game gives 5 undos, so 0 is expected only when the undo
            // count is the damaged key.
            Assert.Equal(key == "undo_count" ? "0" : "5", screen.UndoButton.TextUndo.Content);
            Assert.Equal("0", screen.Game.HighScoreText.Content);
            Assert.Equal(key == "undo_count" ? 0 : 5, h.Settings.Undo);
            Assert.Equal(0, h.HighScore);
            Assert.Equal(0, h.Settings.GamesPlay);
            Assert.Equal(0, h.Settings.PlaySeconds);
            h.Game.GameMode = GameMode.Super;
            Assert.Equal(300, h.HighScore);
            // The value is read several times by the screen and the checks above, yet it is
            // reported once.
            Assert.Single(h.Log.Lines, l => l.Contains($"'{key}'", StringComparison.Ordinal));
        }
        var ints = JsonNode.Parse(File.ReadAllText(dir.File("settings.json")))!["int"]!.AsObject();
        // The corrected 0 replaces the negative number in the file.
        Assert.Equal(0, (int)ints[key]!);
    }

    /// <summary>Counting on from the largest integer stays there: a game over and a rewarded video.</summary>
    [Fact]
    public void Counts_stop_at_the_largest_integer()
    {
        var ads = new FakeAdvertising { RewardedReady = true };
        using var h = new GameHarness(platform: ads.Install);
        h.StartGame(GameMode.Classic);
        h.Settings.GamesPlay = int.MaxValue;
        // One below the limit, so the reward has to reach the limit and stop there; plain addition
        // beyond it would wrap to a negative number.
        h.Settings.Undo = int.MaxValue - 1;

        // A board without a move ends the game, which counts one more game played on top of the
        // largest integer.
        h.SetBoard(AchievementTests.Stuck(GameMode.Classic));
        Assert.True(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
        ads.Complete();

        Assert.Equal(int.MaxValue, h.Settings.GamesPlay);
        Assert.Equal(int.MaxValue, h.Settings.Undo);
    }

    /// <summary>A boolean is true only when its key holds exactly 1; an absent key gives the caller's default.</summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(1, true, true)]
    [InlineData(0, false, false)]
    [InlineData(2, false, false)]
    [InlineData(-1, false, false)]
    public void Booleans_read_true_only_from_exactly_1(int? stored, bool hasSave, bool firstRun)
    {
        using var h = new GameHarness();
        if (stored is int v)
        {
            // Both flags get the same number. They differ only when the key is absent: no saved
            // game, but a first run.
            h.World.Settings.SetInt(GameSettings.HasSaveKey, v);
            h.World.Settings.SetInt(GameSettings.FirstRunKey, v);
        }
        Assert.Equal(hasSave, h.Settings.HasSave);
        Assert.Equal(firstRun, h.Settings.IsFirstRun());
    }

    private const string Action = "show_ads_timer";

    /// <summary>Seconds on the device clock between the recorded action and the question; 600 s interval.</summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(599.9, false)]
    [InlineData(600.0, true)]
    [InlineData(600.5, true)]
    [InlineData(86400.0, true)]
    [InlineData(-30.0, false)]
    public void An_action_is_available_after_its_interval_in_whole_seconds(double secondsLater, bool available)
    {
        using var h = new GameHarness();
        h.Settings.RecordTime(Action);
        Assert.True(h.World.Settings.HasKey(Action + "_time"));

        h.Clock.Advance(TimeSpan.FromSeconds(secondsLater));

        // The last argument is the answer for an action with no recorded time. A time is recorded
        // here, so both calls must agree, and the first must not change the result of the second.
        Assert.Equal(available, h.Settings.IsAvailable(Action, 600, false));
        Assert.Equal(available, h.Settings.IsAvailable(Action, 600, true));
    }

    [Fact]
    public void A_clock_set_back_keeps_the_action_unavailable_until_it_passes_the_stored_time_plus_the_interval()
    {
        using var h = new GameHarness();
        var recorded = h.Clock.Now;
        h.Settings.RecordTime(Action);

        // Going back must not rewrite the stored time: the action becomes available 600 s after
        // the original moment, not after the earlier clock reading.
        h.Clock.Now = recorded.AddHours(-5);
        Assert.False(h.Settings.IsAvailable(Action, 600, true));
        h.Clock.Now = recorded.AddSeconds(599);
        Assert.False(h.Settings.IsAvailable(Action, 600, true));
        h.Clock.Now = recorded.AddSeconds(600);
        Assert.True(h.Settings.IsAvailable(Action, 600, true));
    }

    [Fact]
    public void An_action_that_never_happened_answers_by_the_callers_choice()
    {
        using var h = new GameHarness();
        // Answering true records nothing, so repeated questions get the same answer.
        for (int i = 0; i < 3; i++) Assert.True(h.Settings.IsAvailable(Action, 600, true));
        Assert.False(h.World.Settings.HasKey(Action + "_time"));

        // Answering "not yet" starts the interval from this first question.
        Assert.False(h.Settings.IsAvailable("other", 600, false));
        Assert.True(h.World.Settings.HasKey("other_time"));
        Assert.Equal(h.Settings.CurrentTime(), h.Settings.GetTime("other"));
        h.Clock.Advance(TimeSpan.FromSeconds(599.9));
        // Asking again at 599.9 s does not restart the interval: another 0.1 s completes the 600 s
        // since the first question.
        Assert.False(h.Settings.IsAvailable("other", 600, false));
        h.Clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(h.Settings.IsAvailable("other", 600, false));
    }

    [Fact]
    public void The_action_time_is_local_seconds_since_1970_kept_to_the_fraction()
    {
        using var h = new GameHarness();
        // One day is 86,400 s, plus 1 s and 250 ms gives 86,401.25. No conversion to UTC takes
        // place, so the result is the same in any time zone.
        h.Clock.Now = new DateTime(1970, 1, 2, 0, 0, 1, 250, DateTimeKind.Local);
        h.Settings.RecordTime(Action);
        Assert.Equal(86401.25, h.Settings.GetTime(Action));
    }
}
