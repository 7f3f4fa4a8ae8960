using Mergolin.Ai.Packed;
using Mergolin.Ai.Search;

namespace Mergolin.Bench.Autoplay;

/// <summary>One game's result.</summary>
internal sealed record GameOutcome(int Seed, bool Won, int Highest, long Score, int Moves, float[] MoveMs, long Nodes, double SearchSeconds, byte[] Depths);

/// <summary>Plays one seeded game to its end (or to the win, unless playing on).</summary>
internal static class GameRunner
{
    public static GameOutcome Play(AutoplayOptions options, int seed, MoveSearch search)
    {
        var mode = options.Mode;
        int n = mode.Side;
        var rng = new Random(seed);
        var cells = new sbyte[n * n];
        Array.Fill(cells, (sbyte)-1);
        Spawn(cells, n, rng, mode);
        Spawn(cells, n, rng, mode);
        long score = 0, nodes = 0;
        double seconds = 0;
        bool won = false;
        var times = new List<float>(4096);
        var depths = new List<byte>(4096);
        while (true)
        {
            var result = search.Search(cells, n, mode.Odds, won ? -1 : mode.WinLevel);
            if (result.Move < 0) break;
            times.Add((float)result.Elapsed.TotalMilliseconds);
            nodes += result.Nodes;
            depths.Add((byte)result.Depth);
            seconds += result.Elapsed.TotalSeconds;
            score += DevMove(cells, n, (Dir)result.Move);
            Spawn(cells, n, rng, mode);
            if (!won && Highest(cells) >= mode.WinLevel)
            {
                won = true;
                if (!options.PlayOn) break;
            }
        }
        return new GameOutcome(seed, won, Highest(cells), score, times.Count, [.. times], nodes, seconds, [.. depths]);
    }

    private static int Highest(sbyte[] cells)
    {
        int top = -1;
        foreach (sbyte c in cells) top = Math.Max(top, c);
        return top;
    }

    // Stand-in for the rules model until it is on main: the free cell numbered column by column.
    private static void Spawn(sbyte[] cells, int n, Random rng, ModeInfo mode)
    {
        int free = 0;
        foreach (sbyte c in cells) if (c < 0) free++;
        int k = rng.Next(free);
        int level = mode.LevelOfDraw(rng.Next(10));
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                if (cells[y * n + x] < 0 && k-- == 0) { cells[y * n + x] = (sbyte)level; return; }
    }

    private static int DevMove(sbyte[] cells, int n, Dir dir)
    {
        int gain = 0;
        for (int i = 0; i < n; i++)
        {
            uint line = 0;
            for (int j = 0; j < n; j++) line |= (uint)(cells[Index(dir, i, j, n)] + 1) << (4 * j);
            uint moved = dir is Dir.Up or Dir.Left ? Lines.SlideToLow(line, n, out int g) : Lines.SlideToHigh(line, n, out g);
            gain += g;
            for (int j = 0; j < n; j++) cells[Index(dir, i, j, n)] = (sbyte)(((moved >> (4 * j)) & 0xF) - 1);
        }
        return gain;
    }

    private static int Index(Dir dir, int line, int j, int n) => dir is Dir.Up or Dir.Down ? j * n + line : line * n + j;
}
