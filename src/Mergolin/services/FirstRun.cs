namespace Mergolin.Services;

/// <summary>Whether the application runs for the first time ("isFirstRun", default true).</summary>
public static class FirstRun
{
    public const string Key = "isFirstRun";

    public static bool IsFirstRun() => PreferenceStore.GetBool(Key, true);

    /// <summary>Nothing ever writes true back; only deleting the stored settings makes a first run again.</summary>
    public static void EndFirstRun() => PreferenceStore.SetBool(Key, false);
}
