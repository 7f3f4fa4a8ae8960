using Mergolin.Engine;

namespace Mergolin.Screens;

/// <summary>A feedback control placed anywhere: the same mail as the main menu's.</summary>
public sealed class FeedbackButton : Component
{
    public void OnClickFeedback() => Feedback.Send();

    public static string MyEscapeURL(string url) => Feedback.Escape(url);
}
