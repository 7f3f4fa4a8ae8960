using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>A board as the screens draw it: the frame and, over it, one grid of cells per mode (column x from
/// the left, row y from the top), only the grid of the mode shown being active. Each cell's object is the anchor
/// its tiles stand on.</summary>
public static class BoardFrame
{
    public const float BoardSize = 960;
    public const float FrameSize = BoardSize + 24;

    /// <summary>The frame and the grids of Classic, Super and Extreme (in that order) under the board's object;
    /// the Classic grid is active.</summary>
    public static GameObject[] Build(ScreenKit kit, GameObject board, string gridSuffix, Func<GameMode, int, int, string> cellName)
    {
        kit.Item(board, new Vector2(FrameSize, FrameSize));
        kit.Box(board, "Frame", FrameSize, FrameSize, Palette.BoardFrame, 40);
        GameMode[] modes = [GameMode.Classic, GameMode.Super, GameMode.Extreme];
        var grids = new GameObject[modes.Length];
        for (int m = 0; m < modes.Length; m++)
        {
            var mode = modes[m];
            int side = Board.Game.SideOf(mode);
            float pitch = BoardSize / side, cell = pitch * 0.9f, half = (side - 1) / 2f;
            var grid = grids[m] = kit.Node(mode + gridSuffix, board);
            for (int x = 0; x < side; x++)
                for (int y = 0; y < side; y++)
                    kit.Box(grid, cellName(mode, x, y), (x - half) * pitch, (half - y) * pitch, cell, cell, Palette.Cell, cell * 0.14f);
            grid.SetActive(m == 0);
        }
        return grids;
    }

    /// <summary>The landscape arrangement of a board's screen: the board on the left at full height, the header
    /// and what goes under it (<paramref name="under"/>, <paramref name="underHeight"/> high, after a
    /// <paramref name="gap"/>) centred together on the right.</summary>
    public static void PlaceBeside(ScreenKit kit, GameObject board, GameObject header, GameObject under, float gap, float underHeight)
    {
        var canvas = kit.World.CanvasSize;
        kit.Pin(board, Anchor.Left, Anchor.Left, new Vector2(48, 0));
        float sideCenter = (FrameSize + 48 + canvas.X - Screen.Margin) / 2;
        float sideHeight = Layout.Measure(header).Y + gap + underHeight;
        kit.Pin(header, Anchor.BottomLeft, Anchor.Top, new Vector2(sideCenter, canvas.Y / 2 + sideHeight / 2));
        kit.Beside(under, header, Side.Below, gap);
    }
}
