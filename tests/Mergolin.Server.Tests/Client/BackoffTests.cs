/*
 * Checks the computed wait before a retry by passing the random draw in as a number, so nothing
 * sleeps and each result is exact.
 */
using Mergolin.Services.Remote;

namespace Mergolin.Server.Tests.Client;

public sealed class BackoffTests
{
    private static readonly Backoff _policy = new(TimeSpan.FromSeconds(2), TimeSpan.FromMinutes(5));

    /// <summary>
    /// Eight failures give 2 * 2^7 = 256 seconds, and draws from 0 to nearly 1 spread over 128 to
    /// 256. A ninth would give 512 and is cut to 300.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 4)]
    [InlineData(3, 4, 8)]
    [InlineData(8, 128, 256)]
    [InlineData(9, 150, 300)]       // the ceiling
    [InlineData(40, 150, 300)]      // however many failures
    public void Each_failure_doubles_the_wait_up_to_the_ceiling_with_the_wait_drawn_in_its_upper_half(int failures, double least, double most)
    {
        Assert.Equal(least, _policy.After(failures, 0).TotalSeconds, 3);
        Assert.Equal(most, _policy.After(failures, 0.999999).TotalSeconds, 3);
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(1, 2)]
    public void A_longer_retry_after_from_the_server_wins(int retryAfter, double expected) =>
        Assert.Equal(expected, _policy.After(1, 0.999999, TimeSpan.FromSeconds(retryAfter)).TotalSeconds, 3);
}
