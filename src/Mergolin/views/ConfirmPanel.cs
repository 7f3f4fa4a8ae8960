using System.Globalization;
using Mergolin.Engine;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>
/// "Start a new game?": asked before a new game throws away one with points (Restart, New game on the options
/// and the win panel, New game on the saved-game question, a mode started while a saved game waits). A game
/// with no points starts over at once. New game confirms and runs what was asked for; Keep playing, Escape and
/// Enter as it opens (the safe choice has the focus) go back to where the player was. The card sits over the board when the game screen shows,
/// else in the middle of the canvas.
/// </summary>
public sealed class ConfirmPanel : Screen
{
    private Action? _confirm;

    public GameObject Card { get; private set; } = null!;
    /// <summary>"This game's score of N will be lost."</summary>
    public Engine.UI.Text Message { get; private set; } = null!;

    public override string ObjectName => "ConfirmNewGame";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    /// <summary>The line under the title, for a game with this score.</summary>
    public static string MessageFor(int score) =>
        "This game's score of " + score.ToString("n0", CultureInfo.CurrentCulture) + " will be lost.";

    protected override void Build()
    {
        Card = Kit.Card(Body, spacing: 30).GameObject;
        Kit.Title(Card, "Start a new game?", 68);
        Message = Kit.Message(Card, MessageFor(0));
        Kit.Spacer(Card, 10, 4);
        Kit.TextButton(Card, "Confirm", "New game", Confirm, 640, 130, icon: "icon_restart");
        Primary = Kit.TextButton(Card, "Cancel", "Keep playing", Cancel, 640, 130, primary: true, icon: "icon_back");
        Back = Cancel;
    }

    /// <summary>The score of the saved game a new one would replace (0 when none waits).</summary>
    public int SavedScore => Context.Settings.HasSave && World.Saves.TryLoad(Board.Game.SavedScoreKey, out int score) ? score : 0;

    /// <summary>Runs <paramref name="startNewGame"/> at once for a game without points; otherwise asks first and
    /// runs it only if the player confirms.</summary>
    public void Before(int score, Action startNewGame)
    {
        if (score <= 0)
        {
            startNewGame();
            return;
        }
        _confirm = startNewGame;
        Message.Content = MessageFor(score);
        Show();
    }

    private void Confirm()
    {
        var confirm = _confirm;
        _confirm = null;
        Hide();
        confirm?.Invoke();
    }

    private void Cancel()
    {
        _confirm = null;
        Hide();
    }

    /// <summary>Where it goes depends on what it opens over.</summary>
    protected internal override void OnOpened() => Relayout();

    protected override void Arrange(bool landscape)
    {
        var game = Navigator.Get<GameScreen>();
        if (game.IsVisible) CentreIn(Card, game.CardArea);
        else CentreIn(Card, new Engine.Layout.Rect(0, 0, World.CanvasSize.X, World.CanvasSize.Y));
    }
}
