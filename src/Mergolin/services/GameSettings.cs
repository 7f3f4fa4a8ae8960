using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.Storage;

namespace Mergolin.Services;

/// <summary>
/// The game's stored settings and counters, typed, every key in one place. They live in the settings file as
/// integers, booleans (1 true, 0 false; only exactly 1 reads true) and doubles (round-trip text). Every read and
/// write goes straight to the store, which answers from memory and writes its file at the end of the frame.
/// A count or a whole-number option outside its range (an edited or damaged file) reads clamped, is kept clamped
/// from then on and is said in one line; counting on stops at the largest integer.
/// </summary>
public sealed class GameSettings
{
    // ---- the keys (the file's names; never change them) ----
    public const string GamesPlayedKey = "gamesPlayed";
    /// <summary>After the mode's name: "Classichighscore".</summary>
    public const string HighScoreSuffix = "highscore";
    public const string UndoKey = "undo_count";
    public const string HasSaveKey = "has_saved_game";
    public const string FirstRunKey = "isFirstRun";
    public const string PlaySecondsKey = "play_seconds";
    /// <summary>After an action's name: when it last happened.</summary>
    public const string TimeSuffix = "_time";
    public const string SoundKey = "soundState";
    public const string MusicKey = "musicState";
    public const string TileColoursKey = "tileColours";
    public const string AdsKey = "ads_enabled";
    public const string AskBeforeHelpKey = "ask_before_help";
    public const string MasterVolumeKey = "masterVolume";
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string ReducedMotionKey = "reducedMotion";
    public const string AnimationSpeedKey = "animationSpeed";
    public const string UiScaleKey = "uiScale";
    public const string PauseOnFocusLossKey = "pauseOnFocusLoss";

    public const int DefaultUndo = 5;

    /// <summary>A whole-number option's range and default.</summary>
    public readonly record struct Range(int Min, int Max, int Default);

    public static readonly Range Volume = new(0, 100, 100);
    /// <summary>The music sat under the effects before it had a slider of its own.</summary>
    public static readonly Range MusicVolumeRange = new(0, 100, 55);
    public static readonly Range AnimationSpeedRange = new(50, 200, 100);
    public static readonly Range UiScaleRange = new(80, 200, 100);
    /// <summary>The step of Ctrl+= and Ctrl+- on the UI scale.</summary>
    public const int UiScaleStep = 10;

    private static readonly DateTime _epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private readonly StoredSettings _store;
    private readonly IClock _clock;
    private readonly Action<string> _warn;

    /// <param name="store">The settings file.</param>
    /// <param name="clock">The wall clock the action times are kept in.</param>
    /// <param name="warn">Says a value read out of range.</param>
    public GameSettings(StoredSettings store, IClock clock, Action<string> warn)
    {
        _store = store;
        _clock = clock;
        _warn = warn;
    }

    /// <summary>The settings of a world: its file, its wall clock, its log.</summary>
    public GameSettings(World world) : this(world.Settings, world.Clock, world.Warn) { }

    // ---- counters ----

    public int GamesPlay { get => GetCount(GamesPlayedKey, 0); set => _store.SetInt(GamesPlayedKey, value); }

    public void CountGamePlayed() => AddToCount(GamesPlayedKey, 0, 1);

    /// <summary>A game counted at its game over goes on (its last move was undone on the game-over card): it is
    /// counted again when it ends.</summary>
    public void UncountGamePlayed() => AddToCount(GamesPlayedKey, 0, -1);

    /// <summary>The stock of undo steps.</summary>
    public int Undo { get => GetCount(UndoKey, DefaultUndo); set => _store.SetInt(UndoKey, value); }

    public void AddUndo(int steps) => AddToCount(UndoKey, DefaultUndo, steps);

    public static string HighScoreKey(GameMode mode) => ModeNames.Of(mode) + HighScoreSuffix;

    public int HighScoreOf(GameMode mode) => GetCount(HighScoreKey(mode), 0);

    public void SetHighScore(GameMode mode, int score) => _store.SetInt(HighScoreKey(mode), score);

    /// <summary>Raises the high score of a playing mode to this score if it is higher.</summary>
    public void RaiseHighScore(GameMode mode, int score)
    {
        if (ModeNames.IsPlaying(mode) && score > HighScoreOf(mode)) SetHighScore(mode, score);
    }

    /// <summary>A game can be continued (the game itself is in savegame.json).</summary>
    public bool HasSave { get => GetBool(HasSaveKey, false); set => SetBool(HasSaveKey, value); }

    /// <summary>Whether the flag was ever written (a damaged file may have lost it).</summary>
    public bool HasSaveFlag => _store.HasKey(HasSaveKey);

    /// <summary>The application runs for the first time (default true).</summary>
    public bool IsFirstRun() => GetBool(FirstRunKey, true);

    /// <summary>Whether the first run was ever ended.</summary>
    public bool FirstRunEnded => _store.HasKey(FirstRunKey);

    /// <summary>Nothing ever writes true back; only deleting the stored settings makes a first run again.</summary>
    public void EndFirstRun() => SetBool(FirstRunKey, false);

    /// <summary>The stored play time in whole seconds.</summary>
    public long PlaySeconds => GetCount(PlaySecondsKey, 0);

    public void AddPlaySeconds(int seconds) => AddToCount(PlaySecondsKey, 0, seconds);

    // ---- times of named actions: seconds of the device's local wall clock since 1970-01-01 00:00 (a local
    // date, so a clock or time-zone change moves it), under NAME + "_time" ----

    public double CurrentTime() => (_clock.Now - _epoch).TotalSeconds;

    public void RecordTime(string action) => SetDouble(action + TimeSuffix, CurrentTime());

    public double GetTime(string action) => GetDouble(action + TimeSuffix, 0);

    /// <summary>
    /// True when at least <paramref name="minInterval"/> whole seconds have passed since the action.
    /// When it never happened: <paramref name="neverHappened"/> true answers available; false records now
    /// and answers not available, so the interval runs from this first question.
    /// </summary>
    public bool IsAvailable(string action, int minInterval, bool neverHappened)
    {
        var key = action + TimeSuffix;
        if (_store.HasKey(key))
        {
            double elapsed = CurrentTime() - GetDouble(key, 0);
            int whole = double.IsFinite(elapsed) ? (int)Math.Clamp(Math.Truncate(elapsed), int.MinValue, int.MaxValue) : int.MinValue;
            return whole >= minInterval;
        }
        if (neverHappened) return true;
        RecordTime(action);
        return false;
    }

    // ---- switches (1 or missing: on, anything else off) ----

    public bool SoundOn { get => _store.GetInt(SoundKey, 1) == 1; set => _store.SetInt(SoundKey, value ? 1 : 0); }
    public bool MusicOn { get => _store.GetInt(MusicKey, 1) == 1; set => _store.SetInt(MusicKey, value ? 1 : 0); }
    /// <summary>The player's Advertising switch, which the advertising service reads before every load and show.</summary>
    public bool AdsOn { get => _store.GetInt(AdsKey, 1) == 1; set => _store.SetInt(AdsKey, value ? 1 : 0); }
    /// <summary>Ask before the first hint or autoplay of a game ("Don't ask again" turns it off: 0).</summary>
    public bool AskBeforeHelp { get => _store.GetInt(AskBeforeHelpKey, 1) != 0; set => _store.SetInt(AskBeforeHelpKey, value ? 1 : 0); }
    /// <summary>The colour-blind safe tile pictures (1; anything else, or no key as in older files, standard).</summary>
    public bool SafeColours { get => _store.GetInt(TileColoursKey) == 1; set => _store.SetInt(TileColoursKey, value ? 1 : 0); }

    // ---- the player's options: volumes (0-100 %), reduced motion (no shake, shorter fades), the animation
    // speed (50-200 %: at 200 the follow-ups of a turn take half as long), the UI scale (80-200 %) and whether
    // losing the window's focus pauses a game ----

    public int MasterVolume { get => Get(MasterVolumeKey, Volume); set => Set(MasterVolumeKey, Volume, value); }
    public int MusicVolume { get => Get(MusicVolumeKey, MusicVolumeRange); set => Set(MusicVolumeKey, MusicVolumeRange, value); }
    public int EffectsVolume { get => Get(EffectsVolumeKey, Volume); set => Set(EffectsVolumeKey, Volume, value); }
    public int AnimationSpeed { get => Get(AnimationSpeedKey, AnimationSpeedRange); set => Set(AnimationSpeedKey, AnimationSpeedRange, value); }
    public int UiScale { get => Get(UiScaleKey, UiScaleRange); set => Set(UiScaleKey, UiScaleRange, value); }

    public bool ReducedMotion { get => GetBool(ReducedMotionKey, false); set => SetBool(ReducedMotionKey, value); }

    /// <summary>On unless turned off. The board itself waits for the next move, but the autoplay would play on
    /// unseen behind another window; paused, the game is exactly as the player left it, one key (Escape)
    /// from the board on coming back.</summary>
    public bool PauseOnFocusLoss { get => GetBool(PauseOnFocusLossKey, true); set => SetBool(PauseOnFocusLossKey, value); }

    /// <summary>The gain the music plays at (master times music).</summary>
    public float MusicGain => MasterVolume * MusicVolume / 10000f;

    /// <summary>The gain the effects play at (master times effects).</summary>
    public float EffectsGain => MasterVolume * EffectsVolume / 10000f;

    /// <summary>What the timings of a turn's follow-ups are divided by.</summary>
    public float AnimationFactor => AnimationSpeed / 100f;

    /// <summary>The UI scale as a factor (1 at 100 %).</summary>
    public float UiScaleFactor => UiScale / 100f;

    // ---- typed access to the file ----

    private int Get(string key, Range range) => GetInRange(key, range.Default, range.Min, range.Max);

    private void Set(string key, Range range, int value) => _store.SetInt(key, Math.Clamp(value, range.Min, range.Max));

    private int GetCount(string key, int defaultValue) => GetInRange(key, defaultValue, 0, int.MaxValue);

    private int GetInRange(string key, int defaultValue, int min, int max)
    {
        int value = _store.GetInt(key, defaultValue);
        if (value >= min && value <= max) return value;
        int clamped = Math.Clamp(value, min, max);
        string allowed = max == int.MaxValue ? $"below {min.ToString(CultureInfo.InvariantCulture)}" : $"outside {min.ToString(CultureInfo.InvariantCulture)}-{max.ToString(CultureInfo.InvariantCulture)}";
        _warn($"The setting '{key}' held {value.ToString(CultureInfo.InvariantCulture)}, {allowed}; it reads as {clamped.ToString(CultureInfo.InvariantCulture)}");
        _store.SetInt(key, clamped);
        return clamped;
    }

    private void AddToCount(string key, int defaultValue, int amount) =>
        _store.SetInt(key, (int)Math.Clamp((long)GetCount(key, defaultValue) + amount, 0, int.MaxValue));

    private bool GetBool(string key, bool defaultValue) => _store.HasKey(key) ? _store.GetInt(key, 0) == 1 : defaultValue;

    private void SetBool(string key, bool value) => _store.SetInt(key, value ? 1 : 0);

    private double GetDouble(string key, double defaultValue)
    {
        if (!_store.HasKey(key)) return defaultValue;
        return double.TryParse(_store.GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : defaultValue;
    }

    private void SetDouble(string key, double value) => _store.SetString(key, value.ToString("R", CultureInfo.InvariantCulture));
}
