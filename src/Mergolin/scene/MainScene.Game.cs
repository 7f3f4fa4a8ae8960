/*
 * Builds the game screen's object tree and wires it to the board, the undo button, the manager and
 * the ads. BuildGameScreen creates the labels and grids first, then hands them to the Game
 * component, which sits on the same node as the grids' parent. Button and panel callbacks read
 * their fields only when they run. The options button, the back key and leaving the window all end
 * in OpenOptions.
 */
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Presentation;

namespace Mergolin.Scene;

/// <summary>The game screen: header, score boxes, the button row and the board with the three grids.</summary>
public sealed partial class MainScene
{
    public const float BoardY = 860;
    public const float BoardSize = 960;
    private ButtonUndo _undo = null!;

    private Panel BuildGameScreen()
    {
        var (panel, body) = _kit.ScreenPanel(_screens, "GameScreen");
        _kit.Label(body, "Title", "Mergolin", CenterX, 1790, 92, bold: true);

        var score = ScoreBox(body, "ScoreBox", "SCORE", CenterX - 330);
        var best = ScoreBox(body, "BestBox", "BEST", CenterX);
        var rank = ScoreBox(body, "RankBox", "RANK", CenterX + 330);
        rank.text = "-";

        // The board: the Game object is the frame of reference of the anchors and of the pooled tiles.
        var boardObject = _kit.Node("Game", body, CenterX, BoardY);
        _kit.Box(boardObject, "Frame", 0, 0, BoardSize + 24, BoardSize + 24, Palette.BoardFrame, 40);
        // Side times pitch is BoardSize in each mode: 4 × 240 = 6 × 160 = 8 × 120 = 960. A cell is
        // 0.9 of its pitch, and 144/216 and 108/216 give the 0.667 and 0.5 tile scales in Tile, so
        // change these numbers together.
        var classic = Grid(boardObject, "ClassicGameGrid", GameMode.Classic, 4, 240, 216);
        var super = Grid(boardObject, "SuperGameGrid", GameMode.Super, 6, 160, 144);
        var extreme = Grid(boardObject, "ExtremeGameGrid", GameMode.Extreme, 8, 120, 108);
        _game = boardObject.AddComponent<Game>();
        _game.ClassicGameGrid = classic;
        _game.SuperGameGrid = super;
        _game.ExtremeGameGrid = extreme;
        _game.scoreText = score;
        _game.highScoreText = best;
        _game.rankingText = rank;
        super.SetActive(false);
        extreme.SetActive(false);

        // The button row: undo (badge or video icon), restart, options.
        const float rowY = 1470;
        // The lambda reads _undo at click time, which lets the button exist before the component
        // that is added to it on the next line.
        var undoButton = _kit.IconButton(body, "UndoButton", "icon_undo", CenterX - 200, rowY, () => _undo.OnClickUndo());
        _undo = undoButton.gameObject.AddComponent<ButtonUndo>();
        var badge = _kit.Box(undoButton.gameObject, "UndoCounter", 48, 48, 60, 60, Palette.Badge, 30, ShapeKind.Circle);
        _undo.undoCounter = badge.gameObject;
        _undo.textUndo = _kit.Label(badge.gameObject, "Count", "5", 0, 0, 32, bold: true);
        var video = _kit.Box(undoButton.gameObject, "VideoIcon", 48, 48, 60, 60, Palette.Primary, 30, ShapeKind.Circle);
        _kit.Picture(video.gameObject, "Icon", "icon_video", 0, 0, 40);
        _undo.videoIcon = video.gameObject;
        video.gameObject.SetActive(false);
        _kit.IconButton(body, "RestartButton", "icon_restart", CenterX, rowY, () => _manager.OnClickRestartGame());
        var options = _kit.IconButton(body, "OptionsButton", "icon_options", CenterX + 200, rowY, OpenOptions);

        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.arrowsPlay = true;
        keys.back = OpenOptions;
        keys.windowLeft = OpenOptions;
        keys.undo = undoButton.Click;
        // With no primary button, Enter and Space do nothing here until the player has focused a
        // button.
        keys.primary = null;
        _ = options;

        panel.Shown += () =>
        {
            _manager.OnGameScreenShow();
            _ads.ShowBannerAd();
        };
        panel.Hidden += () => _ads.HideBannerAd();
        return panel;
    }

    private void OpenOptions()
    {
        // Keeps showOptions from running again while the options are already open, or when another
        // screen is up.
        if (!_manager.gameScreen.isVisible || _optionsPanel.isVisible) return;
        _game.showOptions();
        _optionsPanel.Show();
    }

    /// <summary>
    /// Returns the value label, not the box, so the caller can pass it to Game for updating.
    /// </summary>
    private Text ScoreBox(GameObject parent, string name, string caption, float x)
    {
        var box = _kit.Box(parent, name, x, 1630, 300, 150, Palette.Box, 28);
        _kit.Label(box.gameObject, "Caption", caption, 0, 38, 30, bold: true, color: Palette.TextDim);
        return _kit.Label(box.gameObject, "Value", "0", 0, -20, 58, bold: true);
    }

    /// <summary>A grid of cells whose objects are the anchors: column x from the left, row y from the top.</summary>
    private GameObject Grid(GameObject board, string name, GameMode mode, int side, float pitch, float cell)
    {
        var grid = _kit.Node(name, board);
        // Centres the grid on the board's origin. For side 4, half is 1.5, so column 0 lies at
        // -360 and column 3 at 360; y is subtracted from half, which puts row 0 on top at 360.
        // Tiles find these cells by the AnchorNames name, so both sides must use the same naming.
        float half = (side - 1) / 2f;
        for (int x = 0; x < side; x++)
            for (int y = 0; y < side; y++)
                _kit.Box(grid, AnchorNames.Of(mode, x, y), (x - half) * pitch, (half - y) * pitch, cell, cell, Palette.Cell, cell * 0.14f);
        return grid;
    }
}
