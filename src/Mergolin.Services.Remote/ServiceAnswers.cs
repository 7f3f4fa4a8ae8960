namespace Mergolin.Services.Remote;

/// <summary>The server's answer when it refused a request: its code and sentence.</summary>
public sealed record ServiceError(string Error, string Message, int? Event = null);

public sealed record RegisterAnswer(long PlayerId, string Name, string Token)
{
    // The token is the player's secret: it never goes into a log line by way of a record's text.
    public override string ToString() => $"player {PlayerId} \"{Name}\"";
}

/// <summary>The server's answer to a game it took. <see cref="Ranked"/> is false for a game kept in the player's
/// history but not on the boards (it was not played on a seed the server dealt to the player).</summary>
public sealed record SubmitAnswer(long GameId, string Mode, int Score, int HighestTile, int Moves, bool Repeated, bool NewBest,
    int? Best, long? Rank, long Players, IReadOnlyList<string> Unlocked, bool Ranked = true, DailyAnswer? Daily = null);

/// <summary>A daily game's place on its day's board: ranked, or why not ("practice": not the player's first of the day
/// and mode; "version": an older random version; "undo"; "late": after the day stopped taking games).</summary>
public sealed record DailyAnswer(DateOnly Day, bool Ranked, string? Reason, long? Rank, long Players);

/// <summary>Today's seeds of the daily challenge, and the seconds until the next UTC day.</summary>
public sealed record DailyTodayAnswer(DateOnly Day, IReadOnlyList<DailySeedAnswer> Seeds, DateTime NextDay, long SecondsLeft, DateTime AcceptedUntil);

public sealed record DailySeedAnswer(string Mode, ulong Seed);

public sealed record DailyBoardEntryAnswer(long Rank, long PlayerId, string Name, int Score, int HighestTile, long GameId, DateTime ReachedAt);

public sealed record DailyMineAnswer(long GameId, int Score, long? Rank, string? Reason);

public sealed record DailyWinnerAnswer(DateOnly Day, DailyBoardEntryAnswer Entry);

public sealed record DailyBoardAnswer(DateOnly Day, string Mode, long Players, IReadOnlyList<DailyBoardEntryAnswer> Entries, DailyMineAnswer? Me,
    DailyWinnerAnswer? Yesterday, DateTime AcceptedUntil);

public sealed record DailyStreakAnswer(int Current, int Longest, DateOnly? LastDay);

/// <summary>A seed the server dealt to the player for a ranked game, good until it expires.</summary>
public sealed record DealtSeedEntry(ulong Seed, DateTime ExpiresAt);

public sealed record DealtSeedsAnswer(IReadOnlyList<DealtSeedEntry> Seeds);

/// <summary>One line of a leaderboard as the server sends it, with the turns the game behind the score took back (0 from
/// a server that does not say).</summary>
public sealed record LeaderboardEntry(long Rank, long PlayerId, string Name, int Score, DateTime ReachedAt, int Undos = 0);

public sealed record LeaderboardAnswer(string Mode, string Leaderboard, long Players, IReadOnlyList<LeaderboardEntry> Entries);

public sealed record StandingAnswer(string Mode, string Leaderboard, long Players, long? Rank, int? Best, DateTime? ReachedAt,
    IReadOnlyList<LeaderboardEntry> Around, int? Undos = null);

/// <summary>One achievement of the player as the server derived it.</summary>
public sealed record AchievementEntry(string Name, bool Unlocked, DateTime? UnlockedAt, int Times);

public sealed record AchievementsAnswer(IReadOnlyList<AchievementEntry> Achievements);

/// <summary>How a call went: answered (with the value), refused by the server (with its error: sending the same
/// again will not help), or not answered (the server is down or unreachable, or busy: try later).</summary>
public enum CallOutcome
{
    Answered,
    Refused,
    Unreachable,
}

public readonly record struct CallResult<T>(CallOutcome Outcome, T? Value, ServiceError? Error, int Status, TimeSpan? RetryAfter)
{
    public bool Answered => Outcome == CallOutcome.Answered;
}
