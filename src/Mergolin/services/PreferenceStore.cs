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
