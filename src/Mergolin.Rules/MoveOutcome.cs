namespace Mergolin.Rules;

/// <summary>
/// What a move did: the board after it, the score it gained (the value of every merged tile) and whether
/// it changed anything. The detailed move also counts the steps it wrote and says whether any tile slid
/// without merging and whether any pair merged (the move and merge sounds).
/// </summary>
public readonly record struct MoveOutcome(Board Board, int Gain, bool Changed, int Steps = 0, bool Slid = false, bool Merged = false);
