namespace Mergolin.Engine;

/// <summary>What a timed routine yields: a wait in game seconds, or a wait of one frame.</summary>
public readonly struct Wait
{
    public readonly double Delay;
    public readonly bool UntilNextFrame;

    private Wait(double seconds, bool nextFrame)
    {
        this.Delay = seconds;
        this.UntilNextFrame = nextFrame;
    }

    public static Wait Seconds(double seconds) => new(seconds, false);
    public static Wait NextFrame => new(0, true);
}
