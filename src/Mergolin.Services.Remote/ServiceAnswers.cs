namespace Mergolin.Services.Remote;

/// <summary>The server's answer when it refused a request: its code and sentence.</summary>
public sealed record ServiceError(string Error, string Message, int? Event = null);

public sealed record RegisterAnswer(long PlayerId, string Name, string Token);

public sealed record SubmitAnswer(long GameId, string Mode, int Score, int HighestTile, int Moves, bool Repeated, bool NewBest,
    int? Best, long? Rank, long Players, IReadOnlyList<string> Unlocked);

public sealed record LeaderboardLine(long Rank, long PlayerId, string Name, int Score, DateTime ReachedAt);

public sealed record LeaderboardAnswer(string Mode, string Leaderboard, long Players, IReadOnlyList<LeaderboardLine> Entries);

public sealed record StandingAnswer(string Mode, string Leaderboard, long Players, long? Rank, int? Best, DateTime? ReachedAt,
    IReadOnlyList<LeaderboardLine> Around);

public sealed record AchievementLine(string Name, bool Unlocked, DateTime? UnlockedAt, int Times);

public sealed record AchievementsAnswer(IReadOnlyList<AchievementLine> Achievements);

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
