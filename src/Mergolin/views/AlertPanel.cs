using System.Numerics;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>The one-button alert: an in-game modal with a title, a message and "OK". Over the board it holds
/// play like any panel; OK closes it and the board goes on if it is in front again. It covers what it meets
/// whole: over the game screen it sits over the board, over the main menu it covers the column of buttons.</summary>
public sealed class AlertPanel : Screen, IAlert
{
    public Text Title { get; private set; } = null!;
    public Text Message { get; private set; } = null!;

    public override string ObjectName => "Alert";
    public override ScreenLayer Layer => ScreenLayer.Alert;
    protected override Backdrop Behind => Backdrop.Dim;

    protected override void Build()
    {
        var card = Kit.Card(Body, width: 860);
        _card = card;
        Title = Kit.Title(card.gameObject, "", 64);
        Message = Kit.Message(card.gameObject, "", 42, 720);
        Kit.Spacer(card.gameObject, 10, 10);
        Primary = Kit.TextButton(card.gameObject, "OK", "OK", OnClickOk, 400, 120, primary: true);
        Back = OnClickOk;
    }

    private Column _card = null!;

    protected override void Arrange(bool landscape)
    {
        var board = Navigator.Get<GameScreen>();
        var menu = Navigator.Get<MainMenuScreen>();
        _card.justify = Justify.Center;
        if (board.IsVisible)
        {
            _card.minSize = new Vector2(860, 0);
            CentreIn(_card.gameObject, board.CardArea);
        }
        else if (menu.IsVisible)
        {
            var buttons = Layout.Bounds(menu.ButtonColumn);
            _card.minSize = new Vector2(860, (buttons.Height + 2 * GameScreen.CardClearance) / UiScale);
            CentreIn(_card.gameObject, buttons);
        }
        else
        {
            _card.minSize = new Vector2(860, 0);
            CentreIn(_card.gameObject, new Rect(0, 0, world.canvasSize.X, world.canvasSize.Y));
        }
    }

    public void Show(string titleText, string messageText)
    {
        Title.text = titleText;
        Message.text = messageText;
        // The card grows with the message.
        Relayout();
        Show();
    }

    public void OnClickOk() => Hide();
}
