using System.ComponentModel;
using System.Diagnostics;
using Mergolin.Engine;
using Mergolin.Platform;
using Raylib_cs;

namespace Mergolin.Desktop.Services;

/// <summary>
/// Opens a web or mail address with the desktop's own handler (xdg-open on Linux, open on macOS,
/// explorer on Windows). The address goes to the handler as one argument of an argument list, never
/// through a shell, and only web and mail addresses are handed on. Failures are logged, never thrown,
/// and shown: when the handler cannot start, or gives up within a few seconds (no mail program set up),
/// the address (for mail, the recipient) is copied to the clipboard and a notice says where to write.
/// </summary>
internal sealed class UrlOpener : IUrlOpener
{
    private static readonly string[] _allowedSchemes = ["http", "https", "mailto"];
    /// <summary>How long a started handler is watched for giving up; a mail program that runs longer opened.</summary>
    private const long WatchMilliseconds = 10_000;

    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, Process?> _start;
    private readonly Action<string> _copy;
    private readonly Action<string> _notify;
    private readonly List<(Process process, string url, long until)> _watched = new();

    /// <param name="notify">Tells the player what to do by hand (the game's notice).</param>
    public UrlOpener(ILog log, Func<ProcessStartInfo, Process?>? start = null, Action<string>? copy = null, Action<string>? notify = null)
    {
        _log = log;
        _start = start ?? Process.Start;
        _copy = copy ?? Raylib.SetClipboardText;
        _notify = notify ?? (_ => { });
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
            Unopened(url);
            return;
        }
        try
        {
            var process = _start(command);
            // explorer exits with 1 even when it opened the address: only xdg-open and open are watched.
            if (process != null && OperatingSystem.IsWindows()) process.Dispose();
            else if (process != null) _watched.Add((process, url, Environment.TickCount64 + WatchMilliseconds));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _log.Warn($"Cannot open the address with {command.FileName}: {e.Message}");
            Unopened(url);
        }
    }

    /// <summary>Once per frame on the main loop: a handler that gave up (exited with a failure) is told.</summary>
    public void Poll()
    {
        for (int i = _watched.Count - 1; i >= 0; i--)
        {
            var (process, url, until) = _watched[i];
            bool exited;
            try { exited = process.HasExited; }
            catch (InvalidOperationException) { exited = true; }
            if (!exited && Environment.TickCount64 < until) continue;
            _watched.RemoveAt(i);
            int code = exited ? SafeExitCode(process) : 0;
            process.Dispose();
            if (code == 0) continue;
            _log.Warn($"The handler could not open the address (exit code {code})");
            Unopened(url);
        }
    }

    /// <summary>What the player can do by hand: the address on the clipboard and a notice that says so.</summary>
    private void Unopened(string url)
    {
        bool mail = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);
        string what = mail ? Recipient(url) : url;
        try { _copy(what); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            _log.Warn("Cannot copy to the clipboard: " + e.Message);
        }
        _notify(mail
            ? $"No mail program opened. Write to {what} (copied to the clipboard)"
            : "The link could not be opened; it is copied to the clipboard");
    }

    /// <summary>The recipient of a mail address: what lies between "mailto:" and the query.</summary>
    internal static string Recipient(string url)
    {
        string rest = url["mailto:".Length..];
        int query = rest.IndexOf('?', StringComparison.Ordinal);
        return Uri.UnescapeDataString(query < 0 ? rest : rest[..query]);
    }

    private static int SafeExitCode(Process process)
    {
        try { return process.ExitCode; }
        catch (InvalidOperationException) { return 0; }
    }

    /// <summary>An absolute http, https or mailto address (so it can never read as an option of the handler).</summary>
    internal static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && _allowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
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
