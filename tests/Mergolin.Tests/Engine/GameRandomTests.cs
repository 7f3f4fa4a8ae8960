/*
 * Checks that GameRandom repeats its sequence for a given seed, and that Range includes min,
 * leaves out max and falls back to min when max is not above it.
 */
using Mergolin.Engine;

namespace Mergolin.Tests.Engine;

public class GameRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var fromA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(fromA, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(fromA, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 4)]
    [InlineData(0, 16)]
    [InlineData(1, 2)]
    public void Range_never_gives_max_and_covers_every_value_below_it(int min, int max)
    {
        // The fixed seed makes each run draw the same values. The widest range, 0 to 15, gets
        // about 125 of the 2000 draws for each value, so a missing one points to Range and not to
        // chance.
        var r = new GameRandom(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void An_empty_range_gives_min(int min, int max) => Assert.Equal(min, new GameRandom(1).Range(min, max));
}
