using Mergolin.Platform;
using Mergolin.Rules;

namespace Mergolin.Tests.Support;

/// <summary>A daily challenge service the test drives: its clock, whether it deals ranked seeds (else the
/// date-derived ones, as offline), the boards and records it keeps and the streak it answers.</summary>
public sealed class FakeDaily : IDailyChallenge
{
    public DateTimeOffset Now { get; set; } = new(2027, 1, 4, 15, 0, 0, TimeSpan.Zero);
    public bool Ranked { get; set; } = true;
    public Dictionary<(Mode, DateOnly), DailyBoard> Boards { get; } = new();
    public Dictionary<long, GameRecord> Records { get; } = new();
    public DailyStreak? ServerStreak { get; set; }
    public int Refreshes { get; private set; }

    public DateOnly Day => DailySeeds.DayOf(Now);

    /// <summary>The seed a server deals for a day and mode (never the derived one).</summary>
    public static ulong Dealt(DateOnly day, Mode mode) => DailySeeds.Derived(day, mode) ^ 0x5EED;

    public static FakeDaily Install(PlatformServices platform, bool ranked = true)
    {
        var daily = new FakeDaily { Ranked = ranked };
        platform.Daily = daily;
        return daily;
    }

    public DailySeed Today(Mode mode) =>
        new(Day, mode, Ranked ? Dealt(Day, mode) : DailySeeds.Derived(Day, mode), Ranked);

    public void Refresh() => Refreshes++;

    public event Action? Changed;

    public void Announce() => Changed?.Invoke();

    public void LoadBoard(Mode mode, DateOnly day, Action<DailyBoard?> done) => done(Boards.GetValueOrDefault((mode, day)));

    public void LoadRecord(long gameId, Action<GameRecord?, string?> done)
    {
        if (Records.TryGetValue(gameId, out var record)) done(record, null);
        else done(null, "the server keeps no game " + gameId);
    }
}
