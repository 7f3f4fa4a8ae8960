using Mergolin.Screens;

namespace Mergolin.Services;

/// <summary>The counters that outlive a run, read and written straight through the preference store. The
/// counts and the high scores read as 0 when the file holds a negative value, and counting on stops at the
/// largest integer.</summary>
public static class StatsManager
{
    public const string GamesPlayedKey = "gamesPlayed";
    public const string HighScoreSuffix = "highscore";
    public const string UndoKey = "undo_count";
    public const string HasSaveKey = "has_saved_game";
    public const int DefaultUndo = 5;

    public static int GamesPlay
    {
        get => PreferenceStore.GetCount(GamesPlayedKey, 0);
        set => PreferenceStore.SetInt(GamesPlayedKey, value);
    }

    /// <summary>The high score of the mode current at this moment.</summary>
    public static int HighScore
    {
        get => PreferenceStore.GetCount(HighScoreKey(CurrentMode), 0);
        set => PreferenceStore.SetInt(HighScoreKey(CurrentMode), value);
    }

    /// <summary>The stock of undo steps.</summary>
    public static int Undo
    {
        get => PreferenceStore.GetCount(UndoKey, DefaultUndo);
        set => PreferenceStore.SetInt(UndoKey, value);
    }

    public static void CountGamePlayed() => PreferenceStore.AddToCount(GamesPlayedKey, 0, 1);

    /// <summary>A game counted at its game over goes on (its last move was undone on the game-over card): it is
    /// counted again when it ends.</summary>
    public static void UncountGamePlayed() => PreferenceStore.AddToCount(GamesPlayedKey, 0, -1);

    public static void AddUndo(int steps) => PreferenceStore.AddToCount(UndoKey, DefaultUndo, steps);

    /// <summary>The high score of a mode.</summary>
    public static int HighScoreOf(GameMode mode) => PreferenceStore.GetCount(HighScoreKey(mode), 0);

    /// <summary>Raises the high score of a playing mode to this score if it is higher.</summary>
    public static void RaiseHighScore(GameMode mode, int score)
    {
        if (ModeNames.IsPlaying(mode) && score > HighScoreOf(mode)) PreferenceStore.SetInt(HighScoreKey(mode), score);
    }

    public static bool HasSave
    {
        get => PreferenceStore.GetBool(HasSaveKey, false);
        set => PreferenceStore.SetBool(HasSaveKey, value);
    }

    public static string HighScoreKey(GameMode mode) => ModeNames.Of(mode) + HighScoreSuffix;

    private static GameMode CurrentMode => GameManager.instance?.gameMode ?? GameMode.None;
}
