using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>The pause panel over the board: Resume, a new game of the same mode, back to the main menu (the
/// saved game stays and Play offers to continue it), the sound, music and Advertising switches, the tile
/// colours (standard or colour-blind safe), and which version is running.</summary>
public sealed class OptionsPanel : Screen
{
    public override string ObjectName => "Options";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    protected override void Build()
    {
        var card = _card = Kit.Card(Body, spacing: 30).GameObject;
        Kit.Title(card, "Paused", 76);
        Primary = Kit.TextButton(card, "Resume", "Resume", Resume, 640, 140, primary: true, icon: "icon_play");
        Kit.TextButton(card, "Restart", "New game", () => Navigator.Get<ConfirmPanel>().Before(Context.Game!.Score, () =>
        {
            Hide();
            Context.Game!.Restart();
        }), icon: "icon_restart");
        Kit.TextButton(card, "MainMenu", "Main menu", ToMenu, icon: "icon_back");
        _colours = Kit.TextButton(card, ColoursButton, ColoursLabel(Context.Settings.SafeColours), ToggleColours, 640, 100);
        var switches = Kit.Row(card, "Switches", spacing: 24).GameObject;
        // The settings beside the switches, so the card stays as tall as it was.
        Kit.IconButton(switches, "Settings", "icon_options", "Settings: volume, motion, speed and size", OpenSettings, 120);
        SwitchButtons.Add(Context, Kit, switches);
        Advertising = AdvertisingToggle.Add(Context, Kit, switches);
        // Which version is running, for anyone reporting a problem.
        Kit.Label(card, "Version", AppVersion.Title, 30, color: Palette.TextDim);
        Back = Resume;
    }

    private GameObject _card = null!;
    private Button _colours = null!;

    public const string ColoursButton = "TileColours";

    public static string ColoursLabel(bool safe) => safe ? "Tiles: colour-blind safe" : "Tiles: standard colours";

    /// <summary>The other set of tile pictures, on the board at once; the button says which set is on.</summary>
    private void ToggleColours()
    {
        TileColours.Toggle(World, Context.Settings);
        foreach (var child in _colours.GameObject.Children)
            if (child.Name == "Label" && child.GetComponent<Text>() is { } label) label.Content = ColoursLabel(Context.Settings.SafeColours);
    }

    public AdvertisingToggle Advertising { get; private set; } = null!;

    /// <summary>Over the board, clear of the score boxes and the banner.</summary>
    protected override void Arrange(bool landscape) => CentreIn(_card, Navigator.Get<GameScreen>().CardArea);

    private void Resume() => Hide();

    private void OpenSettings()
    {
        Hide();
        Navigator.Get<SettingsPanel>().Show();
    }

    private void ToMenu()
    {
        Hide();
        Navigator.Get<GameScreen>().Hide();
        Navigator.Get<MainMenuScreen>().Show();
    }
}
