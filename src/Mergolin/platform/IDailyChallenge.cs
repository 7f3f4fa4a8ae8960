using Mergolin.Rules;

namespace Mergolin.Platform;

/// <summary>A day's challenge in one mode: the UTC day, the seed every player plays on, and whether a server
/// dealt it (a ranked try) or it was derived from the date (practice, offline).</summary>
public sealed record DailySeed(DateOnly Day, Mode Mode, ulong Seed, bool Ranked);

/// <summary>One line of a day's board. <see cref="GameId"/> names the verified record that can be watched.</summary>
public sealed record DailyEntry(long Rank, string Name, int Score, int HighestTile, long GameId, bool IsMe);

/// <summary>A day's board in one mode: its top games, the player's place on it, and the day before's winner.</summary>
public sealed record DailyBoard(DateOnly Day, Mode Mode, long Players, IReadOnlyList<DailyEntry> Top,
    long? MyRank, int? MyScore, DailyEntry? YesterdaysWinner);

/// <summary>Days in a row with a daily game finished, and the best such run.</summary>
public sealed record DailyStreak(int Current, int Longest, DateOnly? LastDay);

/// <summary>The daily challenge as a service offers it. Calls never block the main loop; answers and
/// <see cref="Changed"/> arrive on the main loop.</summary>
public interface IDailyChallenge
{
    /// <summary>Today's seed for a mode: the server's once fetched, else the date-derived practice seed.</summary>
    DailySeed Today(Mode mode);

    /// <summary>Asks the service for today's seeds again (at start-up, and when the UTC day turns).</summary>
    void Refresh();

    /// <summary>Something new arrived: a seed, a board or the streak.</summary>
    event Action? Changed;

    /// <summary>A day's board; null when the service has none (offline, or no server).</summary>
    void LoadBoard(Mode mode, DateOnly day, Action<DailyBoard?> done);

    /// <summary>The verified record of one game on a day's board, or null with one line saying why.</summary>
    void LoadRecord(long gameId, Action<GameRecord?, string?> done);

    /// <summary>The streak the service keeps; null when it keeps none (offline).</summary>
    DailyStreak? ServerStreak { get; }
}

/// <summary>The daily challenge without a server: the date-derived seed, practice only, no board.</summary>
public sealed class PracticeDailyChallenge(Func<DateTimeOffset>? clock = null) : IDailyChallenge
{
    private readonly Func<DateTimeOffset> _clock = clock ?? (() => DateTimeOffset.UtcNow);

    public DailySeed Today(Mode mode)
    {
        var day = DailySeeds.DayOf(_clock());
        return new DailySeed(day, mode, DailySeeds.Derived(day, mode), Ranked: false);
    }

    public void Refresh() { }
    public event Action? Changed { add { } remove { } }
    public void LoadBoard(Mode mode, DateOnly day, Action<DailyBoard?> done) => done(null);
    public void LoadRecord(long gameId, Action<GameRecord?, string?> done) => done(null, "no daily board is kept here");
    public DailyStreak? ServerStreak => null;
}
