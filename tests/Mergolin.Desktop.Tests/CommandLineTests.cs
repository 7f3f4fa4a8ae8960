using Mergolin.Desktop;

namespace Mergolin.Desktop.Tests;

public class CommandLineTests
{
    private static CommandLineResult Parse(string line, string? envDir = null, string local = "/home/p/.local/share") =>
        CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries),
            name => name == CommandLine.DataDirVariable ? envDir : null, () => local);

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("stray", "unknown option 'stray'")]
    [InlineData("--window", "--window needs a value")]
    [InlineData("--window 800", "--window wants WIDTHxHEIGHT")]
    [InlineData("--window 0x600", "--window wants WIDTHxHEIGHT")]
    [InlineData("--window 800x-6", "--window wants WIDTHxHEIGHT")]
    [InlineData("--smoke 0", "--smoke wants a number")]
    [InlineData("--smoke many", "--smoke wants a number")]
    [InlineData("--seed x1", "--seed wants a whole number")]
    [InlineData("--mode tiny", "--mode wants classic, super or extreme")]
    [InlineData("--screenshot a.png", "--screenshot is used with --smoke N")]
    [InlineData("--continue=yes", "unknown option '--continue=yes'")]
    [InlineData("--version=2", "unknown option '--version=2'")]
    [InlineData("--msaa 4", "--msaa wants on or off")]
    [InlineData("--msaa", "--msaa needs a value")]
    public void Rejects_bad_input_with_a_message(string line, string message)
    {
        var r = Parse(line);
        Assert.Null(r.Options);
        Assert.False(r.ShowHelp);
        Assert.StartsWith(message, r.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("--window 800x600 --seed 7")]
    [InlineData("--mode super --continue --no-ads")]
    public void Accepts_good_input(string line) => Assert.NotNull(Parse(line).Options);

    [Theory]
    [InlineData("", null)]
    [InlineData("--msaa on", true)]
    [InlineData("--msaa=OFF", false)]
    public void Multisampling_is_decided_by_the_renderer_unless_asked(string line, bool? multisampling) =>
        Assert.Equal(multisampling, Parse(line).Options!.Multisampling);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--window 800x600 --help")]
    public void Asks_for_help(string line) => Assert.True(Parse(line).ShowHelp);

    [Theory]
    [InlineData("--version")]
    [InlineData("--mode super --version --window 1x1")]
    public void Asks_for_the_version_whatever_follows(string line)
    {
        var r = Parse(line);
        Assert.True(r.ShowVersion);
        Assert.Null(r.Options);
    }

    [Theory]
    [InlineData("--window 800x600", 800, 600)]
    [InlineData("--window=540x960", 540, 960)]
    [InlineData("--window 1600X900", 1600, 900)]
    public void Reads_the_window_size(string line, int width, int height) =>
        Assert.Equal((width, height), Parse(line).Options!.Window);

    [Theory]
    [InlineData("--data-dir /tmp/a", "/tmp/env", "/tmp/a")]
    [InlineData("--data-dir=/tmp/b", null, "/tmp/b")]
    [InlineData("", "/tmp/env", "/tmp/env")]
    [InlineData("", "", "/home/p/.local/share/Mergolin")]
    [InlineData("", null, "/home/p/.local/share/Mergolin")]
    public void Data_folder_comes_from_the_option_then_the_variable_then_local_data(string line, string? env, string expected) =>
        Assert.Equal(Path.GetFullPath(expected), Parse(line, env).Options!.DataDir);

    [Fact]
    public void Without_a_local_data_folder_the_working_folder_is_used() =>
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "Mergolin"), Parse("", null, "").Options!.DataDir);

    [Fact]
    public void Game_options_are_passed_on()
    {
        var o = Parse("--mode Extreme --continue --no-ads --seed -3 --smoke 12 --screenshot out/s.png").Options!;
        Assert.Equal(GameMode.Extreme, o.StartMode);
        Assert.Equal(-3, o.Seed);
        Assert.Equal(12, o.SmokeFrames);
        Assert.Equal(Path.GetFullPath("out/s.png"), o.ScreenshotPath);
        var g = o.ToGameOptions();
        Assert.Equal(GameMode.Extreme, g.StartMode);
        Assert.True(g.ContinueSavedGame);
        Assert.True(g.NoAds);
    }

    [Fact]
    public void Defaults_play_normally()
    {
        var o = Parse("").Options!;
        Assert.Null(o.Window);
        Assert.Null(o.StartMode);
        Assert.Null(o.Seed);
        Assert.Equal(0, o.SmokeFrames);
        Assert.Equal(Path.GetFullPath("smoke.png"), o.ScreenshotPath);
        Assert.False(o.ContinueSavedGame || o.NoAds);
        Assert.Null(o.TestScene);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, 2)]
    [InlineData(new[] { "--window", "800" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void Program_exits_with_the_usage_code(string[] args, int code)
    {
        var (err, old) = (new StringWriter(), Console.Error);
        var (output, oldOut) = (new StringWriter(), Console.Out);
        Console.SetError(err);
        Console.SetOut(output);
        try
        {
            Assert.Equal(code, Program.Main(args));
        }
        finally
        {
            Console.SetError(old);
            Console.SetOut(oldOut);
        }
        Assert.Contains("Usage: Mergolin", code == 0 ? output.ToString() : err.ToString());
    }
}
