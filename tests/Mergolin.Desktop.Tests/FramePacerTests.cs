using System.Diagnostics;

namespace Mergolin.Desktop.Tests;

/// <summary>The loop's schedule, driven by a made-up clock: the display's rate while the window can be seen, at most
/// ten frames a second while it is minimised or hidden.</summary>
public class FramePacerTests
{
    /// <summary>Milliseconds slept over a second's worth of instant frames, from a pacer at 60 frames a second.</summary>
    private static (int Frames, int Slept) OneSecond(bool unseen)
    {
        var pacer = new FramePacer(60);
        long now = Stopwatch.GetTimestamp();
        int frames = 0, slept = 0;
        while (slept < 1000)
        {
            int ms = pacer.SleepMilliseconds(now, unseen);
            now += ms * Stopwatch.Frequency / 1000;
            slept += ms;
            frames++;
        }
        return (frames, slept);
    }

    [Theory]
    [InlineData(false, 59, 61)]
    [InlineData(true, 10, 11)]
    public void Frames_in_a_second(bool unseen, int least, int most)
    {
        var (frames, _) = OneSecond(unseen);
        Assert.InRange(frames, least, most);
    }

    [Fact]
    public void A_rate_of_zero_never_waits_even_when_unseen()
    {
        var pacer = new FramePacer(0);
        Assert.Equal(0, pacer.SleepMilliseconds(Stopwatch.GetTimestamp(), unseen: true));
    }
}
