using System.Text;
using Mergolin.Rules;
using Mergolin.Server.Games;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;

namespace Mergolin.Server.Tests.Games;

/// <summary>The verifier's one walk over a record: the same achievements as the detailed moves would report, memory
/// that does not grow with the record, and the fields a record may have.</summary>
public sealed class RecordVerifierTests
{
    /// <summary>What the final line of play made, from each move's detailed steps: the merges into 1024, the highest
    /// level a merge made and the best score at the end of a turn, each as it stood at every recorded board, so an
    /// undo goes back to what the board it restores had made.</summary>
    private static (int merges1024, int topMergeLevel, int bestTurnScore) Reported(GameRecord record)
    {
        var game = HeadlessGame.New(record.Mode, record.Seed);
        Span<TileStep> steps = stackalloc TileStep[Rules.Board.MaxCells];
        var line = Enumerable.Repeat((merges1024: 0, top: -1, best: 0), game.HistoryCount).ToList();
        for (int i = 0; i < record.EventCount; i++)
        {
            var e = record[i];
            if (e.IsMove())
            {
                var (merges1024, top, best) = line[^1];
                var outcome = game.Board.Move(e.AsDirection(), steps);
                foreach (var step in steps[..outcome.Steps])
                {
                    if (!step.Merges) continue;
                    if (step.Level == 9) merges1024++;
                    top = Math.Max(top, step.Level);
                }
                game.TryMove(e.AsDirection());
                line.Add((merges1024, top, Math.Max(best, game.Score)));
            }
            else if (e == RecordEvent.Undo && game.TryUndo()) line.RemoveAt(line.Count - 1);
        }
        return line[^1];
    }

    public static TheoryData<Mode, ulong, int> Games => new()
    {
        { Mode.Classic, 5, 0 },
        { Mode.Classic, 7, 3 },
        { Mode.Super, 1, 0 },
        { Mode.Super, 2, 5 },
        { Mode.Extreme, 1, 0 },
        { Mode.Extreme, 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void The_one_walk_earns_what_the_detailed_moves_of_the_final_line_report(Mode mode, ulong seed, int undoEvery)
    {
        var record = RecordedGames.Play(mode, seed, undoEvery);
        var (result, earned) = RecordVerifier.Walk(record);
        Assert.True(result.Ok, result.ToString());
        var (merges1024, top, best) = Reported(record);
        var expected = Mergolin.Server.Games.AchievementRules.Earned(mode, merges1024, top, best);
        Assert.Equal(expected, earned);
    }

    [Fact]
    public void A_replay_allocates_nothing_that_grows_with_the_record()
    {
        // A real Super game with a turn made and taken back 200,000 times: 400,000 events more, all valid.
        var record = RecordedGames.Padded(Mode.Super, 1, 200_000);
        var measured = new long[2];
        var ok = new bool[2];
        // On a thread of its own, as a replay worker: the first walk fills the pool, the second reuses it.
        var thread = new Thread(() =>
        {
            for (int run = 0; run < 2; run++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                ok[run] = RecordVerifier.Walk(record).result.Ok;
                measured[run] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        });
        thread.Start();
        thread.Join();
        Assert.True(ok[0], RecordVerifier.Walk(record).result.ToString());
        Assert.True(ok[1]);
        Assert.True(measured[1] < 16 * 1024, $"the second walk of {record.EventCount:N0} events allocated {measured[1]:N0} bytes (the first {measured[0]:N0})");
    }

    public static TheoryData<string, string> Bodies
    {
        get
        {
            var honest = RecordedGames.Json(RecordedGames.Play(Mode.Classic, 5));
            var open = honest.TrimEnd('}');
            return new()
            {
                { "a field twice", open + ",\"score\":1}" },
                { "events twice", open + ",\"events\":\"L\"}" },
                { "a large unknown field", open + ",\"note\":\"" + new string('x', 1000) + "\"}" },
                { "a large unknown object", open + ",\"note\":{\"a\":[" + string.Join(",", Enumerable.Range(0, 200)) + "]}}" },
                { "something after the object", honest + " {}" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_record_with_a_field_twice_or_bulk_beside_it_is_malformed(string why, string body)
    {
        Assert.False(RecordVerifier.TryRead(Encoding.UTF8.GetBytes(body), out _, out var refusal), why);
        Assert.Equal(RecordVerifier.Malformed, refusal.Code);
    }

    [Fact]
    public void A_small_unknown_field_is_ignored_and_the_stored_record_is_the_servers_own()
    {
        var record = RecordedGames.Play(Mode.Classic, 5);
        var body = RecordedGames.Json(record).TrimEnd('}') + ",\"client\":\"a newer game\"}";
        Assert.True(RecordVerifier.TryVerify(Encoding.UTF8.GetBytes(body), out var game, out var refusal), refusal?.Message);
        Assert.Equal(RecordedGames.Json(record), Encoding.UTF8.GetString(game.Record));
    }
}
