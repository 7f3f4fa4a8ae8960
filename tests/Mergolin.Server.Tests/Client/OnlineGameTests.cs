using System.Net;
using System.Net.Sockets;
using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Mergolin.Services.Remote;
using Mergolin.Views;

namespace Mergolin.Server.Tests.Client;

using Board = Mergolin.Rules.Board;

/// <summary>The game with the online service against the real server: games played through the real scene, sent
/// at the game over, ranked, and seen by another player in the leaderboards panel; a game played while the server is
/// down is kept through a restart of the game and arrives when the server is back; a forged record is refused and
/// kept with its reason; the frame never waits for the network.</summary>
public sealed class OnlineGameTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mergolin-online-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Folder(string name) => Path.Combine(_folder, name);

    private static void OpenLeaderboards(GameWindow w)
    {
        w.Session.Context.Social!.OnClickShowLeaderboardUI();
        w.Step(30);
    }

    private static List<(string name, string score, bool mine)> ShownRows(GameWindow w) =>
        [.. w.Screen<LeaderboardsPanel>().Rows.Where(r => r.Back.GameObject.ActiveSelf)
            .Select(r => (r.Name.Content, r.Score.Content, r.Name.Bold))];

    private static string Shown(int score) => score.ToString("n0", System.Globalization.CultureInfo.CurrentCulture);

    [Fact]
    public async Task Two_players_choose_their_names_play_and_see_each_other_on_the_leaderboards()
    {
        await using var server = await LiveServer.StartAsync();
        using var one = new GameWindow(server.Address, Folder("one"), seed: 3);
        using var two = new GameWindow(server.Address, Folder("two"), seed: 4);

        // The first time, the name card opens at the main menu.
        one.Until(() => one.Navigator.Front is NamePanel, "the name card");
        Assert.Contains(server.Address.Host, one.Screen<NamePanel>().Where.Content);
        one.EnterName("Window One");
        one.Until(() => one.Service.IsInitialized, "signing in");
        Assert.Equal("Window One", one.Service.PlayerName);
        Assert.False(one.Screen<NamePanel>().IsVisible);

        // The server's rules decide: a name that is taken (in any case) and one that is too short are refused, said why.
        two.Until(() => two.Navigator.Front is NamePanel, "the name card");
        two.EnterName("WINDOW ONE");
        Assert.Contains("is taken", two.Screen<NamePanel>().Answer.Content);
        two.EnterName("Ab");
        Assert.Equal("A name has 3 to 20 characters.", two.Screen<NamePanel>().Answer.Content);
        Assert.True(two.Screen<NamePanel>().IsVisible);
        two.EnterName("Window Two");
        two.Until(() => two.Service.IsInitialized, "signing in");

        // The game's daily challenge is the server's: both windows get the day's seed, ranked, and a streak.
        foreach (var window in new[] { one, two })
        {
            Assert.Same(window.Daily, window.Session.Context.Platform.Daily);
            window.Until(() => window.Daily.HasServerSeeds && window.Daily.ServerStreak != null, "the daily challenge");
        }
        Assert.True(one.Daily.Today(Mode.Classic).Ranked);
        Assert.Equal(one.Daily.Today(Mode.Classic), two.Daily.Today(Mode.Classic));

        var first = one.PlayClassicToTheEnd();
        // The rank on the game-over card is the server's, among other players.
        Assert.Equal("ONLINE RANK", one.Screen<GameOverPanel>().RankLabel.Content);
        one.Until(() => one.Service.WaitingGames == 0 && one.Lines.Any(l => l.StartsWith("The game service took a Classic game")), "the first game at the server");
        var second = two.PlayClassicToTheEnd();
        two.Until(() => two.Lines.Any(l => l.StartsWith("The game service took a Classic game")), "the second game at the server");

        // Each sees both, with the scores the server verified, best first, the own line marked.
        var both = new[] { ("Window One", first.FinalScore), ("Window Two", second.FinalScore) }.OrderByDescending(p => p.Item2).ToList();
        foreach (var (window, me) in new[] { (one, "Window One"), (two, "Window Two") })
        {
            OpenLeaderboards(window);
            window.Until(() => ShownRows(window).Count == 2, "both players on " + me + "'s leaderboard");
            Assert.Equal(both.Select(p => (p.Item1, Shown(p.Item2), p.Item1 == me)), ShownRows(window));
            // Under each score, the undos of the game the server verified.
            Assert.Equal(both.Select(p => LeaderboardsPanel.UndoText((p.Item1 == "Window One" ? first : second).UndoCount)),
                window.Screen<LeaderboardsPanel>().Rows.Where(r => r.Back.GameObject.ActiveSelf).Select(r => r.Undos.Content));
            Assert.StartsWith("Online at 127.0.0.1:", window.Screen<LeaderboardsPanel>().Note.Content);
            Assert.Equal("Classic", window.Screen<LeaderboardsPanel>().TabLabels[window.Screen<LeaderboardsPanel>().SelectedBoard].Content);
            // The rank lookups of the game screen and the game-over panel see the server's rank at once.
            int rank = both.FindIndex(p => p.Item1 == me) + 1;
            Assert.Equal(rank, window.Session.Context.Social!.GetRank());
        }
        Assert.True(one.LongestFrame < TimeSpan.FromSeconds(1), $"a frame took {one.LongestFrame}");
    }

    [Fact]
    public async Task A_new_game_plays_on_a_seed_the_server_dealt_and_is_ranked()
    {
        await using var server = await LiveServer.StartAsync(null, ("RankUndealtSeeds", "false"), ("DealtSeedStock", "2"));
        using var window = new GameWindow(server.Address, Folder("dealt"));
        window.Until(() => window.Navigator.Front is NamePanel, "the name card");
        window.EnterName("Dealt Window");
        window.Until(() => window.Service.IsInitialized && window.Service.SeedsInStock == 2, "the dealt seeds in stock");

        var game = window.PlayClassicToTheEnd();
        await using (var dealt = server.Get<Npgsql.NpgsqlDataSource>().CreateCommand("SELECT count(*) FROM dealt_seeds WHERE seed = @seed"))
        {
            dealt.Parameters.AddWithValue("seed", unchecked((long)game.Seed));
            Assert.Equal(1L, await dealt.ExecuteScalarAsync());
        }
        window.Until(() => window.Lines.Any(l => l.StartsWith("The game service took a Classic game")), "the game ranked at the server");
        Assert.Equal(1, window.Session.Context.Social!.GetRank());
    }

    [Fact]
    public async Task A_game_played_while_the_server_is_down_waits_through_a_restart_of_the_game_and_arrives_when_it_is_back()
    {
        var database = Postgres.NewDatabase();
        int port;
        var folder = Folder("patient");
        GameRecord game;
        var server = await LiveServer.StartAsync(database, 0);
        port = server.Address.Port;
        using (var window = new GameWindow(server.Address, folder))
        {
            window.Until(() => window.Navigator.Front is NamePanel, "the name card");
            window.EnterName("Patient Player");
            window.Until(() => window.Service.IsInitialized, "signing in");

            // The server goes away in the middle of a game.
            await server.DisposeAsync();
            game = window.PlayClassicToTheEnd();
            window.Until(() => window.Service.WaitingGames == 1, "the game in the outbox");
            OpenLeaderboards(window);
            window.Until(() => window.Service.Offline, "the offline state");
            var panel = window.Screen<LeaderboardsPanel>();
            window.Until(() => panel.Note.Content.StartsWith("Offline:"), "the offline note");
            Assert.Contains("Your games are kept", panel.Note.Content);
            Assert.True(window.LongestFrame < TimeSpan.FromSeconds(1), $"a frame took {window.LongestFrame}");
        }   // and the game is closed

        var address = new Uri($"http://127.0.0.1:{port}/");
        using var again = new GameWindow(address, folder, seed: 9);
        again.Until(() => again.Service.IsInitialized, "signing in with the kept profile");
        Assert.False(again.Screen<NamePanel>().IsVisible);
        again.Until(() => again.Service.Offline && again.Service.WaitingGames == 1, "the kept game, the server still down");

        await using var back = await LiveServer.StartAsync(database, port);
        again.Until(() => again.Service.WaitingGames == 0, "the game at the server", seconds: 60);
        OpenLeaderboards(again);
        again.Until(() => ShownRows(again).Count == 1, "the game on the leaderboard");
        Assert.Equal(("Patient Player", Shown(game.FinalScore), true), ShownRows(again)[0]);
        Assert.StartsWith("Online at", again.Screen<LeaderboardsPanel>().Note.Content);
    }

    [Fact]
    public async Task A_forged_record_is_refused_and_kept_with_the_reason_and_the_real_game_is_ranked()
    {
        await using var server = await LiveServer.StartAsync();
        var folder = Folder("forger");
        using var window = new GameWindow(server.Address, folder);
        window.Until(() => window.Navigator.Front is NamePanel, "the name card");
        window.EnterName("Sly Player");
        window.Until(() => window.Service.IsInitialized, "signing in");
        var real = window.PlayClassicToTheEnd();
        window.Until(() => window.Lines.Any(l => l.StartsWith("The game service took a Classic game")), "the real game at the server");

        // The same game claimed with a higher score, handed over as the game hands a finished game over.
        var json = RecordJson.Write(real).Replace($"\"score\":{real.FinalScore}", $"\"score\":{real.FinalScore + 4}", StringComparison.Ordinal);
        Assert.True(RecordJson.TryRead(System.Text.Encoding.UTF8.GetBytes(json), out var forged, out var problem), problem);
        window.Session.Context.Platform.GameHistory.Add(forged);
        window.Until(() => window.Lines.Any(l => l.Contains("did not accept a finished game")), "the refusal");
        Assert.Contains(window.Lines, l => l.Contains("wrong_score"));

        OpenLeaderboards(window);
        window.Until(() => window.Screen<LeaderboardsPanel>().Note.Content.Contains("1 game was not accepted"), "the note of the refused game");
        Assert.Equal([("Sly Player", Shown(real.FinalScore), true)], ShownRows(window));
        window.Dispose();

        using var outbox = Outbox.Open(Path.Combine(folder, Outbox.FileName));
        var kept = Assert.Single(outbox.Pending(server.Address, refused: true));
        Assert.Contains("wrong_score", kept.LastError);
        Assert.Equal(json, kept.Record);
        Assert.Empty(outbox.Pending(server.Address));
    }

    /// <summary>Only a game that ended (over, or left for a new one) and started as a new game without help can
    /// count; the others stay in the history and never reach the outbox (the server would refuse them).</summary>
    [Theory]
    [InlineData("over", true, null)]
    [InlineData("left", true, null)]
    [InlineData("continued", false, "continued a game saved before")]
    [InlineData("filled", false, "continued a game saved before")]
    [InlineData("assisted", false, "played with a hint or the autoplay")]
    public void Only_finished_new_games_without_help_go_to_the_outbox(string kind, bool sent, string? said)
    {
        var game = RecordedGames.Play(Mode.Classic, 41);
        var board = Board.Empty(Mode.Classic).With(0, 0, 1).With(1, 0, 1);
        var record = kind switch
        {
            "left" => Finished(new GameRecord(Mode.Classic, 41, RecordedGames.Started), RecordEnding.Left, 0, board),
            "continued" => Finished(new GameRecord(Mode.Classic, 41, RecordedGames.Started, RecordOrigin.Continued, board, 8), RecordEnding.Over, 8, board),
            "filled" => Finished(new GameRecord(Mode.Classic, 41, RecordedGames.Started, RecordOrigin.Filled, board, 8), RecordEnding.Over, 8, board),
            _ => game,
        };
        if (kind == "assisted") record.MarkAssisted();
        // Nothing answers at the discard port: what is kept waits.
        using var window = new GameWindow(new Uri("http://127.0.0.1:9/"), Folder(kind));
        window.Session.Context.Platform.GameHistory.Add(record);
        window.Until(() => window.Service.WaitingGames == (sent ? 1 : 0) && window.Session.Context.Platform.GameHistory.Newest(5).Count == 1, "the game kept");
        window.Step(10);
        Assert.Equal(sent ? 1 : 0, window.Service.WaitingGames);
        if (said != null) Assert.Contains(window.Lines, l => l.Contains(said));
    }

    private static GameRecord Finished(GameRecord record, RecordEnding ending, int score, Board board)
    {
        record.Finish(ending, score, board);
        return record;
    }

    [Fact]
    public async Task While_the_server_does_not_answer_the_frames_go_on_and_the_panels_say_they_are_connecting()
    {
        // A server that takes the connection and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true) held.Add(await silent.AcceptTcpClientAsync());
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopped: while waiting (SocketException) or between two accepts ("Not listening").
            }
        });
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        var folder = Directory.CreateDirectory(Folder("silent")).FullName;
        // A player who chose a name earlier, on a server that has gone quiet since.
        using (var outbox = Outbox.Open(Path.Combine(folder, Outbox.FileName)))
            outbox.SaveProfile(address, 7, "Quiet Player", "7." + new string('A', 43));

        using (var window = new GameWindow(address, folder))
        {
            window.Until(() => window.Service.IsInitialized, "signing in with the kept profile");
            window.Session.Context.Social!.OnClickShowAchievementUI();
            window.Step(120);
            var achievements = window.Screen<AchievementsPanel>();
            Assert.True(achievements.IsVisible);
            Assert.StartsWith("Connecting to 127.0.0.1:", achievements.Note.Content);
            Assert.True(window.LongestFrame < TimeSpan.FromMilliseconds(500), $"a frame took {window.LongestFrame}");
        }
        silent.Stop();
        await accepting;
        foreach (var c in held) c.Dispose();
    }
}
