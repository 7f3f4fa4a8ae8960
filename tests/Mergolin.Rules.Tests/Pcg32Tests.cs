/*
 * Pins the random source to exact numbers, because a recorded game is replayed by drawing them
 * again. Some tests compare raw bits, ranged draws and state with fixed values; others draw from a
 * copy or a rebuilt source and compare the two step by step. They rely on Pcg32 being copied on
 * assignment, so that two variables start with equal state and then advance apart.
 */
using Mergolin.Rules;

namespace Mergolin.Rules.Tests;

public class Pcg32Tests
{
    [Fact]
    public void Seed_42_on_stream_54_gives_the_generators_published_first_values()
    {
        var random = new Pcg32(42, 54);
        uint[] first = [.. Enumerable.Range(0, 6).Select(_ => random.NextUInt())];
        Assert.Equal([0xa15c02b7u, 0x7b47f409u, 0xba1d3330u, 0x83d2f293u, 0xbfa4784bu, 0xcbed606eu], first);
    }

    /// <summary>A game's numbers are part of its record: these must never change within algorithm version 1.</summary>
    [Fact]
    public void A_game_seed_gives_pinned_bits_and_draws()
    {
        var random = Pcg32.ForGame(2026);
        uint[] bits = [.. Enumerable.Range(0, 4).Select(_ => random.NextUInt())];
        // These draws carry on from the bits above, so the order of the three lines is part of
        // what is pinned.
        int[] digits = [.. Enumerable.Range(0, 12).Select(_ => random.Range(0, 10))];
        int[] wide = [.. Enumerable.Range(0, 6).Select(_ => random.Range(-5, 1_000_000_007))];

        Assert.Equal([0x422f0d7bu, 0xb6048507u, 0xafc4063fu, 0x55e4045bu], bits);
        Assert.Equal([3, 7, 0, 4, 4, 9, 2, 2, 5, 1, 9, 5], digits);
        Assert.Equal([5523930, 217741791, 288633712, 80238721, 510951157, 974933057], wide);
        Assert.Equal(0x80679e5f5f218efaUL, random.State);
    }

    /// <summary>Version 2 draws each turn's spawn from a source of the seed and the turn's number: pinned as version 1 is.</summary>
    [Theory]
    [InlineData(0UL, 0, 0x0c96702eu, 0xda1d332cu)]
    [InlineData(2026UL, 0, 0x6b9c2611u, 0x59797b3du)]
    [InlineData(2026UL, 1, 0xf898bc23u, 0xccd585f9u)]
    [InlineData(2026UL, 1000, 0x8d608c71u, 0x9868994fu)]
    [InlineData(ulong.MaxValue, int.MaxValue, 0x872fe1aeu, 0xfe061968u)]
    public void A_turns_source_gives_pinned_bits(ulong seed, int turn, uint first, uint second)
    {
        var random = Pcg32.ForTurn(seed, turn);
        Assert.Equal((first, second), (random.NextUInt(), random.NextUInt()));
    }

    /// <summary>Each bounded draw is the high half of bits x bound, redrawn while the low half falls below
    /// (2^32 - bound) mod bound. The large bounds reject about half of all draws.</summary>
    [Theory]
    [InlineData(1u)]
    [InlineData(10u)]
    [InlineData(64u)]
    [InlineData(0x8000_0001u)]
    [InlineData(0xFFFF_FFFFu)]
    public void Bounded_draws_follow_the_multiply_and_reject_method(uint bound)
    {
        var random = Pcg32.ForGame(99);
        var raw = random;
        // Unsigned subtraction wraps, so 0u - bound is 2^32 - bound. Bound 10 gives 6, so low
        // halves 0 to 5 are redrawn; bound 0x80000001 gives 0x7FFFFFFF.
        uint threshold = (0u - bound) % bound;
        for (int i = 0; i < 500; i++)
        {
            ulong product;
            do product = (ulong)raw.NextUInt() * bound;
            while ((uint)product < threshold);
            Assert.Equal((uint)(product >> 32), random.NextBelow(bound));
        }
        // Equal states at the end show that both sources used equally many raw numbers, rejected
        // ones included.
        Assert.Equal(raw, random);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(5, -3)]
    public void An_empty_range_gives_min_and_draws_nothing(int min, int maxExclusive)
    {
        var random = Pcg32.ForGame(1);
        var before = random;
        Assert.Equal(min, random.Range(min, maxExclusive));
        // A hidden draw here would shift the later numbers of a game, so the state must be
        // untouched.
        Assert.Equal(before, random);
    }

    [Fact]
    public void A_source_rebuilt_from_its_state_goes_on_with_the_same_numbers()
    {
        var random = Pcg32.ForGame(5);
        for (int i = 0; i < 37; i++) random.NextUInt();
        // State alone is not enough: the increment picks the stream, so both are carried over.
        var rebuilt = Pcg32.FromState(random.State, random.Increment);
        for (int i = 0; i < 20; i++) Assert.Equal(random.Range(0, 1000), rebuilt.Range(0, 1000));
    }

    [Fact]
    public void Floats_stay_in_the_unit_interval_and_cover_it()
    {
        var random = Pcg32.ForGame(3);
        var buckets = new int[10];
        for (int i = 0; i < 10_000; i++)
        {
            float f = random.NextFloat();
            double d = random.NextDouble();
            // 0.99999994f is the largest float below 1; a float of 1 would index past the ten
            // buckets.
            Assert.InRange(f, 0f, 0.99999994f);
            Assert.InRange(d, 0.0, 1.0 - 1e-17);
            buckets[(int)(f * 10)]++;
        }
        // 10,000 floats over ten buckets average 1,000 each. The seed is fixed, so the counts do
        // not vary from run to run.
        Assert.All(buckets, count => Assert.InRange(count, 850, 1150));
    }
}
