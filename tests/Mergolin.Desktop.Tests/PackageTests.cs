using Mergolin.Desktop.Resources;

namespace Mergolin.Desktop.Tests;

/// <summary>
/// The Debian package that packaging/build-deb makes (.ci/run builds it first), unpacked into a temporary
/// root with dpkg-deb and started from there the way its menu entry starts it.
/// </summary>
public class PackageTests : IClassFixture<XvfbFixture>
{
    private const string AppId = "com.mergolin.Mergolin";
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(90);
    private readonly XvfbFixture _x;

    public PackageTests(XvfbFixture x) => _x = x;

    private static string? Package(out string reason)
    {
        // A relative MERGOLIN_PACKAGES_DIR counts from the repository root, not from the working
        // directory; when it is unset or empty, out/packages is used.
        var folder = Environment.GetEnvironmentVariable("MERGOLIN_PACKAGES_DIR") is { Length: > 0 } dir
            ? Path.GetFullPath(dir, Tools.RepositoryRoot ?? ".")
            : Path.Combine(Tools.RepositoryRoot ?? ".", "out", "packages");
        // The version in the name keeps a package of another version from being picked up, but not
        // an outdated build of the same version.
        var deb = Path.Combine(folder, $"mergolin_{VersionTests.PropsVersion()}_amd64.deb");
        reason = $"the Debian package {deb} has not been built: run packaging/build-deb (.ci/run does)";
        return File.Exists(deb) ? deb : null;
    }

    /// <summary>The value of a key in the desktop entry's main group.</summary>
    private static string EntryValue(string[] entry, string key) =>
        entry.SkipWhile(l => l != "[Desktop Entry]").Skip(1).TakeWhile(l => !l.StartsWith('['))
            .Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];

    /// <summary>The package unpacked into the folder (skipped, with the reason, when it or dpkg-deb is missing).</summary>
    private static void Unpack(string root)
    {
        var deb = Package(out var missing);
        Skip.If(deb == null, missing);
        var dpkgDeb = Tools.Find("dpkg-deb");
        Skip.If(dpkgDeb == null, "dpkg-deb is missing (Debian package dpkg)");
        var (code, output) = Tools.Run(dpkgDeb!, ["-x", deb!, root], _timeout);
        Assert.True(code == 0, output);
    }

    /// <summary>How the program ended, when it has: a silent end (no "Window closed" line) is told apart from a lost click.</summary>
    private static string Ended(HostProcess game) => game.Process.HasExited ? $" (the program had ended, exit status {game.Process.ExitCode})" : "";

    /// <summary>The installed program, not the developers' assets folder.</summary>
    private static readonly Dictionary<string, string> _noDeveloperAssets = new() { [AssetFolder.FolderVariable] = "" };

    [SkippableFact]
    public void The_unpacked_package_starts_from_its_menu_entry_with_its_own_assets()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        var root = temp["root"];
        Unpack(root);

        var entry = File.ReadAllLines(Path.Combine(root, "usr", "share", "applications", AppId + ".desktop"));
        Assert.Equal(AppId, EntryValue(entry, "Icon"));
        foreach (int size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(root, "usr", "share", "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png")), $"no {size} px icon");
        Assert.True(File.Exists(Path.Combine(root, "usr", "share", "metainfo", AppId + ".metainfo.xml")));
        Assert.Contains("License: OFL-1.1", File.ReadAllText(Path.Combine(root, "usr", "share", "doc", "mergolin", "copyright")));

        // The menu's command, found where the package puts commands (/usr/bin, as on a system's PATH).
        var command = EntryValue(entry, "Exec").Split(' ')[0];
        var program = Path.Combine(root, "usr", "bin", command);
        Assert.True(File.Exists(program), $"{command} is not in the package's /usr/bin");

        var (code, output) = Tools.Run(program, ["--version"], _timeout, null, _noDeveloperAssets);
        Assert.True(code == 0, output);
        Assert.Equal($"Mergolin {VersionTests.PropsVersion()}", output.Trim());

        var shot = temp["shot.png"];
        (code, output) = Tools.Run(program, ["--smoke", "30", "--window", "540x960", "--seed", "1", "--no-ads",
            "--data-dir", temp["data"], "--screenshot", shot], _timeout, _x.Display, _noDeveloperAssets);
        Assert.True(code == 0, output);
        Assert.Contains($"data folder {temp["data"]}", output);
        Assert.DoesNotContain("No window icon", output);   // the installed icon files were found
        var picture = PictureCheck.Read(shot);
        Assert.True(picture.DistinctColours >= 8 && picture.BrightnessRange >= 60, $"screenshot looks blank: {picture}");
    }

    /// <summary>A press and release that arrive together, between two frames, on the main menu's Quit button: the
    /// installed program takes it as the tested build does (its button hook finds raylib's callbacks by name in
    /// the library's symbol table, which the package keeps).</summary>
    [SkippableFact]
    public void The_unpacked_program_takes_a_click_shorter_than_a_frame()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        using var temp = new TempFolder();
        var root = temp["root"];
        Unpack(root);

        using var game = new HostProcess(Path.Combine(root, "usr", "lib", "mergolin", "mergolin"),
            ["--verbose", "--window", "540x960", "--no-ads", "--data-dir", temp["data"]], _x.Display, _noDeveloperAssets);
        var x = new XDriver(xdotool!, _x.Display);
        var window = x.WindowOf(game);
        Thread.Sleep(1500);   // the menu has come in
        // Quit, the menu's last button: window (270, 823) in a 540 x 960 window.
        x.Run("mousemove", "--window", window, "270", "823");
        Thread.Sleep(100);
        x.Run("click", "1");   // press and release with no pause between

        Assert.True(game.WaitFor("Quit requested", TimeSpan.FromSeconds(5)), "the click was lost" + Ended(game) + "\n" + game.Output);
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);
        Assert.Equal(0, game.Process.ExitCode);
        Assert.DoesNotContain("Mouse clicks read once per frame", game.Output);
    }
}
