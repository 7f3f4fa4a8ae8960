using System.Globalization;
using Mergolin.Rules;

namespace Mergolin.Server.Games;

/// <summary>
/// Looks at the times a record carries (each event's milliseconds since the one before, as the player's game read
/// its clock) for play no person makes, and says why in a line for the operator's list of flagged games; the game is
/// stored and ranked all the same. Two signs, each with a wide margin over the fast paces the tests play:
/// <list type="bullet">
/// <item>Speed: some <see cref="FastWindow"/> moves in a row in less than <see cref="FastWindowMilliseconds"/> (25
/// moves a second held for 100 moves; a key pressed while another is still down, even two in one frame, is a single
/// short gap, not a run).</item>
/// <item>Regularity: at least <see cref="RegularMoves"/> moves whose gaps (pauses of <see cref="PauseMilliseconds"/>
/// or more left out) vary by less than <see cref="RegularSpread"/> of their mean (standard deviation over mean): a
/// player decides each move, a program waiting a fixed time does not.</item>
/// </list>
/// A record without times is not looked at: times, like the assisted mark, are the client's word, and a program can
/// write human-looking ones. The built-in autoplay's games are marked assisted and so are never stored.
/// </summary>
public static class TimingCheck
{
    public const int FastWindow = 100;
    public const int FastWindowMilliseconds = 4_000;
    public const int RegularMoves = 200;
    public const double RegularSpread = 0.05;
    public const int PauseMilliseconds = 5_000;

    /// <summary>Why the record's timing is implausible for a person, or null.</summary>
    public static string? Flag(GameRecord record)
    {
        if (!record.HasTimes) return null;
        var times = record.Times;
        // The gaps before moves, but the first event's (a game's first move waits for the player to start); the last
        // hundred kept in a ring, so the check needs no memory that grows with the record.
        Span<int> last = stackalloc int[FastWindow];
        last.Clear();
        long window = 0, fastest = long.MaxValue;
        int moves = 0, n = 0;
        double sum = 0, squares = 0;
        for (int i = 1; i < record.EventCount; i++)
        {
            if (!record[i].IsMove()) continue;
            int gap = times[i], slot = moves++ % FastWindow;
            window += gap - last[slot];
            last[slot] = gap;
            if (moves >= FastWindow) fastest = Math.Min(fastest, window);
            if (gap >= PauseMilliseconds) continue;
            n++;
            sum += gap;
            squares += (double)gap * gap;
        }
        if (fastest < FastWindowMilliseconds)
            return Line($"timing: {FastWindow} moves in a row in {fastest} ms");

        if (n < RegularMoves || sum == 0) return null;
        double mean = sum / n, spread = Math.Sqrt(Math.Max(0, squares / n - mean * mean)) / mean;
        return spread < RegularSpread ? Line($"timing: {n} moves {mean:0} ms apart, varying by {spread:P1}") : null;
    }

    private static string Line(FormattableString line) => line.ToString(CultureInfo.InvariantCulture);
}
