/*
 * Checks that the version written in Directory.Build.props reaches both the built AppVersion and
 * the line the host prints for --version. PropsVersion reads the file at run time and supplies the
 * expected value to both tests, so neither repeats the number.
 */
using System.Text.RegularExpressions;

namespace Mergolin.Desktop.Tests;

public partial class VersionTests
{
    /// <summary>The number written once in Directory.Build.props at the repository's root.</summary>
    internal static string PropsVersion()
    {
        var root = Tools.RepositoryRoot ?? throw new InvalidOperationException("the repository's root was not found above " + AppContext.BaseDirectory);
        var props = Path.Combine(root, "Directory.Build.props");
        var m = VersionElement().Match(File.ReadAllText(props));
        Assert.True(m.Success, $"no <Version> in {props}");
        return m.Groups[1].Value;
    }

    [Fact]
    public void The_version_option_prints_the_one_number_and_touches_nothing()
    {
        using var temp = new TempFolder();
        var (code, output) = Tools.RunGame(["--version", "--data-dir", temp["data"]], display: null, TimeSpan.FromSeconds(60));
        Assert.Equal(0, code);
        Assert.Equal($"Mergolin {PropsVersion()}", output.Trim());
        Assert.False(Directory.Exists(temp["data"]), "--version made the data folder");
    }

    [Fact]
    public void The_built_number_is_the_props_number() => Assert.Equal(PropsVersion(), AppVersion.Number);

    /// <summary>
    /// Three numeric parts are required: 1.2.3 matches, with or without spaces around it, but 1.2
    /// or 1.2.3-beta does not, and PropsVersion then fails.
    /// </summary>
    [GeneratedRegex(@"<Version>\s*([0-9]+\.[0-9]+\.[0-9]+)\s*</Version>")]
    private static partial Regex VersionElement();
}
