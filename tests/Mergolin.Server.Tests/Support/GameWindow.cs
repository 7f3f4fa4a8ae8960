using System.Diagnostics;
using Mergolin.Engine.Input;
using Mergolin.Rules;
using Mergolin.Scene;
using Mergolin.Server.Testing;
using Mergolin.Services.Local;
using Mergolin.Services.Remote;
using Mergolin.Views;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Server.Tests.Support;

/// <summary>
/// The whole game without a window, playing with the online service at a server: the real scene, its panels and
/// the remote game service, stepped frame by frame (1/60 s of game time each) while the network runs in real time.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public static readonly Backoff Quick = new(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(400));
    private RemoteServices? _remote;

    public GameWindow(Uri server, string dataDir, int seed = 1)
    {
        DataDir = Directory.CreateDirectory(dataDir).FullName;
        Session = new HeadlessSession(seed, dataDir, new GameOptions { NoAds = true }, localServices: true,
            install: game => _remote = RemoteServices.Install(game, dataDir, server, Quick));
    }

    public HeadlessSession Session { get; }
    public string DataDir { get; }
    public RemoteGameService Service => _remote!.GameService;
    public RemoteDailyChallenge Daily => _remote!.Daily;
    public Navigator Navigator => Session.Context.Navigator!;
    public T Screen<T>() where T : Screen => Navigator.Get<T>();
    /// <summary>The longest a frame took (the game never waits for the network).</summary>
    public TimeSpan LongestFrame { get; private set; }

    /// <summary>Steps frames until the condition holds; fails after the given real time.</summary>
    public void Until(Func<bool> done, string what, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{what}: not within {seconds} s. Log: " + string.Join(" | ", Lines.TakeLast(8)));
            Step();
            Thread.Sleep(1);
        }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            var watch = Stopwatch.StartNew();
            Session.Step();
            if (watch.Elapsed > LongestFrame) LongestFrame = watch.Elapsed;
        }
    }

    public IEnumerable<string> Lines => ((Engine.MemoryLog)Session.Log).Lines;

    /// <summary>Types a name on the name card and presses Enter.</summary>
    public void EnterName(string name)
    {
        var card = Screen<NamePanel>();
        while (card.Name.Length > 0) Session.Press(Key.Backspace);
        Session.Type(name);
        Session.Press(Key.Enter);
        Until(() => !card.Checking, "the server's answer to the name " + name);
    }

    /// <summary>Plays a new Classic game to its end through the board, each turn the move that gains most (as the
    /// recorded games of the server tests), and returns its record.</summary>
    public GameRecord PlayClassicToTheEnd()
    {
        Session.StartGame(GameMode.Classic);
        var game = Session.Game;
        var record = game.Record!;
        // The same game by the rules alone, from the same seed: it picks the moves.
        var shadow = HeadlessGame.New(Mode.Classic, record.Seed);
        while (!shadow.IsOver)
        {
            var move = RecordedGames.NextMove(shadow);
            shadow.TryMove(move);
            int before = record.MoveCount;
            Session.Swipe((Swipe)(int)move);
            // A turn is game time only: frames without waiting.
            for (int frames = 0; !(record.MoveCount > before && (game.TakesMoves || record.IsFinished || Navigator.Front is WinPanel)); frames++)
            {
                Assert.True(frames < 600, "a turn that does not end");
                Step();
            }
            if (Navigator.Front is WinPanel win) ScreenKit.FindButton(win.Body, "Continue")!.Click();
        }
        Until(() => record.IsFinished, "the game over");
        Assert.Equal((shadow.Score, RecordEnding.Over), (record.FinalScore, record.Ending));
        Step(30);
        return record;
    }

    public void Dispose() => Session.Dispose();
}
