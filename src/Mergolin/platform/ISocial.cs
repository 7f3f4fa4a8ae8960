namespace Mergolin.Platform;

/// <summary>One entry of a leaderboard.</summary>
public readonly record struct ScoreEntry(long Value, string UserID, int Rank);

/// <summary>The local player as the social interface sees them.</summary>
public interface ILocalUser
{
    bool Authenticated { get; }
    string Id { get; }
}

/// <summary>The engine's social interface: the local user and score loads answered through a callback on the main loop.</summary>
public interface ISocial
{
    ILocalUser LocalUser { get; }
    void LoadScores(string leaderboardID, Action<IReadOnlyList<ScoreEntry>> callback);
}
