/*
 * Checks how a new tile lands on a board: which free cell it takes, which level it gets and what
 * that costs in random draws. Expected results come from repeating the draws on a copy of the
 * generator, or from boards simple enough to work out by hand. The generators start from fixed
 * seeds, so a failure shows up again on the next run.
 */
using Mergolin.Rules;

namespace Mergolin.Rules.Tests;

public class SpawnTests
{
    /// <summary>The cell is drawn first (k-th free cell, column by column), then the level from 0..9.</summary>
    [Theory]
    [InlineData(Mode.Classic, 11u)]
    [InlineData(Mode.Super, 12u)]
    [InlineData(Mode.Extreme, 13u)]
    public void A_spawn_draws_the_free_cell_then_the_level(Mode mode, ulong seed)
    {
        var board = Board.Empty(mode).With(0, 0, 0).With(0, 2, 1).With(1, 0, 2);
        for (int i = 0; i < 20; i++)
        {
            var random = Pcg32.ForGame(seed + (ulong)i);
            // Relies on assignment copying the generator: the draws below move the copy alone, and
            // Spawn still starts from the same state.
            var expected = random;
            int k = expected.Range(0, board.FreeCells);
            int level = Modes.SpawnLevel(mode, expected.Range(0, 10));
            int index = board.FreeCellIndex(k);

            var after = board.Spawn(ref random, mode, out int x, out int y, out int spawned);

            // A cell's index is x * Side + y, so on a side of 4 index 6 is column 1, row 2.
            Assert.Equal((index / board.Side, index % board.Side, level), (x, y, spawned));
            Assert.Equal(board.With(x, y, level), after);
            // Equal states mean Spawn used up the same two draws and no more; an extra one would
            // change the tiles that follow.
            Assert.Equal(expected, random);
        }
    }

    [Fact]
    public void Free_cells_are_counted_column_by_column_top_to_bottom()
    {
        var board = Board.Empty(4).With(0, 0, 0).With(0, 1, 0).With(1, 0, 0);
        Assert.Equal(0 * 4 + 2, board.FreeCellIndex(0));
        Assert.Equal(0 * 4 + 3, board.FreeCellIndex(1));
        Assert.Equal(1 * 4 + 1, board.FreeCellIndex(2));
    }

    [Fact]
    public void The_last_free_cell_is_the_one_filled_and_a_full_board_takes_no_tile()
    {
        var board = Board.Empty(4);
        // Fills indexes 0 to 14, which leaves (3, 3) free.
        for (int i = 0; i < 15; i++) board = board.With(i / 4, i % 4, i % 12);
        var random = Pcg32.ForGame(1);
        var full = board.Spawn(ref random, Mode.Classic, out int x, out int y, out _);
        Assert.Equal((3, 3), (x, y));
        Assert.Equal(0, full.FreeCells);
        Assert.Throws<InvalidOperationException>(() => full.Spawn(ref random, Mode.Classic));
    }

    /// <summary>The share of each level over many spawns, in percent: 2s, 4s and 8s.</summary>
    [Theory]
    [InlineData(Mode.Classic, 90, 10, 0)]
    [InlineData(Mode.Super, 80, 20, 0)]
    [InlineData(Mode.Extreme, 70, 20, 10)]
    public void New_tiles_follow_the_modes_odds(Mode mode, int twos, int fours, int eights)
    {
        var random = Pcg32.ForGame(8);
        var counts = new int[3];
        const int Spawns = 20_000;
        // The pattern "is var _" matches whatever Spawn returns, so the index is the spawned
        // level; a level above 2 would throw here.
        for (int i = 0; i < Spawns; i++) counts[Board.Empty(4).Spawn(ref random, mode, out _, out _, out int level) is var _ ? level : 0]++;
        Assert.InRange(counts[0] * 100.0 / Spawns, twos - 1.5, twos + 1.5);
        Assert.InRange(counts[1] * 100.0 / Spawns, fours - 1.5, fours + 1.5);
        // Odds of zero are checked exactly, since a margin of 1.5 points would let 300 of the
        // 20,000 spawns through.
        if (eights == 0) Assert.Equal(0, counts[2]);
        else Assert.InRange(counts[2] * 100.0 / Spawns, eights - 1.5, eights + 1.5);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    public void A_mode_without_odds_always_spawns_the_lowest_level(int r, int level) =>
        Assert.Equal(level, Modes.SpawnLevel((Mode)4, r));
}
