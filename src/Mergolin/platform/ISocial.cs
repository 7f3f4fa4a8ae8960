namespace Mergolin.Platform;

/// <summary>One entry of a leaderboard.</summary>
public readonly record struct ScoreEntry(long value, string userID, int rank);

/// <summary>The local player as the social interface sees them.</summary>
public interface ILocalUser
{
    bool authenticated { get; }
    string id { get; }
}

/// <summary>The engine's social interface: the local user and score loads answered through a callback on the main loop.</summary>
public interface ISocial
{
    ILocalUser localUser { get; }
    void LoadScores(string leaderboardID, Action<IReadOnlyList<ScoreEntry>> callback);
}
