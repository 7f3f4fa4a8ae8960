namespace Mergolin.Server.Games;

/// <summary>What the replay of a submitted record proved: the game's identity (its key, and the random source and
/// seed it was played on), its result, the record as the server writes it, and the achievements it earned (with how
/// often), ready to be stored; with its undo count, a flag for the operator when its timing is implausible, and
/// whether it may rank at all (random version 1 may not).</summary>
public sealed record VerifiedGame(
    Mode Mode,
    byte[] GameKey,
    string RandomSource,
    ulong Seed,
    int Score,
    int HighestLevel,
    int Moves,
    byte[] Record,
    IReadOnlyList<(Achievement achievement, int times)> Earned,
    int Undos = 0,
    string? Flag = null,
    bool Rankable = true);
