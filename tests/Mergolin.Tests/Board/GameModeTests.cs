using Mergolin.Services;

namespace Mergolin.Tests.Board;

/// <summary>The game's own mode values (with no mode and the tutorial) number the playing modes as the rules do.</summary>
public class GameModeTests
{
    [Fact]
    public void The_games_playing_modes_are_the_rules_modes_by_number_and_name()
    {
        Assert.Equal(Rules.Modes.Playing.Select(m => m.Name), Enum.GetValues<GameMode>().Where(ModeNames.IsPlaying).Select(ModeNames.Of));
        foreach (var m in Rules.Modes.Playing)
        {
            var mode = (GameMode)(int)m.Mode;
            Assert.Equal(m.Name, mode.ToString());
            Assert.Equal((m.Side, m.Leaderboard), (Mergolin.Board.Game.SideOf(mode), Const.LeaderboardName(mode)));
        }
        Assert.Equal([GameMode.None, GameMode.Tutorial], Enum.GetValues<GameMode>().Where(m => !ModeNames.IsPlaying(m)));
        Assert.Equal("", SocialController.LeaderboardId(GameMode.Tutorial));
        Assert.Equal(Const.LeaderboardSuperId, SocialController.LeaderboardId(GameMode.Super));
    }
}
