namespace Mergolin;

/// <summary>Enumerator names of the modes without allocating (values outside the enumeration use their number).</summary>
public static class ModeNames
{
    private static readonly string[] _names = ["None", .. Rules.Modes.Playing.Select(m => m.Name), "Tutorial"];

    public static string Of(GameMode mode) => (int)mode is >= 0 and < 5 ? _names[(int)mode] : ((int)mode).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsPlaying(GameMode mode) => Rules.Modes.IsPlaying((Rules.Mode)(int)mode);
}
