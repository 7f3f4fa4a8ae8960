using Mergolin.Board;
using Mergolin.Engine.Storage;

namespace Mergolin.Soak;

/// <summary>A saved game as one line: the mode's number, the score and the levels column by column (x), each
/// column top to bottom, '.' for an empty cell and a hexadecimal digit for a level, columns joined by '/'.</summary>
public static class Snapshot
{
    public static string OfStore(SaveStore saves)
    {
        string mode = saves.TryLoad(Game.SavedModeKey, out int m) ? m.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        string score = saves.TryLoad(Game.SavedScoreKey, out int s) ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        string board = saves.TryLoad(Game.SavedStateKey, out int[][]? grid) && grid != null ? Levels(grid) : "-";
        return mode + " " + score + " " + board;
    }

    /// <summary>What the board shows: the active tiles under the game's object.</summary>
    public static string OfBoard(Game game, GameMode mode)
    {
        int n = game.FieldSize;
        var grid = new int[n][];
        for (int x = 0; x < n; x++) grid[x] = Enumerable.Repeat(-1, n).ToArray();
        foreach (var child in game.GameObject.Children)
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<Tile>() is { } tile)
                grid[tile.Position.X][tile.Position.Y] = tile.CurNumber;
        return ((int)mode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " "
            + game.Score.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Levels(grid);
    }

    private static string Levels(int[][] grid) =>
        string.Join("/", grid.Select(column => new string(column.Select(level => level < 0 ? '.' : "0123456789abcde"[Math.Min(level, 14)]).ToArray())));
}
