using Mergolin.Ai.Packed;

namespace Mergolin.Ai.Search;

/// <summary>
/// The evaluation of a position, as a sum over its rows and columns. Each line scores its empty cells and
/// the merges it offers, and is penalised for not being monotone: the smaller of its rises and its falls,
/// each tile weighted by a power of its level so that the order of the big tiles matters far more than
/// that of the small ones. The figures were tuned by playing seeded games with the benchmark's autoplay
/// command (the closing notes of the player's issue list what was tried).
/// </summary>
public sealed record Weights
{
    /// <summary>Per empty cell.</summary>
    public float Empty { get; init; } = 50f;

    /// <summary>Per pair of equal neighbours (empty cells between them ignored; three in a row are two pairs).</summary>
    public float Merge { get; init; } = 100f;

    /// <summary>Penalty per unit of the smaller of the line's rises and falls.</summary>
    public float Monotone { get; init; } = 3f;

    /// <summary>Exponent of the level (plus one) in a tile's weight for monotony.</summary>
    public float Power { get; init; } = 3f;

    /// <summary>The value of a lost position (no move left), below any evaluation.</summary>
    public float Lost { get; init; } = -1e7f;

    /// <summary>The value of a position that has reached the target level.</summary>
    public float Won { get; init; } = 1e9f;

    public static Weights Default { get; } = new();

    /// <summary>The score of one line of <paramref name="cells"/> nibbles.</summary>
    public float Line(uint line, int cells)
    {
        int empty = 0, merges = 0, previous = 0;
        float rise = 0f, fall = 0f, last = 0f;
        for (int i = 0; i < cells; i++)
        {
            int v = (int)(line >> (4 * i)) & 0xF;
            float w = v == 0 ? 0f : MathF.Pow(v, Power);
            if (i > 0)
            {
                if (w > last) rise += w - last; else fall += last - w;
            }
            last = w;
            if (v == 0)
            {
                empty++;
                continue;
            }
            if (v == previous && v != Lines.TopNibble) merges++;
            previous = v;
        }
        return Empty * empty + Merge * merges - Monotone * MathF.Min(rise, fall);
    }
}
