/*
 * Checks the odds that the search assumes for new tiles against fixed expectations and against the
 * game's own spawning. The numeric test covers the three played modes, while the other covers a
 * mode value outside them, which must throw.
 */
using Mergolin.Ai.Search;
using Mergolin.Rules;

namespace Mergolin.Ai.Tests;

public class SpawnOddsTests
{
    [Theory]
    [InlineData(Mode.Classic, new[] { 0.9, 0.1 })]
    [InlineData(Mode.Super, new[] { 0.8, 0.2 })]
    [InlineData(Mode.Extreme, new[] { 0.7, 0.2, 0.1 })]
    public void The_chances_of_each_mode_sum_to_one_and_match_the_games_spawns(Mode mode, double[] chances)
    {
        var odds = SpawnOdds.For(mode);
        Assert.Equal(chances.Length, odds.Count);
        double sum = 0;
        for (int i = 0; i < odds.Count; i++)
        {
            Assert.Equal(i, odds.Level(i));
            Assert.Equal(chances[i], odds.Chance(i), 6);
            sum += odds.Chance(i);
        }
        Assert.Equal(1.0, sum, 6);

        // The levels that the game's own spawn gives, drawn from its random source.
        const int Spawns = 50_000;
        var counts = new int[Levels.Max + 1];
        var random = Pcg32.ForGame(2024);
        var empty = Board.Empty(mode);
        for (int i = 0; i < Spawns; i++)
        {
            // The generator is passed by ref, so it advances with each draw. At 50,000 draws the
            // standard error of a frequency is at most about 0.002, which leaves the 0.01
            // tolerance ample room; the fixed seed repeats the same counts.
            empty.Spawn(ref random, mode, out _, out _, out int level);
            counts[level]++;
        }
        for (int level = 0; level <= Levels.Max; level++)
        {
            double expected = level < odds.Count ? odds.Chance(level) : 0;
            Assert.InRange(counts[level] / (double)Spawns, expected - 0.01, expected + 0.01);
        }
    }

    [Fact]
    public void A_mode_that_is_not_played_has_no_odds() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SpawnOdds.For((Mode)4));
}
