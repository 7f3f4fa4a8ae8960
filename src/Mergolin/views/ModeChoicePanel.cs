using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>The choice of Classic, Super or Extreme; Back returns to the main menu.</summary>
public sealed class ModeChoicePanel : Screen
{
    public override string ObjectName => "ModeChoice";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    protected override void Build()
    {
        var card = Kit.Card(Body, spacing: 28).GameObject;
        Kit.Title(card, "Choose a mode");
        Primary = ModeButton(card, "Classic", "4 x 4  ·  reach 2048", "tile_2048", () => Choose(GameMode.Classic));
        ModeButton(card, "Super", "6 x 6  ·  reach 8192", "tile_8192", () => Choose(GameMode.Super));
        ModeButton(card, "Extreme", "8 x 8  ·  reach 32768", "tile_32768", () => Choose(GameMode.Extreme));
        Kit.TextButton(card, "Back", "Back", GoBack, 360, 110, icon: "icon_back");
        Back = GoBack;
    }

    private void GoBack()
    {
        Hide();
        Navigator.Get<MainMenuScreen>().Show();
    }

    /// <summary>The player has already agreed to lose the saved game (on the saved-game question); until this
    /// panel closes, a mode starts without asking again.</summary>
    public bool SavedGameGivenUp { get; set; }

    protected internal override void OnClosed() => SavedGameGivenUp = false;

    /// <summary>A mode starts a new game, which replaces a saved game: one with points is asked about first.</summary>
    private void Choose(GameMode mode)
    {
        var confirm = Navigator.Get<ConfirmPanel>();
        confirm.Before(SavedGameGivenUp ? 0 : confirm.SavedScore, () =>
        {
            Hide();
            Navigator.Get<GameScreen>().StartMode(mode);
        });
    }

    private Button ModeButton(GameObject card, string name, string detail, string tile, Action onClick)
    {
        var box = Kit.Box(card, name, 760, 180, Palette.Secondary, 40);
        var button = box.GameObject.AddComponent<Button>();
        button.AddListener(onClick);
        Kit.Picture(box.GameObject, "Tile", tile, 130, x: -290);
        Kit.Label(box.GameObject, "Title", name, 60, bold: true, align: TextAlign.Left, x: -190, y: 30);
        Kit.Label(box.GameObject, "Detail", detail, 36, color: Palette.TextDim, align: TextAlign.Left, x: -190, y: -38);
        return button;
    }
}
