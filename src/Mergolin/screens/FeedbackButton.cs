using Mergolin.Engine;

namespace Mergolin.Screens;

/// <summary>A feedback control placed anywhere: the same mail as the main menu's.</summary>
public sealed class FeedbackButton : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    public void OnClickFeedback() => Feedback.Send(Context.Platform);

    public static string MyEscapeURL(string url) => Feedback.Escape(url);
}
