namespace Mergolin.Server.Api;

/// <summary>
/// Name is nullable because a body may leave it out; registration validates it afterwards.
/// </summary>
public sealed record RegisterRequest(string? Name);
public sealed record RegisterResponse(long PlayerId, string Name, string Token);
public sealed record PlayerResponse(long PlayerId, string Name);

/// <summary>A line of a board: the player's best score, and the undos of the game that made it.</summary>
public sealed record LeaderboardEntry(long Rank, long PlayerId, string Name, int Score, DateTime ReachedAt, int Undos);
public sealed record LeaderboardResponse(string Mode, string Leaderboard, long Players, IReadOnlyList<LeaderboardEntry> Entries, string? Next = null);
public sealed record StandingResponse(string Mode, string Leaderboard, long Players, long? Rank, int? Best, DateTime? ReachedAt,
    IReadOnlyList<LeaderboardEntry> Around, int? Undos);

public sealed record AchievementEntry(string Name, bool Unlocked, DateTime? UnlockedAt, int Times);
public sealed record AchievementsResponse(IReadOnlyList<AchievementEntry> Achievements);

public sealed record SubmitResponse(long GameId, string Mode, int Score, int HighestTile, int Moves, bool Repeated, bool NewBest,
    int? Best, long? Rank, long Players, IReadOnlyList<string> Unlocked, bool Ranked, DailyResult? Daily = null);

/// <summary>What a daily game did on its day's board: ranked (the player's first of the day and mode, without undo, in
/// time), or why not: "practice" (not the first), "version", "undo", "late".</summary>
public sealed record DailyResult(DateOnly Day, bool Ranked, string? Reason, long? Rank, long Players);

/// <summary>Today's seed of every mode, and when the next day begins (UTC).</summary>
public sealed record DailyTodayResponse(DateOnly Day, IReadOnlyList<DailySeedEntry> Seeds, DateTime NextDay, long SecondsLeft, DateTime AcceptedUntil);

public sealed record DailySeedEntry(string Mode, ulong Seed);

public sealed record DailyBoardEntry(long Rank, long PlayerId, string Name, int Score, int HighestTile, long GameId, DateTime ReachedAt);

/// <summary>The authenticated player's entry on the day's board: ranked with its place, or why not ("version", "undo", "late").</summary>
public sealed record DailyMine(long GameId, int Score, long? Rank, string? Reason);

public sealed record DailyWinner(DateOnly Day, DailyBoardEntry Entry);

public sealed record DailyBoardResponse(DateOnly Day, string Mode, long Players, IReadOnlyList<DailyBoardEntry> Entries, DailyMine? Me,
    DailyWinner? Yesterday, DateTime AcceptedUntil);

public sealed record DailyStreakResponse(int Current, int Longest, DateOnly? LastDay);

/// <summary>The player's unspent dealt seeds, oldest first, with when each stops counting for a ranked game.</summary>
public sealed record DealtSeedsResponse(IReadOnlyList<DealtSeedEntry> Seeds);

public sealed record DealtSeedEntry(ulong Seed, DateTime ExpiresAt);

public sealed record HealthResponse(string Status, int SchemaVersion);
