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
    [InlineData("--service", "--service needs a value")]
    [InlineData("--service ftp://games.example.org", "--service wants the address of a game service")]
    [InlineData("--bench-frames 100", "unknown option '--bench-frames'")]   // the frame bench's, not the game's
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

    /// <summary>What the game may be pointed at: a server's http or https address, nothing that would put a secret
    /// into the settings or the log, or reach a file or another scheme.</summary>
    [Theory]
    [InlineData("https://games.example.org", "https://games.example.org/", "")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/", "")]
    [InlineData("  https://games.example.org/mergolin  ", "https://games.example.org/mergolin/", "")]
    [InlineData("HTTPS://Games.Example.ORG:8443/", "https://games.example.org:8443/", "")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/", "")]
    [InlineData("", null, "no address")]
    [InlineData("games.example.org", null, "not an http:// or https:// address")]
    [InlineData("/tmp/x", null, "not an http:// or https:// address")]
    [InlineData("file:///etc/passwd", null, "not an http:// or https:// address")]
    [InlineData("javascript:alert(1)", null, "not an http:// or https:// address")]
    [InlineData("ftp://games.example.org", null, "not an http:// or https:// address")]
    [InlineData("https://player:secret@games.example.org", null, "user name or password")]
    [InlineData("https://games.example.org/?token=abc", null, "query or a fragment")]
    [InlineData("https://games.example.org/#top", null, "query or a fragment")]
    public void A_game_service_address_is_an_absolute_http_or_https_address_of_a_server(string text, string? expected, string problem)
    {
        bool ok = Mergolin.Services.Remote.ServiceAddress.TryParse(text, out var address, out var why);
        Assert.Equal(expected != null, ok);
        if (ok) Assert.Equal(expected, address.AbsoluteUri);
        else Assert.Contains(problem, why);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://192.168.1.20:5080", false)]
    [InlineData("https://games.example.org", false)]
    public void Only_a_loopback_address_is_this_machine(string text, bool loopback)
    {
        Assert.True(Mergolin.Services.Remote.ServiceAddress.TryParse(text, out var address, out _));
        Assert.Equal(loopback, Mergolin.Services.Remote.ServiceAddress.IsLoopback(address));
    }

    [Theory]
    [InlineData("", "", null, null)]
    [InlineData("--service https://games.example.org", "", "https://games.example.org/", null)]
    [InlineData("", "https://saved.example.org", "https://saved.example.org/", null)]
    [InlineData("--service=http://127.0.0.1:5080", "https://saved.example.org", "http://127.0.0.1:5080/", null)]
    [InlineData("", "saved.example.org", null, "is not usable")]
    public void The_command_line_names_the_game_service_before_the_setting(string line, string setting, string? expected, string? problem)
    {
        var settings = new Engine.Storage.StoredSettings(null, new Engine.MemoryLog(), new Engine.ManualClock(DateTime.Now));
        if (setting.Length > 0) settings.SetString(Desktop.Services.DesktopServices.ServiceUrlSetting, setting);
        var chosen = Desktop.Services.DesktopServices.ChooseService(Parse(line).Options!.Service, settings, out var why);
        Assert.Equal(expected, chosen?.AbsoluteUri);
        if (problem == null) Assert.Null(why);
        else Assert.Contains(problem, why);
    }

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
