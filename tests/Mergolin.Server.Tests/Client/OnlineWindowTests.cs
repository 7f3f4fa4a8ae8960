using System.Globalization;
using Mergolin.Desktop.Tests;
using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Mergolin.Services.Remote;

namespace Mergolin.Server.Tests.Client;

/// <summary>Two real game windows, two players, one server on this machine: each player types a name on the name
/// card, each one's finished game (played earlier, waiting in the game's outbox) reaches the server, and each
/// window's leaderboards read the board where both are.</summary>
[Collection(DisplayCollection.Name)]
public sealed class OnlineWindowTests(XvfbFixture x) : IDisposable
{
    private static readonly TimeSpan _wait = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("mergolin-online-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public async Task Two_windows_with_two_players_on_one_server_see_each_other_on_the_leaderboards()
    {
        Skip.If(x.Display == null, x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        var driver = new XDriver(xdotool!, x.Display);
        await using var server = await LiveServer.StartAsync();

        var players = new[] { (name: "Ann Window", seed: 21UL, left: 0), (name: "Bob Window", seed: 22UL, left: 600) };
        var games = new List<(HostProcess game, string window, GameRecord record)>();
        try
        {
            foreach (var (name, seed, left) in players)
            {
                // A game that ended before the player had a name on the server waits in the outbox for it.
                var data = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
                var record = RecordedGames.Play(Mode.Classic, seed);
                using (var outbox = Outbox.Open(Path.Combine(data, Outbox.FileName)))
                    outbox.Add(server.Address, RecordJson.Write(record), DateTime.UtcNow);

                var game = Tools.StartGame(["--window", "540x960", "--no-ads", "--seed", "1", "--data-dir", data,
                    "--service", server.Address.AbsoluteUri], x.Display);
                var window = driver.WindowOf(game);
                games.Add((game, window, record));
                Assert.True(game.WaitFor("Game service: " + server.Address.AbsoluteUri + " (online)", _wait), game.Output);
                // Side by side, once the window has its size and place (it takes them when the monitor is known).
                Assert.True(game.WaitFor("Window 540x960 px", _wait), game.Output);
                driver.Run("windowmove", window, XDriver.Text(left), "0");

                // The name card opens at the main menu; the keys go to the window under the pointer.
                Assert.True(game.WaitFor("The name card asks for the player's name", _wait), game.Output);
                driver.Run("mousemove", XDriver.Text(left + 270), "120");
                Thread.Sleep(500);   // the card comes in
                driver.Run("type", "--delay", "40", name);
                Thread.Sleep(200);
                driver.Run("key", "Return");
                Assert.True(game.WaitFor($"Registered on the game service 127.0.0.1:{server.Address.Port} as {name}", _wait), game.Output);
                Assert.True(game.WaitFor("The game service took a Classic game", _wait), game.Output);
            }

            // The second game was ranked against the first: the server counts both players.
            Assert.Contains(FormattableString.Invariant($"score {games[1].record.FinalScore}"), games[1].game.Output);
            Assert.Contains(" of 2", Line(games[1].game.Output, "The game service took a Classic game"));

            // Each window opens its leaderboards from the main menu's button and reads the server's board.
            for (int i = 0; i < games.Count; i++)
            {
                int left = players[i].left;
                driver.Run("windowmove", games[i].window, XDriver.Text(left), "0");
                driver.Run("mousemove", XDriver.Text(left + 270), "533");
                Thread.Sleep(3500);   // the welcome notice fades
                // A click may be lost on a busy machine: the button is pressed again until the board is read.
                bool opened = false;
                for (int tries = 0; tries < 3 && !opened; tries++)
                {
                    driver.Run("mousedown", "1");
                    Thread.Sleep(60);
                    driver.Run("mouseup", "1");
                    opened = games[i].game.WaitFor("Leaderboards from the game service", TimeSpan.FromSeconds(10));
                }
                Assert.True(opened, games[i].game.Output);
                var shown = Line(games[i].game.Output, "Leaderboards from the game service");
                foreach (var (name, _, _) in players) Assert.Contains(name, shown);
            }
        }
        finally
        {
            foreach (var (game, _, _) in games) game.Dispose();
        }
    }

    private static string Line(string output, string start) =>
        output.Split('\n').Last(l => l.Contains(start, StringComparison.Ordinal));
}
