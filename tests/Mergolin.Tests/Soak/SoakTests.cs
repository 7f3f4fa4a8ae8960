using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Presentation;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Services.Local;

namespace Mergolin.Tests.Soak;

/// <summary>
/// Autoplay with seeded random swipes, undos, continues and restarts across the three modes, checking the
/// board's invariants after every turn and that managed memory stays flat. The suite runs a short soak;
/// set MERGOLIN_SOAK_TURNS (for example 100000) for the long one. It runs alone: the memory it watches is the
/// whole process's, which tests running beside it (a long saved game's, say) would grow.
/// </summary>
[Collection(SoakCollection.Name)]
public class SoakTests
{
    [Fact]
    public void Autoplay_keeps_every_invariant_and_memory_flat()
    {
        int turns = int.TryParse(Environment.GetEnvironmentVariable("MERGOLIN_SOAK_TURNS"), out var n) && n > 0 ? n : 4000;
        var log = new MemoryLog();
        var session = new HeadlessSession(seed: 11, log: log);
        var random = new Random(5);
        GameMode[] modes = [GameMode.Classic, GameMode.Super, GameMode.Extreme];
        session.StartGame(modes[0]);
        session.Context.Settings.Undo = int.MaxValue / 2;
        var board = session.Context.Navigator!.Get<Mergolin.Views.GameScreen>();
        long memoryAtTenth = 0;
        int played = 0, undos = 0, continues = 0, restarts = 0;

        for (int turn = 1; turn <= turns; turn++)
        {
            double roll = random.NextDouble();
            if (roll < 0.04) { session.Context.UndoButton!.OnClickUndo(); undos++; }
            else if (roll < 0.05)
            {
                session.Game.GameMode = modes[random.Next(3)];
                session.Game.Restart();
                restarts++;
            }
            else if (roll < 0.06 && session.Context.Settings.HasSave)
            {
                board.ContinueSavedGame();
                continues++;
            }
            else session.Swipe((SwipeManager.Swipe)random.Next(4));

            session.Step(19);
            if (session.Context.Navigator!.Get<Mergolin.Views.GameOverPanel>().Panel.IsVisible)
            {
                played++;
                session.Context.Navigator!.Get<Mergolin.Views.GameOverPanel>().Panel.Hide(animated: false);
                session.Game.GameMode = modes[random.Next(3)];
                session.Game.Restart();
                session.Step(19);
            }
            if (session.Context.Navigator!.Get<Mergolin.Views.WinPanel>().Panel.IsVisible)
            {
                session.Context.Navigator!.Get<Mergolin.Views.WinPanel>().Panel.Hide(animated: false);
            }
            CheckInvariants(session.Game, turn);
            if (turn == turns / 10)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                memoryAtTenth = GC.GetTotalMemory(forceFullCollection: true);
            }
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long memoryAtEnd = GC.GetTotalMemory(forceFullCollection: true);

        Assert.DoesNotContain(log.Lines, l => l.Contains("ran dry", StringComparison.Ordinal));
        Assert.True(undos > 0 && restarts > 0 && continues > 0, $"undos {undos}, restarts {restarts}, continues {continues}, games {played}");
        // The undo history grows with a game's length; everything else must stay put.
        Assert.True(memoryAtEnd < memoryAtTenth + 8_000_000, $"managed memory grew from {memoryAtTenth} to {memoryAtEnd} bytes");
    }

    private static void CheckInvariants(Game game, int turn)
    {
        var levels = game.Levels();
        int empty = levels.Sum(column => column.Count(l => l < 0));
        Assert.True(empty == game.FreeCellsCount, $"turn {turn}: {game.FreeCellsCount} free cells counted, {empty} empty");
        Assert.Equal(game.History.Count, game.HistoryScores.Count);
        Assert.All(levels.SelectMany(c => c), l => Assert.InRange(l, -1, Tile.MaxLevel));
        Assert.True(game.PoolCount > 0, $"turn {turn}: the pool is empty");
    }
}

/// <summary>Tests that run after the others, with nothing beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "Alone";
}
