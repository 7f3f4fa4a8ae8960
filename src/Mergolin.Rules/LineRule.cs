namespace Mergolin.Rules;

/// <summary>Hears where each tile of a move went (the detailed move); the fast move hears nothing.</summary>
internal interface IStepSink
{
    void Slid(int from, int to);
    void Merged(int from, int into);
}

internal struct NoSteps : IStepSink
{
    public readonly void Slid(int from, int to) { }
    public readonly void Merged(int from, int into) { }
}

/// <summary>
/// The move rule, for one line of cells read from the destination edge: each tile, nearest the edge
/// first, slides up to the edge or up to the tile in its way; it merges into that tile when both have the
/// same level, the level is below the highest, and the standing tile was not itself raised in this move.
/// So a tile takes part in at most one merge per move and pairs form from the edge (2 2 2 2 gives 4 4,
/// 4 4 8 gives 8 8). Cells hold codes: 0 empty, level + 1 otherwise. Every move of every board size is
/// this one rule applied to each line.
/// </summary>
internal static class LineRule
{
    /// <summary>The code of the highest level: such tiles do not merge.</summary>
    public const int MaxCode = Levels.Max + 1;

    /// <summary>Resolves the line of n cells at start, start + step, ... in place; returns the score gained.</summary>
    public static int Resolve<TSink>(Span<byte> cells, int start, int step, int n, ref TSink sink) where TSink : struct, IStepSink
    {
        int gain = 0;
        int written = 0;
        int last = -1;
        bool lastCanMerge = false;
        int index = start;
        for (int p = 0; p < n; p++, index += step)
        {
            byte code = cells[index];
            if (code == 0) continue;
            cells[index] = 0;
            if (lastCanMerge && cells[last] == code && code < MaxCode)
            {
                // The standing tile rises to level `code` and scores that level's value.
                cells[last] = (byte)(code + 1);
                lastCanMerge = false;
                gain += Levels.Value(code);
                sink.Merged(index, last);
            }
            else
            {
                last = start + written * step;
                cells[last] = code;
                lastCanMerge = true;
                written++;
                if (last != index) sink.Slid(index, last);
            }
        }
        return gain;
    }
}
