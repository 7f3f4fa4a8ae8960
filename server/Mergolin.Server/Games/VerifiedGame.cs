namespace Mergolin.Server.Games;

/// <summary>What the replay of a submitted record proved: the game's identity, its result and the achievements
/// it earned (with how often), ready to be stored.</summary>
public sealed record VerifiedGame(
    Mode Mode,
    byte[] GameKey,
    int Score,
    int HighestLevel,
    int Moves,
    byte[] Record,
    IReadOnlyList<(Achievement achievement, int times)> Earned);
