using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>The question whether to continue the saved game (Continue) or start another (New game).</summary>
public sealed class SavedGamePanel : Screen
{
    public override string ObjectName => "LoadGameConfirm";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    protected override void Build()
    {
        var card = Kit.Card(Body).GameObject;
        Kit.Title(card, "Welcome back", 68);
        Kit.Message(card, "Continue your saved game?");
        Kit.Spacer(card, 10, 10);
        Primary = Kit.TextButton(card, "LoadGame", "Continue", () => Navigator.Get<GameScreen>().ContinueSavedGame(), 640, 130, primary: true, icon: "icon_play");
        // Giving the saved game up is asked here, once: the mode chosen next starts without asking again.
        Kit.TextButton(card, "NewGame", "New game", () =>
        {
            var confirm = Navigator.Get<ConfirmPanel>();
            confirm.Before(confirm.SavedScore, () =>
            {
                var modes = Navigator.Get<ModeChoicePanel>();
                modes.SavedGameGivenUp = true;
                Hide();
                modes.Show();
            });
        }, icon: "icon_restart");
        Back = () =>
        {
            Hide();
            Navigator.Get<MainMenuScreen>().Show();
        };
    }
}
