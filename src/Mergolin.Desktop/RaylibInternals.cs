using System.Globalization;
using System.Runtime.InteropServices;
using Mergolin.Desktop.Input;

namespace Mergolin.Desktop;

/// <summary>
/// On Linux the bundled raylib library keeps its full symbol table, so the functions of its windowing layer
/// (not exported) can be found in the loaded copy. Every lookup is checked against an exported function
/// first; a table that does not match the loaded library is never used.
/// </summary>
internal static class RaylibInternals
{
    /// <summary>The addresses of the named functions in the loaded library; false, with the reason, when they
    /// cannot be trusted (not Linux, not loaded yet, no symbol table, another build).</summary>
    public static bool TryFind(string[] names, out nint[] addresses, out string problem)
    {
        addresses = [];
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            problem = "not on Linux";
            return false;
        }
        try
        {
            if (!FindLibrary(out string path, out ulong baseAddress))
            {
                problem = "raylib's library is not mapped";
                return false;
            }
            var offsets = ElfSymbols.Find(path, ["InitWindow", .. names]);
            if (offsets.Any(o => o == 0))
            {
                problem = "the library has no symbol table";
                return false;
            }
            var handle = NativeLibrary.Load(path);
            if ((ulong)NativeLibrary.GetExport(handle, "InitWindow") != baseAddress + offsets[0])
            {
                problem = "the symbol table does not match the loaded library";
                return false;
            }
            addresses = [.. offsets.Skip(1).Select(o => (nint)(baseAddress + o))];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
                                      or BadImageFormatException or OverflowException or ArgumentException or FormatException)
        {
            problem = e.Message;
            return false;
        }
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
