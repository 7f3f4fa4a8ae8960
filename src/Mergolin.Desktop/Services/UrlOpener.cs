using System.ComponentModel;
using System.Diagnostics;
using Mergolin.Engine;
using Mergolin.Platform;

namespace Mergolin.Desktop.Services;

/// <summary>
/// Opens a web or mail address with the desktop's own handler (xdg-open on Linux, open on macOS,
/// explorer on Windows). The address goes to the handler as one argument of an argument list, never
/// through a shell, and only web and mail addresses are handed on. Failures are logged, never thrown.
/// </summary>
internal sealed class UrlOpener : IUrlOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, IDisposable?> _start;

    public UrlOpener(ILog log, Func<ProcessStartInfo, IDisposable?>? start = null)
    {
        _log = log;
        _start = start ?? Process.Start;
    }

    public void Open(string url)
    {
        if (!IsAllowed(url))
        {
            _log.Warn("Not opening an address that is not a web or mail address");
            return;
        }
        var command = CommandFor(url);
        if (command == null)
        {
            _log.Warn("There is no handler for addresses on this system");
            return;
        }
        try
        {
            using var process = _start(command);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _log.Warn($"Cannot open the address with {command.FileName}: {e.Message}");
        }
    }

    /// <summary>An absolute http, https or mailto address (so it can never read as an option of the handler).</summary>
    internal static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
        && !url.Any(char.IsControl);

    internal static ProcessStartInfo? CommandFor(string url)
    {
        string? program = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
            : OperatingSystem.IsMacOS() ? "open"
            : OperatingSystem.IsWindows() ? "explorer"
            : null;
        if (program == null) return null;
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
