namespace Mergolin.Rules;

/// <summary>
/// The game's random source: PCG32 (XSH-RR output on a 64-bit linear congruential state), the same numbers
/// on every platform and every .NET version. Seeding: state 0, increment (stream &lt;&lt; 1) | 1, one step,
/// add the seed, one step. Bounded integers use Lemire's multiply-and-shift with rejection, so every value of
/// a range is exactly equally likely. A value type: copying it copies the sequence; pass it by reference.
/// Algorithm version 1 is this generator, this seeding, <see cref="GameStream"/> and this bounded method, one
/// source for the whole game (each spawn draws where the one before stopped). Version 2 is the same generator
/// drawn afresh for each spawn: the spawn of turn n draws from <see cref="ForTurn"/>(seed, n), so a turn taken
/// back and played again spawns the same way. Any change to one of them is a new version (records name the
/// version they were played with).
/// </summary>
public struct Pcg32 : IEquatable<Pcg32>
{
    public const string AlgorithmName = "pcg32-xsh-rr";
    /// <summary>The version new games are played with.</summary>
    public const int AlgorithmVersion = TurnSeededVersion;

    /// <summary>One source for the whole game: every spawn draws where the one before stopped.</summary>
    public const int SequentialVersion = 1;

    /// <summary>A source per turn, from the seed and the turn's number.</summary>
    public const int TurnSeededVersion = 2;

    public static bool IsKnownVersion(int version) => version is SequentialVersion or TurnSeededVersion;

    /// <summary>The stream every game draws from ("mergolin" in ASCII).</summary>
    public const ulong GameStream = 0x6d65_7267_6f6c_696e;

    private const ulong Multiplier = 6364136223846793005UL;

    private ulong _state;
    private readonly ulong _increment;

    public Pcg32(ulong seed, ulong stream)
    {
        _state = 0;
        _increment = (stream << 1) | 1;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    private Pcg32(ulong state, ulong increment, bool _)
    {
        _state = state;
        _increment = increment | 1;
    }

    /// <summary>A game's source: this seed on the game stream.</summary>
    public static Pcg32 ForGame(ulong seed) => new(seed, GameStream);

    /// <summary>The source of one turn's spawn under version 2: the game stream seeded with SplitMix64's output
    /// number <paramref name="turn"/> + 1 from the game's seed, so neighbouring turns and seeds are unrelated.</summary>
    public static Pcg32 ForTurn(ulong seed, int turn)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(turn);
        ulong z = unchecked(seed + (ulong)(turn + 1L) * 0x9E37_79B9_7F4A_7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL);
        return ForGame(z ^ (z >> 31));
    }

    /// <summary>A source that continues exactly where one with this state and increment stood.</summary>
    public static Pcg32 FromState(ulong state, ulong increment) => new(state, increment, false);

    public readonly ulong State => _state;
    public readonly ulong Increment => _increment;

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked(old * Multiplier + _increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rotation = (int)(old >> 59);
        return (xorShifted >> rotation) | (xorShifted << (-rotation & 31));
    }

    /// <summary>The next 64 random bits (two draws, the first in the high half).</summary>
    public ulong NextUInt64() => ((ulong)NextUInt() << 32) | NextUInt();

    /// <summary>A uniform whole number from 0 to bound - 1; 0 (with no draw) when bound is 0.</summary>
    public uint NextBelow(uint bound)
    {
        if (bound == 0) return 0;
        ulong product = (ulong)NextUInt() * bound;
        uint low = (uint)product;
        if (low < bound)
        {
            uint threshold = (0u - bound) % bound;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * bound;
                low = (uint)product;
            }
        }
        return (uint)(product >> 32);
    }

    /// <summary>A uniform whole number from min up to maxExclusive - 1; min, with no draw, when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        return (int)(min + (long)NextBelow((uint)((long)maxExclusive - min)));
    }

    /// <summary>A uniform float in [0, 1) with 24 random bits.</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A uniform double in [0, 1) with 53 random bits.</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / 9007199254740992.0);

    public readonly bool Equals(Pcg32 other) => _state == other._state && _increment == other._increment;
    public override readonly bool Equals(object? obj) => obj is Pcg32 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(_state, _increment);
    public static bool operator ==(Pcg32 a, Pcg32 b) => a.Equals(b);
    public static bool operator !=(Pcg32 a, Pcg32 b) => !a.Equals(b);
}
