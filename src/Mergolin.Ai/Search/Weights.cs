using Mergolin.Ai.Packed;

namespace Mergolin.Ai.Search;

/// <summary>
/// The evaluation of a position, as a sum over its rows and columns. Each line scores its empty cells and
/// the merges it offers, and is penalised for not being monotone (big tiles strictly toward one end) and
/// for large steps between neighbours. Tile weights grow as a power of the level so that the order of the
/// big tiles matters far more than that of the small ones. The figures were tuned by playing seeded games
/// with the benchmark's autoplay command.
/// </summary>
public sealed record Weights
{
    /// <summary>Every line starts from this, so that a live position scores well above a lost one.</summary>
    public float Base { get; init; }

    /// <summary>Per empty cell.</summary>
    public float Empty { get; init; } = 100f;

    /// <summary>Per pair of equal neighbours (empty cells between them ignored).</summary>
    public float Merge { get; init; } = 100f;

    /// <summary>Penalty per unit of the smaller of the line's rises and falls.</summary>
    public float Monotone { get; init; } = 1f;

    /// <summary>Exponent of the level in a tile's weight for monotony and smoothness.</summary>
    public float Power { get; init; } = 3f;

    /// <summary>Penalty per unit of weight difference between occupied neighbours.</summary>
    public float Smooth { get; init; }

    /// <summary>Penalty per unit of the line's total tile weight (discourages spreading big tiles).</summary>
    public float Sum { get; init; }

    /// <summary>Exponent of the level for <see cref="Sum"/>.</summary>
    public float SumPower { get; init; } = 3f;

    /// <summary>The value of a lost position (no move left).</summary>
    public float Lost { get; init; } = -100_000f;

    /// <summary>The value of a position that has reached the target level.</summary>
    public float Won { get; init; } = 1e9f;

    public static Weights Default { get; } = new();

    /// <summary>The score of one line of <paramref name="cells"/> nibbles.</summary>
    public float Line(uint line, int cells)
    {
        Span<float> w = stackalloc float[8];
        Span<int> packed = stackalloc int[8];
        int empty = 0, count = 0;
        float sum = 0f;
        for (int i = 0; i < cells; i++)
        {
            int v = (int)(line >> (4 * i)) & 0xF;
            w[i] = v == 0 ? 0f : MathF.Pow(v, Power);
            if (v == 0) { empty++; continue; }
            sum += MathF.Pow(v, SumPower);
            packed[count++] = v;
        }

        int merges = 0;
        for (int i = 0; i + 1 < count; i++)
            if (packed[i] == packed[i + 1] && packed[i] != Lines.TopNibble) merges++;

        float rise = 0f, fall = 0f, rough = 0f;
        for (int i = 0; i + 1 < cells; i++)
        {
            float d = w[i + 1] - w[i];
            if (d > 0) rise += d; else fall -= d;
            if (w[i] != 0f && w[i + 1] != 0f) rough += MathF.Abs(d);
        }

        return Base + Empty * empty + Merge * merges - Monotone * MathF.Min(rise, fall) - Smooth * rough - Sum * sum;
    }
}
