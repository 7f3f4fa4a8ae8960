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

    private bool _resumeBoard;

    /// <summary>Shows the alert; a board in play is paused until OK.</summary>
    public void Show(string titleText, string messageText)
    {
        title.text = titleText;
        message.text = messageText;
        if (!panel.isVisible)
        {
            _resumeBoard = Screens.GameManager.GAME_RUNNING;
            if (_resumeBoard) Screens.GameManager.GAME_RUNNING = false;
        }
        panel.Show();
    }

    public void OnClickOk()
    {
        panel.Hide();
        if (!_resumeBoard) return;
        _resumeBoard = false;
        Screens.GameManager.GAME_RUNNING = true;
    }
}
