using Mergolin.Rules;
using Mergolin.Services;

namespace Mergolin.Board;

/// <summary>The daily challenge's game on the board: its UTC day and whether it is the day's ranked try.</summary>
public readonly record struct DailyGame(DateOnly Day, bool RankedTry);

/// <summary>
/// The daily challenge on the board: a daily game plays on the day's seed for its mode (the server's, else the
/// one derived from the date), never on a seed of the ordinary stock, and has no undo. It is saved and continued
/// like any game, with its day ("daily_day"), and counts for that day whenever it ends: the first one of a day
/// and mode on a dealt seed, unaided, is the ranked try, the others practice (<see cref="DailyProgress"/>).
/// </summary>
public sealed partial class Game
{
    /// <summary>The new games of this mode are the daily challenge's: set by the daily screen, cleared by the mode
    /// choice; a continued game takes its own. A new game asked for in a daily game (restart, play again) is
    /// another try at today's challenge.</summary>
    public bool PlaysDaily;

    // The daily game on the board was on a dealt seed, and no ranked try of its day and mode was known as it began.
    private bool _dailyMayRank;

    /// <summary>The daily game on the board, or null when the game is no daily one. A ranked try that is helped
    /// (a hint, the autoplay) is practice from then on.</summary>
    public DailyGame? Daily => _inSession && _session.DailyDay is { } day ? new DailyGame(day, _dailyMayRank && !Assisted) : null;

    private void StartDaily(Mode mode)
    {
        var today = Context.Platform.Daily.Today(mode);
        _session.Start(mode, today.Seed, today.Day);
        _dailyMayRank = MayRank(today.Day, mode, today.Seed);
        World.Log($"Daily challenge of {SavedGameDay(today.Day)} in {Modes.NameOf(mode)}: {(_dailyMayRank ? "the ranked try" : "practice")} on seed {today.Seed}");
    }

    private bool MayRank(DateOnly day, Mode mode, ulong seed) =>
        DailyProgress.IsDealt(day, mode, seed) && !Context.DailyProgress.Of(day, mode).RankedDone;

    /// <summary>A continued game is a daily one when its saved game says so (and its record goes on).</summary>
    private void ContinueDaily(Mode mode, DateOnly? day, GameRecord? record)
    {
        PlaysDaily = day != null;
        _dailyMayRank = day is { } d && record != null && MayRank(d, mode, record.Seed);
    }

    /// <summary>A daily game that ended (over, or left for another) counts for the day it began on.</summary>
    private void CountDaily(GameRecord finished)
    {
        if (_session.DailyDay is not { } day) return;
        bool mayRank = DailyProgress.IsDealt(day, finished.Mode, finished.Seed) && !finished.Assisted && finished.Origin == RecordOrigin.New;
        bool ranked = Context.DailyProgress.Count(day, finished.Mode, finished.FinalScore, mayRank);
        World.Log($"Daily game of {SavedGameDay(day)} in {Modes.NameOf(finished.Mode)} ended with {finished.FinalScore}: {(ranked ? "the ranked try" : "practice")}");
    }

    private static string SavedGameDay(DateOnly day) => Mergolin.Session.SavedGame.DayText(day);
}
