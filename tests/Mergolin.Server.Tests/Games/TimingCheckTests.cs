using Mergolin.Rules;
using Mergolin.Server.Games;

namespace Mergolin.Server.Tests.Games;

public sealed class TimingCheckTests
{
    /// <summary>Gaps in milliseconds as the game's clock reads them: on frames of 1/60 s, since a move is read once a frame.</summary>
    private static int Frames(double ms) => (int)(Math.Floor(ms / (1000.0 / 60)) * (1000.0 / 60));

    /// <summary>Paces of play, each a gap before every event (seeded, so the same every run): people and programs.</summary>
    public static Func<int, int> Pace(string name)
    {
        var random = Pcg32.ForGame(7);
        double Normal() => Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
        return name switch
        {
            // Quick decisions (a median of 140 ms), a key pressed while the last is still down (0 to 35 ms, even two in one
            // frame) one move in seven, now and then a look at the board.
            "a fast player" => _ => random.NextDouble() switch
            {
                < 0.15 => Frames(random.Range(0, 36)),
                < 0.20 => random.Range(1_000, 8_000),
                _ => Frames(140 * Math.Exp(0.45 * Normal())),
            },
            // Two keys hammered in turn as fast as fingers go, a fifth of the presses rolled into the one before.
            "a player hammering two keys" => _ => Frames(random.NextDouble() < 0.2 ? random.Range(0, 20) : random.Range(50, 111)),
            "a program as fast as it goes" => _ => random.Range(0, 5),
            "a program at 30 moves a second" => _ => 33,
            "a program waiting 250 ms, read on frames" => _ => random.Range(242, 259),
            "a program waiting 120 ms, give or take 3" => _ => random.Range(117, 124),
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such pace"),
        };
    }

    /// <summary>A game's events: 396 moves, an undo after every ninth (395 gaps between moves: the first is not one).</summary>
    private static GameRecord Timed(Func<int, int> gap)
    {
        var record = new GameRecord(Mode.Classic, 1, new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
        for (int i = 0; i < 440; i++) record.Add(i % 10 == 9 ? RecordEvent.Undo : RecordEvent.Left, gap(i));
        return record;
    }

    public static TheoryData<string, string?> Paces => new()
    {
        { "a fast player", null },
        { "a player hammering two keys", null },
        { "a program as fast as it goes", "timing: 100 moves in a row in " },
        { "a program at 30 moves a second", "timing: 100 moves in a row in 3300 ms" },
        { "a program waiting 250 ms, read on frames", "timing: 395 moves 250 ms apart, varying by " },
        { "a program waiting 120 ms, give or take 3", "timing: 395 moves 120 ms apart, varying by " },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void Timing_no_person_plays_is_flagged_and_an_honest_fast_players_is_not(string pace, string? flag)
    {
        var said = TimingCheck.Flag(Timed(Pace(pace)));
        if (flag == null) Assert.Null(said);
        else Assert.True(said?.StartsWith(flag, StringComparison.Ordinal), $"{pace}: {said ?? "not flagged"}");
    }

    [Fact]
    public void A_record_without_times_or_too_short_to_judge_is_not_flagged()
    {
        var untimed = new GameRecord(Mode.Classic, 1, DateTimeOffset.UnixEpoch);
        for (int i = 0; i < 400; i++) untimed.Add(RecordEvent.Left);
        Assert.Null(TimingCheck.Flag(untimed));

        var steady = new GameRecord(Mode.Classic, 1, DateTimeOffset.UnixEpoch);
        for (int i = 0; i < TimingCheck.RegularMoves; i++) steady.Add(RecordEvent.Left, 200);
        Assert.Null(TimingCheck.Flag(steady));   // the first move's gap is not a gap between moves: one short
        steady.Add(RecordEvent.Left, 200);
        Assert.NotNull(TimingCheck.Flag(steady));
    }
}
