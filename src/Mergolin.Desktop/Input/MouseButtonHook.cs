using System.Globalization;
using System.Runtime.InteropServices;

namespace Mergolin.Desktop.Input;

/// <summary>
/// raylib keeps only the latest mouse button state, so a press and release that arrive between two
/// frames (a touchpad tap, a quick click) vanish. On Linux the bundled library keeps its full symbol
/// table, so we can find its windowing layer's button-callback setter, put our own callback in front
/// of raylib's, record every transition in order and pass each one on. Every address is checked
/// against an exported function first; anything unexpected leaves raylib untouched and the host
/// falls back to comparing button states frame by frame.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const int LeftButton = 0;
    private static delegate* unmanaged<nint, int, int, int, void> _previous;
    private static PointerTracker? _tracker;

    public static bool Installed { get; private set; }

    /// <summary>Installs the hook after the window exists; returns why not on failure.</summary>
    public static string? TryInstall(PointerTracker tracker)
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "not on Linux";
        try
        {
            if (!FindLibrary(out string path, out ulong baseAddress)) return "raylib's library is not mapped";
            var offsets = ElfSymbols.Find(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "MouseButtonCallback");
            for (int i = 0; i < offsets.Length; i++)
                if (offsets[i] == 0) return "the library has no symbol table";

            var handle = NativeLibrary.Load(path);
            if ((ulong)NativeLibrary.GetExport(handle, "InitWindow") != baseAddress + offsets[0]) return "the symbol table does not match the loaded library";

            var getContext = (delegate* unmanaged<nint>)(nint)(baseAddress + offsets[1]);
            var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)(nint)(baseAddress + offsets[2]);
            nint window = getContext();
            if (window == 0) return "no current window";

            _tracker = tracker;
            var previous = setCallback(window, &OnMouseButton);
            if ((ulong)(nint)previous != baseAddress + offsets[3])
            {
                setCallback(window, previous);   // not raylib's own callback: put it back
                _tracker = null;
                return "unexpected button callback";
            }
            _previous = previous;
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
                                      or BadImageFormatException or OverflowException or ArgumentException or FormatException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // raylib's pointer position has seen every motion before this button event: it is where the button went.
        if (button == LeftButton && (action == 0 || action == 1)) _tracker?.Enqueue(action == 1, Raylib_cs.Raylib.GetMousePosition());
        if (_previous != null) _previous(window, button, action, mods);
    }

    private static bool FindLibrary(out string path, out ulong baseAddress)
    {
        path = "";
        baseAddress = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            if (!line.EndsWith("/libraylib.so", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || ulong.Parse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture) != 0) continue;
            baseAddress = ulong.Parse(parts[0].AsSpan(0, parts[0].IndexOf('-', StringComparison.Ordinal)), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            path = string.Join(' ', parts, 5, parts.Length - 5);
            return true;
        }
        return false;
    }
}
