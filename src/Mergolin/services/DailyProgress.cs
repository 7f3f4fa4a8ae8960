using Mergolin.Engine.Storage;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Session;

namespace Mergolin.Services;

/// <summary>One mode's daily challenge on one day as far as this computer knows: the ranked try's score (this
/// computer's or the server's), the best practice score and the daily games finished that day.</summary>
public readonly record struct DailyDayState(int? RankedScore, int? PracticeBest, int Games)
{
    public bool RankedDone => RankedScore != null;
}

/// <summary>
/// The daily challenge as this computer keeps it, in the settings: per mode, the day of the last daily game
/// finished there, its ranked try's score, the day's best practice score and its games ("daily_Classic_day",
/// "daily_Classic_ranked", "daily_Classic_practice", "daily_Classic_games"); and the streak, the days in a row
/// with a daily game finished ("daily_streak", "daily_streak_longest", "daily_streak_day"). Days are UTC days,
/// written yyyy-MM-dd. A daily game counts for the day it was started on, whenever it ends (over, or left
/// for another game). The ranked try is the first such game of a day and mode on a seed the server dealt,
/// played without help; every other daily game is practice. What the server's boards say about the player's
/// ranked try is added as it arrives (never stored: the server keeps it).
/// </summary>
public sealed class DailyProgress(StoredSettings settings)
{
    public const string StreakKey = "daily_streak";
    public const string LongestStreakKey = "daily_streak_longest";
    public const string StreakDayKey = "daily_streak_day";

    private readonly Dictionary<(DateOnly, Mode), int> _serverScores = new();

    /// <summary>A seed the server dealt for the day (not the one every copy derives from the date): a game on it
    /// can be the ranked try.</summary>
    public static bool IsDealt(DateOnly day, Mode mode, ulong seed) => seed != DailySeeds.Derived(day, mode);

    private static string Key(Mode mode, string what) => "daily_" + Modes.NameOf(mode) + "_" + what;

    /// <summary>What is known of a mode's challenge on a day.</summary>
    public DailyDayState Of(DateOnly day, Mode mode)
    {
        bool stored = SavedGame.ParseDay(settings.GetString(Key(mode, "day"), "")) == day;
        int? ranked = stored ? Score(Key(mode, "ranked")) : null;
        if (ranked == null && _serverScores.TryGetValue((day, mode), out int server)) ranked = server;
        return new DailyDayState(ranked, stored ? Score(Key(mode, "practice")) : null,
            stored ? Math.Max(0, settings.GetInt(Key(mode, "games"), 0)) : 0);
    }

    private int? Score(string key) => settings.HasKey(key) && settings.GetInt(key, -1) is >= 0 and var score ? score : null;

    /// <summary>A daily game of <paramref name="day"/> has ended with this score: the ranked try if it may be one
    /// (<paramref name="mayRank"/>: on a dealt seed, unaided, a new game) and none was made that day, else
    /// practice; the day counts for the streak. True when it was the ranked try.</summary>
    public bool Count(DateOnly day, Mode mode, int score, bool mayRank)
    {
        var stored = SavedGame.ParseDay(settings.GetString(Key(mode, "day"), ""));
        // A game of an older day than the one kept (cannot happen with one saved game) changes nothing of it.
        if (stored is { } kept && kept > day) return false;
        var state = Of(day, mode);
        if (stored != day)
        {
            settings.SetString(Key(mode, "day"), SavedGame.DayText(day));
            settings.DeleteKey(Key(mode, "ranked"));
            settings.DeleteKey(Key(mode, "practice"));
        }
        settings.SetInt(Key(mode, "games"), (int)Math.Min(int.MaxValue, (long)state.Games + 1));
        bool ranked = mayRank && !state.RankedDone;
        if (ranked) settings.SetInt(Key(mode, "ranked"), score);
        else if (state.PracticeBest is not { } best || score > best) settings.SetInt(Key(mode, "practice"), score);
        CountStreak(day);
        return ranked;
    }

    private void CountStreak(DateOnly day)
    {
        var local = Streak;
        if (local.LastDay is { } last && last >= day) return;
        int current = local.LastDay is { } before && before.AddDays(1) == day ? local.Current + 1 : 1;
        settings.SetInt(StreakKey, current);
        settings.SetInt(LongestStreakKey, Math.Max(local.Longest, current));
        settings.SetString(StreakDayKey, SavedGame.DayText(day));
    }

    /// <summary>The streak kept here, as stored (its current run as of its last day).</summary>
    public DailyStreak Streak
    {
        get
        {
            var last = SavedGame.ParseDay(settings.GetString(StreakDayKey, ""));
            int current = last == null ? 0 : Math.Max(0, settings.GetInt(StreakKey, 0));
            return new DailyStreak(current, Math.Max(current, settings.GetInt(LongestStreakKey, 0)), last);
        }
    }

    /// <summary>A day's board from the server: the player's score on it is the ranked try of that day.</summary>
    public void Note(DailyBoard? board)
    {
        if (board?.MyScore is { } score) _serverScores[(board.Day, board.Mode)] = score;
    }

    /// <summary>The streak to show today: the one whose last day is the newer (the server's counts this player's
    /// games on every computer, this one's counts practice offline too), the larger run when both end on the same
    /// day; the longest is the longer of the two. A run whose last day is before yesterday is over (0).</summary>
    public static DailyStreak Shown(DailyStreak local, DailyStreak? server, DateOnly today)
    {
        var pick = local;
        if (server is { } s && (Later(s.LastDay, local.LastDay) || s.LastDay == local.LastDay && s.Current > local.Current)) pick = s;
        int current = pick.LastDay is { } last && last.AddDays(1) >= today ? pick.Current : 0;
        int longest = Math.Max(Math.Max(local.Longest, server?.Longest ?? 0), current);
        return new DailyStreak(current, longest, pick.LastDay);

        static bool Later(DateOnly? a, DateOnly? b) => a != null && (b == null || a > b);
    }
}
