namespace Mergolin.Rules;

/// <summary>
/// Scores are 32-bit: the saved game, the records and the leaderboards keep them so. A merge that would carry
/// a score past the largest 32-bit value leaves it there instead of wrapping round to a negative number, which
/// the next start would take for a damaged saved game. The game and every replay add scores through this,
/// so they agree to the point.
/// </summary>
public static class ScoreMath
{
    /// <summary>The score after a gain (both 0 or more), at most <see cref="int.MaxValue"/>.</summary>
    public static int Add(int score, int gain) => gain > int.MaxValue - score ? int.MaxValue : score + gain;
}
