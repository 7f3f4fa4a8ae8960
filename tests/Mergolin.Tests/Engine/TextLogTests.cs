using Mergolin.Engine;

namespace Mergolin.Tests.Engine;

public class TextLogTests
{
    [Fact]
    public void A_line_repeated_every_frame_is_written_once_then_counted()
    {
        var console = new StringWriter();
        using (var log = new TextLog(console))
        {
            log.Log("REWARDS IS READY");
            log.Log("REWARDS IS READY");
            log.Log("REWARDS IS READY");
            log.Log("Swipe: Left");
            log.Log("Swipe: Left");
        }
        Assert.Equal(["REWARDS IS READY", "(repeated 2 times)", "Swipe: Left", "(repeated 1 times)"],
            console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
