using CsCheck;
using Mergolin.Rules;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Board;

/// <summary>The rules model against the real Game component: the same boards, the same moves.</summary>
public class RulesModelTests
{
    private static readonly GameMode[] _playingModes = [GameMode.Classic, GameMode.Super, GameMode.Extreme];

    /// <summary>Random boards of all three sizes (mostly low levels, so moves slide and merge a lot, now and then
    /// the highest level) moved in every direction by the game's tiles and by the model: the same cells, score,
    /// free-cell count and flags.</summary>
    [Fact]
    public void The_game_and_the_model_agree_on_every_move()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        var levels = Gen.Frequency((6, (IGen<int>)Gen.Int[-1, 3]), (1, Gen.Int[-1, Levels.Max]), (1, Gen.Const(Levels.Max)));
        var cases =
            from mode in Gen.OneOf(_playingModes)
            from cells in levels.Array[Mergolin.Board.Game.SideOf(mode) * Mergolin.Board.Game.SideOf(mode)]
            from direction in Gen.Enum<Direction>()
            select (mode, cells, direction);

        cases.Sample(t =>
        {
            int n = Mergolin.Board.Game.SideOf(t.mode);
            if (h.Game.GameMode != t.mode) h.StartGame(t.mode);
            var before = Rules.Board.FromLevels(n, t.cells);
            h.Game.SetBoard(before.ToLevels());
            int score = h.Game.Score;

            h.Game.Move((Swipe)t.direction);
            var model = before.Move(t.direction, new TileStep[n * n]);

            Assert.Equal(model.Board.ToLevels(), h.Game.Levels());
            Assert.Equal(score + model.Gain, h.Game.Score);
            Assert.Equal(model.Board.FreeCells, h.Game.FreeCellsCount);
            Assert.Equal(model.Changed, h.Game.TurnCompleted);
            Assert.Equal(model.Slid, h.Game.NeedMoveSound);
            Assert.Equal(model.Merged, h.Game.NeedMergeSound);
            // Let the slides end so the merged tiles are back in the pool.
            h.Step(13);
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void Two_tiles_of_the_highest_level_do_not_keep_a_full_board_alive()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        var board = Play.DeadBoard(4);
        board[0][0] = Levels.Max;
        board[1][0] = Levels.Max;

        h.SetBoard(board);

        Assert.True(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
    }

    [Fact]
    public void The_same_seed_and_the_same_swipes_give_the_same_game()
    {
        int[][] Played(int seed)
        {
            using var h = new GameHarness(seed);
            h.StartGame(GameMode.Extreme);
            for (int i = 0; i < 12; i++) h.Turn();
            return h.Game.Levels();
        }

        Assert.Equal(Played(7), Played(7));
        Assert.NotEqual(Played(7), Played(8));
    }
}
