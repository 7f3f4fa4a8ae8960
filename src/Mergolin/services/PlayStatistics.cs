using Mergolin.Platform;
using Mergolin.Rules;

namespace Mergolin.Services;

/// <summary>One mode's figures: the best score (the stored high score, or a better game that ended with no moves
/// left) and the highest tile made in a game of the history (0 before any).</summary>
public readonly record struct ModeStatistics(GameMode Mode, int BestScore, int HighestTile);

/// <summary>
/// What the Statistics panel shows, from the stored counters and the history of finished games. A game is won
/// when its highest tile reached the mode's win tile, whether it then ended with no moves left or was left
/// for a new one. Games played are the stored count of games that ended with no moves left plus the games of
/// the history that were left for a new one (the count does not take those), so the figure also holds the
/// games played before the history was kept. Runs of games won go by the history, oldest first: the current
/// one ends at the newest game, the longest is the longest anywhere.
/// </summary>
public sealed record PlayStatistics(int GamesPlayed, int Wins, long TotalMoves, TimeSpan PlayTime, int CurrentRun, int LongestRun,
    IReadOnlyList<ModeStatistics> Modes)
{
    public static readonly GameMode[] PlayingModes = [GameMode.Classic, GameMode.Super, GameMode.Extreme];

    /// <param name="newestFirst">The history, newest game first (as <see cref="IGameHistory.Newest"/> lists it).</param>
    /// <param name="gamesEnded">The stored count of games that ended with no moves left.</param>
    /// <param name="highScore">The stored high score of a mode.</param>
    /// <param name="playSeconds">The stored play time.</param>
    public static PlayStatistics From(IReadOnlyList<HistoryEntry> newestFirst, int gamesEnded, Func<GameMode, int> highScore, long playSeconds)
    {
        int left = 0, wins = 0, current = 0, longest = 0, run = 0;
        long moves = 0;
        bool currentOpen = true;
        var perMode = PlayingModes.ToDictionary(m => m, m => new ModeStatistics(m, Math.Max(0, highScore(m)), 0));
        // Newest first: the current run is the wins before the first game that was not won.
        foreach (var e in newestFirst)
        {
            bool won = IsWin(e);
            if (currentOpen && won) current++;
            else currentOpen = false;
        }
        for (int i = newestFirst.Count - 1; i >= 0; i--)
        {
            var e = newestFirst[i];
            bool won = IsWin(e);
            if (e.Ending == RecordEnding.Left) left++;
            moves += Math.Max(0, e.Moves);
            if (won) wins++;
            run = won ? run + 1 : 0;
            longest = Math.Max(longest, run);
            var mode = (GameMode)(int)e.Mode;
            if (!perMode.TryGetValue(mode, out var m)) continue;
            perMode[mode] = m with
            {
                BestScore = e.Ending == RecordEnding.Over ? Math.Max(m.BestScore, e.Score) : m.BestScore,
                HighestTile = Math.Max(m.HighestTile, e.HighestTile),
            };
        }
        long played = (long)Math.Max(0, gamesEnded) + left;
        return new PlayStatistics((int)Math.Min(int.MaxValue, played), wins, moves, TimeSpan.FromSeconds(Math.Max(0, playSeconds)), current, longest,
            [.. PlayingModes.Select(m => perMode[m])]);
    }

    /// <summary>The game's highest tile reached its mode's win tile.</summary>
    public static bool IsWin(HistoryEntry e) =>
        Rules.Modes.IsPlaying(e.Mode) && e.HighestTile >= Levels.Value(Rules.Modes.WinLevelOf(e.Mode));
}
