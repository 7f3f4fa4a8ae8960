using System.Globalization;

namespace Mergolin.Services;

/// <summary>
/// The player's options, kept in the stored settings as whole numbers: the master, music and effects volumes
/// (0-100 %), reduced motion (no shake, shorter fades), the animation speed (50-200 %: at 200 the follow-ups
/// of a turn take half as long), the UI scale (80-200 %) and whether losing the window's focus pauses a game.
/// A file without them reads the defaults; a value out of range (an edited file) reads clamped, is kept clamped
/// from now on and is said in one line, as the counts are.
/// </summary>
public static class PlayerOptions
{
    public const string MasterVolumeKey = "masterVolume";
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string ReducedMotionKey = "reducedMotion";
    public const string AnimationSpeedKey = "animationSpeed";
    public const string UiScaleKey = "uiScale";
    public const string PauseOnFocusLossKey = "pauseOnFocusLoss";

    public static readonly Range Volume = new(0, 100, 100);
    /// <summary>The music sat under the effects before it had a slider of its own.</summary>
    public static readonly Range MusicVolumeRange = new(0, 100, 55);
    public static readonly Range AnimationSpeedRange = new(50, 200, 100);
    public static readonly Range UiScaleRange = new(80, 200, 100);
    /// <summary>The step of Ctrl+= and Ctrl+- on the UI scale.</summary>
    public const int UiScaleStep = 10;

    public readonly record struct Range(int Min, int Max, int Default);

    public static int MasterVolume { get => Get(MasterVolumeKey, Volume); set => Set(MasterVolumeKey, Volume, value); }
    public static int MusicVolume { get => Get(MusicVolumeKey, MusicVolumeRange); set => Set(MusicVolumeKey, MusicVolumeRange, value); }
    public static int EffectsVolume { get => Get(EffectsVolumeKey, Volume); set => Set(EffectsVolumeKey, Volume, value); }
    public static int AnimationSpeed { get => Get(AnimationSpeedKey, AnimationSpeedRange); set => Set(AnimationSpeedKey, AnimationSpeedRange, value); }
    public static int UiScale { get => Get(UiScaleKey, UiScaleRange); set => Set(UiScaleKey, UiScaleRange, value); }

    public static bool ReducedMotion { get => PreferenceStore.GetBool(ReducedMotionKey, false); set => PreferenceStore.SetBool(ReducedMotionKey, value); }

    /// <summary>On unless turned off. The board itself waits for the next move, but the autoplay would play on
    /// unseen behind another window; paused, the game is exactly as the player left it, one key (Escape)
    /// from the board on coming back.</summary>
    public static bool PauseOnFocusLoss { get => PreferenceStore.GetBool(PauseOnFocusLossKey, true); set => PreferenceStore.SetBool(PauseOnFocusLossKey, value); }

    /// <summary>The gain the music plays at (master times music).</summary>
    public static float MusicGain => MasterVolume * MusicVolume / 10000f;

    /// <summary>The gain the effects play at (master times effects).</summary>
    public static float EffectsGain => MasterVolume * EffectsVolume / 10000f;

    /// <summary>What the timings of a turn's follow-ups are divided by; 1 with no game (a bare test of a part).</summary>
    public static float AnimationFactor => GameContext.CurrentOrNull == null ? 1 : AnimationSpeed / 100f;

    /// <summary>The UI scale as a factor (1 at 100 %).</summary>
    public static float UiScaleFactor => GameContext.CurrentOrNull == null ? 1 : UiScale / 100f;

    private static int Get(string key, Range range) => PreferenceStore.GetInRange(key, range.Default, range.Min, range.Max);

    private static void Set(string key, Range range, int value) => PreferenceStore.SetInt(key, Math.Clamp(value, range.Min, range.Max));
}
