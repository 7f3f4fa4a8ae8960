using Mergolin.Rules;

namespace Mergolin.Engine;

/// <summary>
/// Seedable uniform random numbers for everything that is not a game's own draws (backgrounds, music,
/// shakes, particles, the seed of each new game). It draws from the game's generator (PCG32, see
/// <see cref="Pcg32"/>), so a seed gives the same numbers on every platform and .NET version.
/// </summary>
public sealed class GameRandom
{
    /// <summary>The stream of these numbers, apart from the games' own stream ("world" in ASCII).</summary>
    private const ulong WorldStream = 0x776f_726c_64;

    private Pcg32 _random;

    public GameRandom(int? seed = null) =>
        _random = new Pcg32(seed is int s ? unchecked((ulong)s) : (ulong)Random.Shared.NextInt64(), WorldStream);

    /// <summary>A whole number from min up to maxExclusive - 1 (min when the range is empty).</summary>
    public int Range(int min, int maxExclusive) => _random.Range(min, maxExclusive);

    /// <summary>A float from min to max.</summary>
    public float Range(float min, float max) => min + _random.NextFloat() * (max - min);

    public float Value() => _random.NextFloat();

    /// <summary>64 random bits, for seeding a game's own source.</summary>
    public ulong NextSeed() => _random.NextUInt64();
}
