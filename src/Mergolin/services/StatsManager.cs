using Mergolin.Screens;

namespace Mergolin.Services;

/// <summary>The counters that outlive a run, read and written straight through the preference store.</summary>
public static class StatsManager
{
    public const string GamesPlayedKey = "gamesPlayed";
    public const string HighScoreSuffix = "highscore";
    public const string UndoKey = "undo_count";
    public const string HasSaveKey = "has_saved_game";
    public const int DefaultUndo = 5;

    public static int GamesPlay
    {
        get => PreferenceStore.GetInt(GamesPlayedKey, 0);
        set => PreferenceStore.SetInt(GamesPlayedKey, value);
    }

    /// <summary>The high score of the mode current at this moment.</summary>
    public static int HighScore
    {
        get => PreferenceStore.GetInt(HighScoreKey(CurrentMode), 0);
        set => PreferenceStore.SetInt(HighScoreKey(CurrentMode), value);
    }

    /// <summary>The stock of undo steps; stored as given, never clamped.</summary>
    public static int Undo
    {
        get => PreferenceStore.GetInt(UndoKey, DefaultUndo);
        set => PreferenceStore.SetInt(UndoKey, value);
    }

    public static bool HasSave
    {
        get => PreferenceStore.GetBool(HasSaveKey, false);
        set => PreferenceStore.SetBool(HasSaveKey, value);
    }

    public static string HighScoreKey(GameMode mode) => ModeNames.Of(mode) + HighScoreSuffix;

    private static GameMode CurrentMode => GameManager.instance?.gameMode ?? GameMode.None;
}
