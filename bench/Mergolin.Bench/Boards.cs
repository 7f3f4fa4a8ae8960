namespace Mergolin.Bench;

/// <summary>Full boards for the move benchmarks: every row holds pairs, so a move left merges half the tiles.</summary>
public static class Boards
{
    public static int[][] FullOfPairs(int side)
    {
        var levels = new int[side][];
        for (int x = 0; x < side; x++)
        {
            levels[x] = new int[side];
            for (int y = 0; y < side; y++) levels[x][y] = (x / 2 + y) % 10;
        }
        return levels;
    }

    public static GameMode ModeOf(int side) => side switch { 4 => GameMode.Classic, 6 => GameMode.Super, _ => GameMode.Extreme };
}
