using Mergolin.Engine;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>The pause panel over the board: Resume, a new game of the same mode, back to the main menu (the
/// saved game stays and Play offers to continue it), the sound, music and Advertising switches, and which
/// version is running.</summary>
public sealed class OptionsPanel : Screen
{
    public override string ObjectName => "Options";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    protected override void Build()
    {
        var card = _card = Kit.Card(Body, spacing: 30).gameObject;
        Kit.Title(card, "Paused", 76);
        Primary = Kit.TextButton(card, "Resume", "Resume", Resume, 640, 140, primary: true, icon: "icon_play");
        Kit.TextButton(card, "Restart", "New game", () => Navigator.Get<ConfirmPanel>().Before(Manager.game.score, () =>
        {
            Hide();
            Manager.OnClickRestartGame();
        }), icon: "icon_restart");
        Kit.TextButton(card, "MainMenu", "Main menu", ToMenu, icon: "icon_back");
        Kit.TextButton(card, "Settings", "Settings", OpenSettings, icon: "icon_options");
        var switches = Kit.Row(card, "Switches", spacing: 40).gameObject;
        SwitchButtons.Add(Kit, switches);
        Advertising = AdvertisingToggle.Add(Kit, switches);
        // Which version is running, for anyone reporting a problem.
        Kit.Label(card, "Version", AppVersion.Title, 30, color: Palette.TextDim);
        Back = Resume;
    }

    private GameObject _card = null!;

    public AdvertisingToggle Advertising { get; private set; } = null!;

    /// <summary>Over the board, clear of the score boxes and the banner.</summary>
    protected override void Arrange(bool landscape) => CentreIn(_card, Navigator.Get<GameScreen>().CardArea);

    private void Resume()
    {
        Hide();
        Manager.UnPauseGame();
    }

    private void OpenSettings()
    {
        Hide();
        Navigator.Get<SettingsPanel>().Show();
    }

    private void ToMenu()
    {
        Hide();
        Manager.pauseGame();
        Manager.gameScreen.Hide();
        Navigator.Get<MainMenuScreen>().Show();
    }
}
