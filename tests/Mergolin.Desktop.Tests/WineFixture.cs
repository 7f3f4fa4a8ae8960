using System.Diagnostics;
using System.IO.Compression;

namespace Mergolin.Desktop.Tests;

/// <summary>
/// The Windows package (packaging/build-windows makes it; .ci/run builds it first) unpacked into a temporary
/// folder and run under Wine in a Wine prefix of its own, made there too, on a private Xvfb. Everything Wine and
/// the game write goes under that folder: the prefix, and a home and cache folders of its own (Mesa's shader
/// cache, Wine's menu entries, which are also turned off). Without Wine or the zip the tests are skipped with the
/// reason, unless MERGOLIN_WINE_REQUIRED=1 (.ci/run sets it): then they fail.
/// </summary>
public sealed class WineFixture : IDisposable
{
    private static readonly TimeSpan _bootTimeout = TimeSpan.FromSeconds(180);
    private readonly TempFolder _temp = new();
    private readonly Process? _x;
    private readonly Dictionary<string, string> _environment = new();
    private readonly string? _wineserver;

    public WineFixture()
    {
        Required = Environment.GetEnvironmentVariable("MERGOLIN_WINE_REQUIRED") == "1";
        var version = VersionTests.PropsVersion();
        var folder = Environment.GetEnvironmentVariable("MERGOLIN_PACKAGES_DIR") is { Length: > 0 } dir
            ? Path.GetFullPath(dir, Tools.RepositoryRoot ?? ".")
            : Path.Combine(Tools.RepositoryRoot ?? ".", "out", "packages");
        var zip = Path.Combine(folder, $"Mergolin-{version}-windows-x64.zip");
        Wine = FindWine();
        if (Wine == null)
        {
            SkipReason = "Wine is missing: install the Debian packages wine64 and wine (apt-get install -y --no-install-recommends wine64 wine)";
            return;
        }
        var beside = Path.Combine(Path.GetDirectoryName(Wine)!, "wineserver");
        _wineserver = File.Exists(beside) ? beside : Tools.Find("wineserver");
        if (!File.Exists(zip))
        {
            SkipReason = $"the Windows package {zip} has not been built: run packaging/build-windows after packaging/build-deb (.ci/run does)";
            return;
        }
        _x = StartXvfb(out var display, out var noDisplay);
        if (_x == null)
        {
            SkipReason = noDisplay;
            return;
        }
        Display = display;

        ZipFile.ExtractToDirectory(zip, _temp["unpacked"]);
        Program = Path.Combine(_temp["unpacked"], $"Mergolin-{version}", "Mergolin.Desktop.exe");
        Prefix = Directory.CreateDirectory(_temp["prefix"]).FullName;
        var home = Directory.CreateDirectory(_temp["home"]).FullName;
        _environment["WINEPREFIX"] = Prefix;
        _environment["WINEDEBUG"] = "-all";
        _environment["WINEDLLOVERRIDES"] = "winemenubuilder.exe=d";   // no menu entries or file types for the desktop
        _environment["HOME"] = home;
        _environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
        _environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        _environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        _environment[Resources.AssetFolder.FolderVariable] = "";   // the zip's own assets, never the developer's

        var boot = Stopwatch.StartNew();
        var (code, output) = Run(["wineboot", "-i"], _bootTimeout);
        PrefixSeconds = boot.Elapsed.TotalSeconds;
        var users = Path.Combine(Prefix, "drive_c", "users");
        var user = Directory.Exists(users) ? Directory.GetDirectories(users).Select(Path.GetFileName).FirstOrDefault(u => u != "Public") : null;
        if (code != 0 || user == null)
        {
            SkipReason = $"Wine could not make its prefix (wineboot exit {code}):\n{output}";
            return;
        }
        WindowsUser = user;
    }

    /// <summary>Why the tests cannot run (null when they can).</summary>
    public string? SkipReason { get; }

    /// <summary>A run that cannot start Wine fails instead of skipping.</summary>
    public bool Required { get; }

    public string? Wine { get; }

    /// <summary>The unpacked program, a Unix path (Wine reaches it as Z:\...).</summary>
    public string Program { get; } = "";

    public string Prefix { get; } = "";

    public string WindowsUser { get; } = "";

    public string? Display { get; }

    /// <summary>How long making the prefix took.</summary>
    public double PrefixSeconds { get; }

    /// <summary>The game's data folder as the game names it, %LOCALAPPDATA%\Mergolin.</summary>
    public string DataFolderName => $@"C:\users\{WindowsUser}\AppData\Local\Mergolin";

    /// <summary>The same folder inside the prefix, as a Unix path.</summary>
    public string DataFolder => Path.Combine(Prefix, "drive_c", "users", WindowsUser, "AppData", "Local", "Mergolin");

    /// <summary>A fresh folder in the fixture's temporary folder.</summary>
    public string NewFolder(string name) => Directory.CreateDirectory(_temp[name + "-" + Guid.NewGuid().ToString("N")[..8]]).FullName;

    /// <summary>Skips (or, when required, fails) the calling test when Wine cannot run here.</summary>
    public void RequireWine()
    {
        if (SkipReason != null && Required) Assert.Fail("the Wine tests are required (MERGOLIN_WINE_REQUIRED=1): " + SkipReason);
        Skip.If(SkipReason != null, SkipReason);
    }

    /// <summary>A Unix path as the Windows program sees it.</summary>
    public static string WindowsPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>Runs a Windows program of the prefix (the game: <see cref="Program"/>) to the end.</summary>
    public (int Code, string Output) Run(IEnumerable<string> args, TimeSpan timeout, string? workingDirectory = null)
    {
        using var p = new HostProcess(Wine!, args, Display, _environment, workingDirectory);
        if (!p.Process.WaitForExit(timeout))
        {
            p.Process.Kill(entireProcessTree: true);
            throw new TimeoutException($"wine {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s. Output:\n{p.Output}");
        }
        p.Process.WaitForExit();
        return (p.Process.ExitCode, p.Output);
    }

    /// <summary>Runs the game with these options to the end.</summary>
    public (int Code, string Output) RunGame(IEnumerable<string> args, TimeSpan timeout) => Run([Program, .. args], timeout);

    /// <summary>Starts the game with every log line on its console and leaves it running.</summary>
    internal HostProcess StartGame(IEnumerable<string> args, string? workingDirectory = null) =>
        new(Wine!, [Program, "--verbose", .. args], Display, _environment, workingDirectory);

    /// <summary>A private Xvfb on a display number it picks itself (-displayfd: the first free one, taken by the
    /// server alone, so no other test's server can take it at the same moment).</summary>
    private static Process? StartXvfb(out string? display, out string? problem)
    {
        display = null;
        problem = null;
        var xvfb = Tools.Find("Xvfb");
        if (xvfb == null)
        {
            problem = "no Xvfb: install the Debian package xvfb (apt-get install -y xvfb xauth)";
            return null;
        }
        var server = Process.Start(new ProcessStartInfo(xvfb)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, out int n))
        {
            display = ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return server;
        }
        StopXvfb(server);
        problem = "Xvfb did not start (it named no display within 10 s)";
        return null;
    }

    /// <summary>A polite stop first, so the server removes its lock file and socket.</summary>
    private static void StopXvfb(Process server)
    {
        if (!server.HasExited) Signals.Terminate(server.Id);
        if (!server.WaitForExit(3000)) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }

    /// <summary>Debian's wine64 keeps its loader off the PATH; elsewhere wine64 or wine is on it.</summary>
    private static string? FindWine() =>
        new[] { "/usr/lib/wine/wine64" }.FirstOrDefault(File.Exists) ?? Tools.Find("wine64") ?? Tools.Find("wine");

    public void Dispose()
    {
        // Ends the prefix's server and whatever still runs in it (only this prefix's).
        if (_wineserver != null && File.Exists(_wineserver) && Directory.Exists(Prefix) && Prefix.Length > 0)
        {
            try
            {
                using var kill = new HostProcess(_wineserver, ["-k"], null, _environment);
                kill.Process.WaitForExit(20_000);
            }
            catch (System.ComponentModel.Win32Exception)
            {
            }
        }
        if (_x != null) StopXvfb(_x);
        _temp.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WineCollection : ICollectionFixture<WineFixture>
{
    public const string Name = "Wine";
}
