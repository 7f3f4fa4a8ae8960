using Mergolin.Rules;

namespace Mergolin.Ai.Search;

/// <summary>
/// The levels a mode spawns and how likely each is. The game draws r uniformly from 0 to 9 and maps it to
/// a level, so the odds are counted from that mapping and always sum to 1.
/// </summary>
public sealed class SpawnOdds
{
    private readonly byte[] _nibbles;
    private readonly float[] _chances;

    private SpawnOdds(byte[] nibbles, float[] chances)
    {
        _nibbles = nibbles;
        _chances = chances;
    }

    private static readonly SpawnOdds[] _byMode = [.. Modes.Playing.Select(m => FromDraws(10, r => Modes.SpawnLevel(m.Mode, r)))];

    /// <summary>The odds of a playing mode, counted from the rules' own draw.</summary>
    public static SpawnOdds For(Mode mode) => _byMode[Modes.Of(mode).Index];

    /// <summary>Odds from the level that each draw r in 0 to <paramref name="draws"/> - 1 gives.</summary>
    internal static SpawnOdds FromDraws(int draws, Func<int, int> levelOfDraw)
    {
        var counts = new int[16];
        for (int r = 0; r < draws; r++) counts[levelOfDraw(r) + 1]++;
        var nibbles = new List<byte>();
        var chances = new List<float>();
        for (int nibble = 1; nibble < 16; nibble++)
        {
            if (counts[nibble] == 0) continue;
            nibbles.Add((byte)nibble);
            chances.Add(counts[nibble] / (float)draws);
        }
        return new SpawnOdds([.. nibbles], [.. chances]);
    }

    /// <summary>How many different levels can spawn.</summary>
    public int Count => _nibbles.Length;

    /// <summary>The packed cell value (level + 1) of the i-th spawnable level.</summary>
    public int Nibble(int i) => _nibbles[i];

    public int Level(int i) => _nibbles[i] - 1;

    public float Chance(int i) => _chances[i];

    internal ReadOnlySpan<byte> Nibbles => _nibbles;

    internal ReadOnlySpan<float> Chances => _chances;
}
