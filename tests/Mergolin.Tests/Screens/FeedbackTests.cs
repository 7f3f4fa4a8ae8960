/*
 * Checks the feedback mail and the share action through a recording device that stands in for the
 * platform, so a test reads back what would have been opened or shared. The escaping cases call
 * the escape method directly; the other tests click through a game harness built on that device.
 */
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Support;

namespace Mergolin.Tests.Screens;

public class FeedbackTests
{
    /// <summary>
    /// Escaping works on UTF-8 bytes with lowercase hex, so ë gives two escapes, %c3%ab, and a
    /// space gives %20, not a plus. Letters, digits and ()*-._~ pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a b", "a%20b")]
    [InlineData("  ", "%20%20")]
    [InlineData("1+1", "1%2b1")]
    [InlineData("line\nnext", "line%0anext")]
    [InlineData("\t\r\u007f", "%09%0d%7f")]
    [InlineData("OS: 14", "OS%3a%2014")]
    [InlineData("FEEDBACK/SUGGESTION", "FEEDBACK%2fSUGGESTION")]
    [InlineData("me@home", "me%40home")]
    [InlineData("Zoë", "Zo%c3%ab")]
    [InlineData("日本", "%e6%97%a5%e6%9c%ac")]
    [InlineData("AZaz09()*-._~", "AZaz09()*-._~")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    public void Both_copies_escape_for_a_mail_address(string text, string escaped)
    {
        Assert.Equal(escaped, FeedbackButton.MyEscapeURL(text));
    }

    [Fact]
    public void Both_feedback_controls_open_the_same_mail_address()
    {
        // The plus, é and slash make the device details need escaping too: "7+" must arrive as
        // 7%2b.
        var device = new RecordingDevice(model: "Pixel 7+ Pro é", system: "Android OS 14 / API-34");
        using var h = new GameHarness(platform: device.Install);

        h.Click("MainMenu/Feedback");
        var elsewhere = h.World.CreateObject("FeedbackControl").AddComponent<FeedbackButton>();
        elsewhere.Context = h.Context;
        elsewhere.OnClickFeedback();

        // Written out already escaped, so the expected address does not depend on the method under
        // test.
        const string Body = "Please%20Enter%20your%20message%20here%0a%0a%0a%0a________%0a%0aPlease%20Do%20Not%20Modify%20This%0a%0a"
            + "Model%3a%20Pixel%207%2b%20Pro%20%c3%a9%0a%0aOS%3a%20Android%20OS%2014%20%2f%20API-34%0a%0a________";
        var expected = "mailto:" + Const.SupportEmail + "?subject=FEEDBACK%2fSUGGESTION&body=" + Body;
        Assert.Equal([expected, expected], device.Opened);
    }

    [Fact]
    public void Share_hands_the_store_link_with_an_empty_subject()
    {
        var device = new RecordingDevice();
        using var h = new GameHarness(platform: device.Install);

        h.Click("MainMenu/Share");

        // Comparing the whole list also fails if one click shares twice.
        Assert.Equal([(Const.ShareUrl, "")], device.Shared);
        Assert.Contains("/store/apps/details?id=", Const.ShareUrl, StringComparison.Ordinal);
    }
}
