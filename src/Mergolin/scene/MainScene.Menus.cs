/*
 * Builds the screens met before a game (main menu, mode choice, continue and tutorial questions)
 * and the tutorial screen, and wires their buttons. Each Build method lays out one panel with
 * _kit, adds a PanelKeys for the keyboard and returns the panel. Presses go to handlers on _menu,
 * _social and _tutorial, or swap the panels held by _manager. Full screens place their parts
 * around CenterX, while cards count from their own centre at 0. The switch list and the tutorial
 * controller are shared between methods, and the controller must be built before a press can reach
 * it.
 */
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Screens;

namespace Mergolin.Scene;

/// <summary>The main menu, the mode choice, the two questions and the tutorial screen.</summary>
public sealed partial class MainScene
{
    private Panel BuildMainMenu()
    {
        var (panel, body) = _kit.ScreenPanel(_screens, "MainMenu", shield: true);
        // A little row of tiles as the logo.
        string[] logo = ["tile_2", "tile_8", "tile_64", "tile_2048"];
        // i - 1.5 centres four tiles on CenterX: they stand at -225, -75, 75 and 225 from it. A
        // different number of tiles needs a new middle, (length - 1) / 2.
        for (int i = 0; i < logo.Length; i++)
            _kit.Picture(body, "Logo" + i, logo[i], CenterX + (i - 1.5f) * 150, 1660, 128);
        _kit.Label(body, "Title", "Mergolin", CenterX, 1470, 150, bold: true);
        _kit.Label(body, "Tagline", "Slide. Merge. Climb.", CenterX, 1360, 48, color: Palette.TextDim);

        var play = _kit.TextButton(body, "Play", "Play", CenterX, 1150, () => _menu.OnClickPlay(), 640, 150, primary: true, icon: "icon_play");
        _kit.TextButton(body, "Tutorial", "How to play", CenterX, 980, OpenTutorialFromMenu, 640, 120, icon: "icon_tutorial");
        _kit.TextButton(body, "Leaderboards", "Leaderboards", CenterX, 840, () => _social.OnClickShowLeaderboardUI(), 640, 120, icon: "icon_leaderboard");
        _kit.TextButton(body, "Achievements", "Achievements", CenterX, 700, () => _social.OnClickShowAchievementUI(), 640, 120, icon: "icon_achievements");

        const float rowY = 520;
        SwitchButtons(body, rowY, CenterX - 240, CenterX - 80);
        _kit.IconButton(body, "Feedback", "icon_feedback", CenterX + 80, rowY, () => _menu.OnClickFeedback(), 120);
        _kit.IconButton(body, "Share", "icon_share", CenterX + 240, rowY, () => _menu.OnClickShare(), 120);
        _kit.TextButton(body, "Quit", "Quit", CenterX, 330, () => _menu.OnClickQuit(), 360, 104, icon: "icon_quit");

        // No back action is set: this is the screen that the mode choice and the continue question
        // go back to.
        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.primary = play;
        return panel;
    }

    /// <summary>The sound and music switch buttons: a press flips the stored switch, then the button shows it.</summary>
    private void SwitchButtons(GameObject parent, float y, float soundX, float musicX)
    {
        // The button starts with an empty action because the real one needs soundButton, which
        // SetUpSwitch can make only once the button exists. The empty listener is then swapped for
        // the real one.
        var sound = _kit.IconButton(parent, "SoundSwitch", "icon_sound_on", soundX, y, () => { }, 120);
        var soundButton = SetUpSwitch<SoundButton>(sound, "icon_sound_on", "icon_sound_off");
        sound.RemoveAllListeners();
        sound.AddListener(() =>
        {
            // Flip first, redraw second, or the button would show the old state. The pressed
            // button is redrawn twice, here and in RefreshSwitchButtons, so OnClick must stay a
            // repeatable redraw and not flip anything itself.
            _world.Switches.ToggleSound();
            soundButton.OnClick();
            RefreshSwitchButtons();
        });

        var music = _kit.IconButton(parent, "MusicSwitch", "icon_music_on", musicX, y, () => { }, 120);
        var musicButton = SetUpSwitch<MusicButton>(music, "icon_music_on", "icon_music_off");
        music.RemoveAllListeners();
        music.AddListener(() =>
        {
            _world.Switches.ToggleMusic();
            musicButton.OnClick();
            _sound.ToggleMusic();
            RefreshSwitchButtons();
        });
    }

    /// <summary>
    /// Each SwitchButtons call adds two entries, one for sound and one for music.
    /// </summary>
    private readonly List<SwitchButton> _switchButtons = new();

    private T SetUpSwitch<T>(Button button, string on, string off) where T : SwitchButton, new()
    {
        var sw = button.gameObject.AddComponent<T>();
        // Relies on the icon being the first child of what IconButton builds; a child put before
        // it would break this lookup.
        sw.imageSprite = button.gameObject.GetChild(0).GetComponent<Image>()!;
        sw.spriteOn = _world.resources.GetSprite(on);
        sw.spriteOff = _world.resources.GetSprite(off);
        _switchButtons.Add(sw);
        return sw;
    }

    /// <summary>Keeps the switch buttons of the menu and of the options panel showing the same state.</summary>
    private void RefreshSwitchButtons()
    {
        // SetUpSwitch does not set the button field, so an entry whose button is still null is
        // passed over.
        foreach (var b in _switchButtons)
            if (b.button != null) b.OnClick();
    }

    /// <summary>
    /// _tutorial is read at the press, not when the menu is built, so the tutorial screen may be
    /// built later than the menu. init comes last, after the _menu handler, as it does for the Yes
    /// answer in BuildTutorialQuestion.
    /// </summary>
    private void OpenTutorialFromMenu()
    {
        _manager.mainMenuScreen.Hide();
        _menu.OnClickTutorial();
        _tutorial.init();
    }

    private Panel BuildModeChoice()
    {
        var (panel, card) = _kit.CardPanel(_screens, "ModeChoice", 1040);
        _kit.Label(card, "Title", "Choose a mode", 0, 400, 72, bold: true);
        // The three boxes are 180 high and 210 apart (200, -10, -220), which leaves gaps of 30.
        // ChooseMode wraps each action so that the choice is hidden before the mode's handler
        // runs.
        var classic = ModeButton(card, "Classic", "Classic", "4 x 4  ·  reach 2048", "tile_2048", 200, () => ChooseMode(_menu.OnClickClassicMode));
        ModeButton(card, "Super", "Super", "6 x 6  ·  reach 8192", "tile_8192", -10, () => ChooseMode(_menu.OnClickSuperMode));
        ModeButton(card, "Extreme", "Extreme", "8 x 8  ·  reach 32768", "tile_32768", -220, () => ChooseMode(_menu.OnClickExtremeMode));
        _kit.TextButton(card, "Back", "Back", 0, -400, ModeChoiceBack, 360, 110, icon: "icon_back");
        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.primary = classic;
        keys.back = ModeChoiceBack;
        return panel;
    }

    private void ModeChoiceBack()
    {
        _manager.gameModeScreen.Hide();
        _manager.mainMenuScreen.Show();
    }

    private void ChooseMode(Action handler)
    {
        _manager.gameModeScreen.Hide();
        handler();
    }

    /// <summary>
    /// The Button sits on the box itself, with the tile and texts as its children. Measured from
    /// the box's centre, its left edge is at -380, the tile covers -355 to -225 and both texts
    /// start at -190.
    /// </summary>
    private Button ModeButton(GameObject card, string name, string title, string detail, string tile, float y, Action onClick)
    {
        var box = _kit.Box(card, name, 0, y, 760, 180, Palette.Secondary, 40);
        var button = box.gameObject.AddComponent<Button>();
        button.AddListener(onClick);
        _kit.Picture(box.gameObject, "Tile", tile, -290, 0, 130);
        _kit.Label(box.gameObject, "Title", title, -190, 30, 60, bold: true, align: TextAlign.Left);
        _kit.Label(box.gameObject, "Detail", detail, -190, -38, 36, color: Palette.TextDim, align: TextAlign.Left);
        return button;
    }

    private Panel BuildLoadQuestion()
    {
        var (panel, card) = _kit.CardPanel(_screens, "LoadGameConfirm", 700);
        _kit.Label(card, "Title", "Welcome back", 0, 240, 68, bold: true);
        _kit.Label(card, "Message", "Continue your saved game?", 0, 120, 44, color: Palette.TextDim, wrap: 760);
        var load = _kit.TextButton(card, "LoadGame", "Continue", 0, -40, () => _menu.OnClickLoadGame(), 640, 130, primary: true, icon: "icon_play");
        _kit.TextButton(card, "NewGame", "New game", 0, -200, () => _menu.OnClickNewGame(), 640, 120, icon: "icon_restart");
        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.primary = load;
        // The back key returns to the main menu without calling a _menu handler, so it starts
        // neither a load nor a new game. The two buttons hide nothing here; closing the question
        // after an answer is left to their handlers.
        keys.back = () =>
        {
            _manager.loadGameConfirm.Hide();
            _manager.mainMenuScreen.Show();
        };
        return panel;
    }

    private Panel BuildTutorialQuestion()
    {
        var (panel, card) = _kit.CardPanel(_screens, "TutorialConfirm", 700);
        _kit.Label(card, "Title", "First time here?", 0, 240, 68, bold: true);
        _kit.Label(card, "Message", "Play a short lesson that shows how tiles slide and merge.", 0, 110, 42, color: Palette.TextDim, wrap: 760);
        var yes = _kit.TextButton(card, "Yes", "Show me", 0, -60, () =>
        {
            _menu.OnClickTutorialYes();
            _tutorial.init();
        }, 640, 130, primary: true, icon: "icon_tutorial");
        _kit.TextButton(card, "No", "Skip", 0, -220, () => _menu.OnClickTutorialNo(), 640, 120);
        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.primary = yes;
        // Leaving by key counts as Skip: it takes the same path as the No button.
        keys.back = () => _menu.OnClickTutorialNo();
        return panel;
    }

    /// <summary>
    /// Set by BuildTutorialScreen and used by both ways into the lesson, from the menu and from the
    /// question.
    /// </summary>
    private TutorialController _tutorial = null!;

    private Panel BuildTutorialScreen()
    {
        var (panel, body) = _kit.ScreenPanel(_screens, "TutorialScreen", shield: true);
        _kit.Label(body, "Title", "How to play", CenterX, 1760, 84, bold: true);
        var close = _kit.IconButton(body, "Close", "icon_close", 960, 1760, () => _menu.OnClickCloseTutorial(), 110);

        var instructionArea = _kit.Node("Instructions", body, CenterX, 1420);
        var group = instructionArea.AddComponent<CanvasGroup>();
        // The text starts invisible; the controller gets this group as instructionCanvas along
        // with the text.
        group.alpha = 0;
        var text = _kit.Label(instructionArea, "Text", "", 0, 0, 54, bold: true, wrap: 900);

        // The lesson's row: four cells whose objects are the anchors "T-0-1" to "T-3-1".
        var row = _kit.Node("TutorialRow", body, CenterX, 980);
        _kit.Box(row, "Frame", 0, 0, BoardSize + 24, 264, Palette.BoardFrame, 40);
        // (x - 1.5) * 240 puts the cells at -360, -120, 120 and 360; at 216 wide they stand 24
        // apart.
        for (int x = 0; x < 4; x++) _kit.Box(row, AnchorNames.Of(GameMode.Tutorial, x, 1), (x - 1.5f) * 240, 0, 216, 216, Palette.Cell, 30);

        var tap = _kit.Node("TapHint", body, CenterX, 600);
        tap.AddComponent<CanvasGroup>();
        var tapPanel = tap.AddComponent<Panel>();
        _kit.Picture(tap, "Hand", "icon_tap", 0, 40, 150);
        _kit.Label(tap, "Text", "Tap to continue", 0, -90, 44, color: Palette.TextDim);
        tap.SetActive(false);

        // The controller's object sits where the row does, so its tiles share the anchors' frame of reference;
        // under the tutorial screen it gets frames only while that screen is shown.
        _tutorial = _kit.Node("TutorialTiles", body, CenterX, 980).AddComponent<TutorialController>();
        _tutorial.tapUIE = tapPanel;
        _tutorial.instructions = text;
        _tutorial.instructionCanvas = group;

        // Close is not made primary, since the confirm keys belong to the lesson; it is reached by
        // a press or by the back key.
        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.back = () => _menu.OnClickCloseTutorial();
        // The lesson's swipes are the arrow keys; Enter and Space are its taps (see TutorialController).
        keys.arrowsPlay = true;
        _ = close;
        return panel;
    }
}
