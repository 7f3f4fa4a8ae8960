using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.Storage;

namespace Mergolin.Services;

/// <summary>
/// Typed access to the stored settings: integers, booleans (1 true, 0 false; only exactly 1 reads true)
/// and doubles (kept as round-trip text). Every read and write goes straight to the store; the store
/// itself answers from memory and writes its file at the end of the frame. The store is the current game's
/// (<see cref="GameContext.Current"/>), and so is the wall clock.
/// </summary>
public static class PreferenceStore
{
    public static IClock clock => GameContext.Current.World.clock;

    private static StoredSettings Settings => GameContext.Current.World.settings;

    public static bool HasKey(string key) => Settings.HasKey(key);

    public static int GetInt(string key, int defaultValue) => Settings.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Settings.SetInt(key, value);

    /// <summary>A count or a score, never below 0: a stored negative value (an edited or damaged file) reads as
    /// 0, is kept as 0 from now on and is said in one line.</summary>
    public static int GetCount(string key, int defaultValue) => GetInRange(key, defaultValue, 0, int.MaxValue);

    /// <summary>A whole number that must lie from <paramref name="min"/> to <paramref name="max"/>: one outside
    /// (an edited file) reads clamped, is kept clamped from now on and is said in one line.</summary>
    public static int GetInRange(string key, int defaultValue, int min, int max)
    {
        int value = Settings.GetInt(key, defaultValue);
        if (value >= min && value <= max) return value;
        int clamped = Math.Clamp(value, min, max);
        string allowed = max == int.MaxValue ? $"below {min.ToString(CultureInfo.InvariantCulture)}" : $"outside {min.ToString(CultureInfo.InvariantCulture)}-{max.ToString(CultureInfo.InvariantCulture)}";
        GameContext.Current.World.Warn($"The setting '{key}' held {value.ToString(CultureInfo.InvariantCulture)}, {allowed}; it reads as {clamped.ToString(CultureInfo.InvariantCulture)}");
        Settings.SetInt(key, clamped);
        return clamped;
    }

    /// <summary>Adds to a count, which stops at the largest integer instead of wrapping round.</summary>
    public static void AddToCount(string key, int defaultValue, int amount) =>
        Settings.SetInt(key, (int)Math.Clamp((long)GetCount(key, defaultValue) + amount, 0, int.MaxValue));

    public static bool GetBool(string key, bool defaultValue) =>
        Settings.HasKey(key) ? Settings.GetInt(key, 0) == 1 : defaultValue;

    public static void SetBool(string key, bool value) => Settings.SetInt(key, value ? 1 : 0);

    public static double GetDouble(string key, double defaultValue)
    {
        if (!Settings.HasKey(key)) return defaultValue;
        return double.TryParse(Settings.GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : defaultValue;
    }

    public static void SetDouble(string key, double value) =>
        Settings.SetString(key, value.ToString("R", CultureInfo.InvariantCulture));
}
