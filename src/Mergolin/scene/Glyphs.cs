using System.Collections.Concurrent;
using Mergolin.Engine.Input;

namespace Mergolin.Scene;

/// <summary>
/// The control named in a hint follows the device in use: a tooltip written for the keyboard ("Undo (Ctrl+Z)")
/// names the gamepad's button instead while the pad is in use ("Undo (LB)"); a key the pad has no button for is
/// left out. The texts a pad needs are made once each.
/// </summary>
public static class Glyphs
{
    /// <summary>A hint's ending for the keyboard and the same for the pad (empty: no button does it), the first that
    /// fits is taken.</summary>
    private static readonly (string Keys, string Pad)[] _endings =
    [
        ("(Ctrl+Z)", "(LB)"),
        ("Options (Esc)", "Options (Start)"),
        ("(Esc)", "(B)"),
        ("(H)", "(X)"),
        ("(P)", "(Y)"),
        ("(Space)", "(A)"),
        ("(End)", ""),
        ("(Home)", ""),
    ];

    /// <summary>What the autoplay's tab says stops it.</summary>
    public const string AutoplayKeys = "Autoplay \u00B7 any key or click stops it";
    public const string AutoplayPad = "Autoplay \u00B7 any button stops it";

    private static readonly ConcurrentDictionary<string, string> _padTexts = new(StringComparer.Ordinal);

    /// <summary>The hint as shown while this device is in use.</summary>
    public static string Shown(string hint, InputDevice device)
    {
        if (device != InputDevice.Pad) return hint;
        if (_padTexts.TryGetValue(hint, out var shown)) return shown;
        shown = hint;
        foreach (var (keys, pad) in _endings)
        {
            if (!hint.EndsWith(keys, StringComparison.Ordinal)) continue;
            shown = (hint[..^keys.Length] + pad).TrimEnd();
            break;
        }
        return _padTexts.GetOrAdd(hint, shown);
    }
}
