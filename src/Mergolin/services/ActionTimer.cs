namespace Mergolin.Services;

/// <summary>
/// Remembers when named actions last happened, in seconds of the device's local wall clock since
/// 1970-01-01 00:00 (a local date, so a clock or time-zone change moves it), under NAME + "_time".
/// </summary>
public static class ActionTimer
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static double CurrentTime() => (PreferenceStore.clock.Now - Epoch).TotalSeconds;

    public static void RecordTime(string action) => PreferenceStore.SetDouble(action + "_time", CurrentTime());

    public static double GetTime(string action) => PreferenceStore.GetDouble(action + "_time", 0);

    /// <summary>
    /// True when at least <paramref name="minInterval"/> whole seconds have passed since the action.
    /// When it never happened: <paramref name="neverHappened"/> true answers available; false records now
    /// and answers not available, so the interval runs from this first question.
    /// </summary>
    public static bool IsAvailable(string action, int minInterval, bool neverHappened)
    {
        var key = action + "_time";
        if (PreferenceStore.HasKey(key))
        {
            double elapsed = CurrentTime() - PreferenceStore.GetDouble(key, 0);
            int whole = double.IsFinite(elapsed) ? (int)Math.Clamp(Math.Truncate(elapsed), int.MinValue, int.MaxValue) : int.MinValue;
            return whole >= minInterval;
        }
        if (neverHappened) return true;
        RecordTime(action);
        return false;
    }
}
