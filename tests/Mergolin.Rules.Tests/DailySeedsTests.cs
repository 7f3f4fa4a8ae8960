/*
 * Checks that a moment maps to its UTC calendar date whatever its offset, and that the seed made
 * from a date and a mode is repeatable and unshared across 400 days.
 */
namespace Mergolin.Rules.Tests;

public class DailySeedsTests
{
    [Theory]
    [InlineData("2027-01-04T23:59:59+00:00", "2027-01-04")]
    [InlineData("2027-01-05T00:30:00+01:00", "2027-01-04")] // still the 4th in UTC
    [InlineData("2027-01-04T19:00:00-05:00", "2027-01-05")]
    public void The_day_is_the_UTC_date(string instant, string day) =>
        Assert.Equal(DateOnly.Parse(day), DailySeeds.DayOf(DateTimeOffset.Parse(instant)));

    [Fact]
    public void Each_day_and_mode_has_its_own_seed_the_same_every_time()
    {
        var seeds = new HashSet<ulong>();
        var first = new DateOnly(2027, 1, 1);
        for (var d = 0; d < 400; d++)
            foreach (var mode in Enum.GetValues<Mode>())
            {
                var seed = DailySeeds.Derived(first.AddDays(d), mode);
                Assert.Equal(seed, DailySeeds.Derived(first.AddDays(d), mode));
                // One set holds the seeds of all modes, and Add returns false for a value already
                // there, so a clash between two modes or two days fails here.
                Assert.True(seeds.Add(seed), $"{first.AddDays(d)} {mode} repeats a seed");
            }
    }
}
