/*
 * Drives a RedrawGate with a simulated clock and checks which frames it lets through. Frame moves
 * the clock on by 1/60 s and asks the gate, with defaults that describe an unchanged, focused
 * window. The constructor uses up the first frame, so each test starts from a gate that has just
 * drawn.
 */
namespace Mergolin.Desktop.Tests;

/// <summary>A frame the gate skips leaves the last picture on screen: it must skip only frames that would look the same.</summary>
public class RedrawGateTests
{
    private readonly RedrawGate _gate = new();
    private double _now;

    public RedrawGateTests() => Assert.True(Frame(), "the first frame is always drawn");

    private bool Frame(bool changed = false, int width = 540, int height = 960, bool focused = true, bool minimised = false)
    {
        _now += 1 / 60.0;
        return _gate.ShouldDraw(changed, width, height, focused, minimised, _now);
    }

    [Fact]
    public void Nothing_changed_nothing_drawn_until_the_keep_alive_frame()
    {
        int drawn = 0;
        // The 59 quiet frames end 59/60 s after the drawn one; the next reaches about a full
        // second and is drawn, which starts the wait again.
        for (int i = 0; i < 59; i++) if (Frame()) drawn++;
        Assert.Equal(0, drawn);
        Assert.True(Frame());
        Assert.False(Frame());
    }

    [Theory]
    [InlineData("the world changed")]
    [InlineData("resized")]
    [InlineData("focus lost")]
    [InlineData("asked for another frame")]
    public void A_reason_to_draw_draws_one_frame(string reason)
    {
        Frame();
        bool drawn = reason switch
        {
            "the world changed" => Frame(changed: true),
            "resized" => Frame(width: 600),
            "focus lost" => Frame(focused: false),
            _ => AfterInvalidate(),
        };
        Assert.True(drawn, reason);
        // The new width or lost focus is kept for this frame, because going back to the defaults
        // would itself be a change and a reason to draw.
        Assert.False(Frame(width: reason == "resized" ? 600 : 540, focused: reason != "focus lost"));
    }

    private bool AfterInvalidate()
    {
        _gate.Invalidate();
        return Frame();
    }

    [Fact]
    public void Nothing_is_drawn_while_minimised_and_the_restored_window_is_drawn_at_once()
    {
        Assert.False(Frame(changed: true, minimised: true));
        // These 120 frames span two seconds, longer than the keep-alive wait, and half of them
        // report a change. The restored frame then reports none and must be drawn all the same.
        for (int i = 0; i < 120; i++) Assert.False(Frame(changed: i % 2 == 0, minimised: true));
        Assert.True(Frame());
    }
}
