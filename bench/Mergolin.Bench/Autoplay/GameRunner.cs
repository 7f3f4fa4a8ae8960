/*
 * Measures one autoplay game from start to finish. Play asks the search for a move on the current
 * board, applies it to the headless game and gathers time, depth and nodes per move, then packs
 * the totals into a GameOutcome that Report later sums over games.
 */
using Mergolin.Ai.Search;
using Mergolin.Rules;

namespace Mergolin.Bench.Autoplay;

/// <summary>One game's result.</summary>
internal sealed record GameOutcome(ulong Seed, bool Won, int Highest, long Score, int Moves, float[] MoveMs, long Nodes, double SearchSeconds, byte[] Depths);

/// <summary>
/// Plays one seeded game by the rules model, spawns drawn from the game's own random source, to its end
/// or to the win (unless playing on).
/// </summary>
internal static class GameRunner
{
    public static GameOutcome Play(AutoplayOptions options, ulong seed, MoveSearch search)
    {
        var mode = options.Mode;
        int win = Modes.WinLevelOf(mode);
        var game = HeadlessGame.New(mode, seed, expectedTurns: 1024);
        long nodes = 0;
        double seconds = 0;
        bool won = false;
        var times = new List<float>(4096);
        var depths = new List<byte>(4096);
        while (true)
        {
            var result = search.Search(game.Board, mode);
            // A null direction is the loop's normal end: the search has no move to offer for this
            // board.
            if (result.Direction is not { } direction) break;
            times.Add((float)result.Elapsed.TotalMilliseconds);
            depths.Add((byte)result.Depth);
            nodes += result.Nodes;
            seconds += result.Elapsed.TotalSeconds;
            if (!game.TryMove(direction))
                throw new InvalidOperationException($"game {seed}: the player chose {direction}, which changes nothing on {game.Board}");
            // Tested after the move, so the winning move is counted too; won stays true if play
            // goes on and is later lost.
            if (!won && game.Board.HighestLevel >= win)
            {
                won = true;
                if (!options.PlayOn) break;
            }
        }
        return new GameOutcome(seed, won, game.Board.HighestLevel, game.Score, times.Count, [.. times], nodes, seconds, [.. depths]);
    }
}
