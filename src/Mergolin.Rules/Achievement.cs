namespace Mergolin.Rules;

/// <summary>The nine achievements, numbered as the server stores them.</summary>
public enum Achievement : short
{
    Block1024 = 1,
    Block2048 = 2,
    Block4096 = 3,
    Block8192 = 4,
    Block16384 = 5,
    Block32768 = 6,
    Classic20K = 7,
    Super100K = 8,
    Extreme500K = 9,
}

/// <summary>
/// What play earns, as the game reports it while a game is played: "Block 1024" on every merge into 1024 (any
/// mode); the mode's win achievement on the first merge into its win level ("Block 2048" in Classic, "Block
/// 4096" in Super, none in Extreme); "Block 4096" to "Block 32768" on every merge into those levels; the
/// mode's score mark whenever a turn is recorded above it (20,000 Classic, 100,000 Super, 500,000 Extreme).
/// A game played with hints or the autoplay earns nothing (the caller leaves those out).
/// </summary>
public static class AchievementRules
{
    /// <summary>The level of a 1024 tile.</summary>
    public const int Block1024Level = 9;

    public static readonly Achievement[] All =
    [
        Achievement.Block1024, Achievement.Block2048, Achievement.Block4096, Achievement.Block8192, Achievement.Block16384,
        Achievement.Block32768, Achievement.Classic20K, Achievement.Super100K, Achievement.Extreme500K,
    ];

    /// <summary>
    /// What one merge into <paramref name="level"/> earns, in the order the game reports it; <paramref name="wins"/>
    /// when this merge is the game's first into the mode's win level (it shows the win panel).
    /// </summary>
    public static AchievementSet OfMerge(Mode mode, int level, bool wins)
    {
        var earned = default(AchievementSet);
        if (level == Block1024Level) earned = earned.With(Achievement.Block1024);
        if (wins && Modes.Of(mode).WinAchievement is { } win) earned = earned.With(win);
        if (level is >= 11 and <= Levels.Max) earned = earned.With((Achievement)((int)Achievement.Block4096 + level - 11));
        return earned;
    }

    /// <summary>The mode's score achievement when a recorded turn's score is above its mark.</summary>
    public static Achievement? OfScore(Mode mode, int score) =>
        Modes.IsPlaying(mode) && score > Modes.Of(mode).ScoreMark ? Modes.Of(mode).ScoreAchievement : null;

    /// <summary>The name the game reports and shows: "Block 1024", "Classic 20K".</summary>
    public static string Name(this Achievement achievement) => achievement switch
    {
        Achievement.Block1024 => "Block 1024",
        Achievement.Block2048 => "Block 2048",
        Achievement.Block4096 => "Block 4096",
        Achievement.Block8192 => "Block 8192",
        Achievement.Block16384 => "Block 16384",
        Achievement.Block32768 => "Block 32768",
        Achievement.Classic20K => "Classic 20K",
        Achievement.Super100K => "Super 100K",
        Achievement.Extreme500K => "Extreme 500K",
        _ => throw new ArgumentOutOfRangeException(nameof(achievement), achievement, "Not an achievement."),
    };
}

/// <summary>A set of achievements as a value; enumerates in the order of their numbers.</summary>
public readonly record struct AchievementSet(int Bits) : IEnumerable<Achievement>
{
    public AchievementSet With(Achievement achievement) => new(Bits | 1 << (int)achievement);
    public AchievementSet Union(AchievementSet other) => new(Bits | other.Bits);
    public bool Contains(Achievement achievement) => (Bits & 1 << (int)achievement) != 0;
    public bool IsEmpty => Bits == 0;

    /// <summary>Enumerates without allocating (the interfaces box).</summary>
    public Enumerator GetEnumerator() => new(Bits);

    IEnumerator<Achievement> IEnumerable<Achievement>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(int bits) : IEnumerator<Achievement>
    {
        private int _bits = bits;

        public Achievement Current { get; private set; }
        readonly object System.Collections.IEnumerator.Current => Current;
        public readonly void Dispose() { }
        public readonly void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            if (_bits == 0) return false;
            int lowest = System.Numerics.BitOperations.TrailingZeroCount(_bits);
            _bits &= _bits - 1;
            Current = (Achievement)lowest;
            return true;
        }
    }
}
