using Mergolin.Platform;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Services.Local;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;

namespace Mergolin.Tests.Services;

/// <summary>The offline services without a window: a headless session signs in to the local game service,
/// and a finished game reaches its leaderboard and the history; sharing puts the link on the session's
/// clipboard.</summary>
public class LocalServicesTests
{
    [Fact]
    public void A_headless_session_plays_with_the_offline_services()
    {
        using var dir = new TempDir();
        using (var session = new HeadlessSession(seed: 3, dataDir: dir.Path, options: new GameOptions { NoAds = true }, localServices: true))
        {
            session.Step(60);
            var platform = session.Context.Platform;
            Assert.True(platform.GameService.IsInitialized);
            Assert.Same(session.Services!.History, platform.GameHistory);

            session.StartGame(GameMode.Classic);
            session.Game.SetScore(4321);
            session.Game.SetBoard(Play.DeadBoard(4));
            session.Step(30);
            Assert.True(session.Context.Navigator!.Get<Mergolin.Views.GameOverPanel>().Panel.IsVisible);

            session.Context.Navigator!.Get<Mergolin.Views.MainMenuScreen>().Share();
            Assert.Equal(Const.ShareUrl, session.Clipboard);

            var scores = new List<ScoreEntry>();
            platform.Social.LoadScores(Const.LeaderboardClassicId, entries => scores.AddRange(entries));
            Assert.Contains(scores, e => e.UserID == platform.Social.LocalUser.Id && e.Value == 4321);
            Assert.Equal(4321, Assert.Single(platform.GameHistory.Newest(5)).Score);
        }

        // What was kept is in the data folder for the next session.
        Assert.True(File.Exists(dir.File(LocalServices.DatabaseFile)));
        using var next = new HeadlessSession(seed: 4, dataDir: dir.Path, options: new GameOptions { NoAds = true }, localServices: true);
        Assert.Equal(4321, Assert.Single(next.Context.Platform.GameHistory.Newest(5)).Score);
    }

    /// <summary>The rank the game-over card shows from the local service is a place among the practice rivals on
    /// this computer: captioned RANK, never ONLINE RANK.</summary>
    [Fact]
    public void The_game_over_card_captions_the_local_services_rank_as_rank_not_online()
    {
        using var dir = new TempDir();
        using var session = new HeadlessSession(seed: 3, dataDir: dir.Path, options: new GameOptions { NoAds = true }, localServices: true);
        session.Step(60);
        session.StartGame(GameMode.Classic);
        session.Game.SetScore(4321);
        session.Game.SetBoard(Play.DeadBoard(4));
        session.Step(30);
        Assert.True(session.Context.Navigator!.Get<Mergolin.Views.GameOverPanel>().Panel.IsVisible);

        var card = session.Context.Navigator!.Get<Mergolin.Views.GameOverPanel>();
        Assert.Equal("RANK", session.World.FindAny("RankCaption")!.GetComponent<Mergolin.Engine.UI.Text>()!.Content);
        Assert.StartsWith("#", card.OnlinerankText.Content);
    }
}
