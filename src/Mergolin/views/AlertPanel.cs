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
        Title = Kit.Title(card.GameObject, "", 64);
        Message = Kit.Message(card.GameObject, "", 42, 720);
        Kit.Spacer(card.GameObject, 10, 10);
        Primary = Kit.TextButton(card.GameObject, "OK", "OK", OnClickOk, 400, 120, primary: true);
        Back = OnClickOk;
    }

    private Column _card = null!;

    protected override void Arrange(bool landscape)
    {
        var board = Navigator.Get<GameScreen>();
        var menu = Navigator.Get<MainMenuScreen>();
        _card.Justify = Justify.Center;
        if (board.IsVisible)
        {
            _card.MinSize = new Vector2(860, 0);
            CentreIn(_card.GameObject, board.CardArea);
        }
        else if (menu.IsVisible)
        {
            var buttons = Layout.Bounds(menu.ButtonColumn);
            _card.MinSize = new Vector2(860, (buttons.Height + 2 * GameScreen.CardClearance) / UiScale);
            CentreIn(_card.GameObject, buttons);
        }
        else
        {
            _card.MinSize = new Vector2(860, 0);
            CentreIn(_card.GameObject, new Rect(0, 0, World.CanvasSize.X, World.CanvasSize.Y));
        }
    }

    public void Show(string titleText, string messageText)
    {
        Title.Content = titleText;
        Message.Content = messageText;
        // The card grows with the message.
        Relayout();
        Show();
    }

    public void OnClickOk() => Hide();
}
