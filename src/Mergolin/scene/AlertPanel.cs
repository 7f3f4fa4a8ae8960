using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Platform;

namespace Mergolin.Scene;

/// <summary>The one-button alert: an in-game modal with a title, a message and "OK".</summary>
public sealed class AlertPanel : Component, IAlert
{
    public Panel panel = null!;
    public Text title = null!;
    public Text message = null!;

    public void Show(string titleText, string messageText)
    {
        title.text = titleText;
        message.text = messageText;
        panel.Show();
    }

    public void OnClickOk() => panel.Hide();
}
