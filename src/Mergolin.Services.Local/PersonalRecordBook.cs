using Mergolin.Platform;
using Mergolin.Rules;

namespace Mergolin.Services.Local;

/// <summary>
/// The records as a plain value: per mode and kind the game that holds it. A game offered takes a record only
/// by beating it (a tie leaves it with the game that set it first). What a game can hold: its final score and
/// highest tile when above 0, its moves when it has any, and the moves to the win tile only when it began on an
/// empty board (a continued game's record does not hold the moves before it) and made the win tile. A game
/// with help, unfinished or that does not replay by the rules holds none.
/// </summary>
internal sealed class PersonalRecordBook
{
    public static readonly RecordKind[] Kinds = [RecordKind.BestScore, RecordKind.HighestTile, RecordKind.FewestMovesToWin, RecordKind.LongestGame];

    private readonly Dictionary<(Mode, RecordKind), PersonalRecord> _held = new();

    /// <summary>The records held, by mode (in the table's order) then kind.</summary>
    public IReadOnlyList<PersonalRecord> All()
    {
        var list = new List<PersonalRecord>(_held.Count);
        foreach (var mode in Modes.Playing)
            foreach (var kind in Kinds)
                if (_held.TryGetValue((mode.Mode, kind), out var held)) list.Add(held);
        return list;
    }

    public int Count => _held.Count;

    public PersonalRecord? Held(Mode mode, RecordKind kind) => _held.GetValueOrDefault((mode, kind));

    /// <summary>What a finished game is, for the records: false (and no figures) when it can hold none.</summary>
    public static bool TryFacts(GameRecord game, out GameFacts facts)
    {
        facts = default;
        if (!game.IsFinished || game.Assisted || !Modes.IsPlaying(game.Mode) || !Replays(game, out int? movesToWin)) return false;
        facts = new GameFacts(game, game.Origin == RecordOrigin.New ? movesToWin : null);
        return true;
    }

    /// <summary>Replays a record by the rules: false when it does not fit them; else the moves, counted from the record's
    /// start, at which its mode's win tile first appeared (null if it never did).</summary>
    public static bool Replays(GameRecord game, out int? movesToWin)
    {
        var watcher = new WinWatcher(Modes.WinLevelOf(game.Mode), game.StartBoard);
        bool ok = Replay.Run(game, ref watcher).Ok;
        movesToWin = ok ? watcher.MovesToWin : null;
        return ok;
    }

    /// <summary>Offers a game: it takes every record of its mode that it beats. The kinds it took.</summary>
    public List<RecordKind> Offer(GameFacts facts)
    {
        var taken = new List<RecordKind>();
        var game = facts.Game;
        foreach (var kind in Kinds)
        {
            if (facts.Figure(kind) is not { } figure) continue;
            if (Held(game.Mode, kind) is { } held && !Beats(kind, figure, held.Value)) continue;
            _held[(game.Mode, kind)] = new PersonalRecord(game.Mode, kind, figure, game);
            taken.Add(kind);
        }
        return taken;
    }

    /// <summary>Gives a record to a game as a file names it, without comparing; false when the game cannot hold it.</summary>
    public bool Put(RecordKind kind, GameFacts facts)
    {
        if (facts.Figure(kind) is not { } figure) return false;
        _held[(facts.Game.Mode, kind)] = new PersonalRecord(facts.Game.Mode, kind, figure, facts.Game);
        return true;
    }

    public static bool Beats(RecordKind kind, int figure, int held) => kind == RecordKind.FewestMovesToWin ? figure < held : figure > held;

    /// <summary>The names the records file gives the kinds.</summary>
    public static string NameOf(RecordKind kind) => kind switch
    {
        RecordKind.BestScore => "best_score",
        RecordKind.HighestTile => "highest_tile",
        RecordKind.FewestMovesToWin => "fewest_moves_to_win",
        _ => "longest_game",
    };

    public static bool TryParseKind(string? name, out RecordKind kind)
    {
        foreach (var k in Kinds)
            if (NameOf(k) == name)
            {
                kind = k;
                return true;
            }
        kind = default;
        return false;
    }

    /// <summary>A game that can hold records, with the moves at which its mode's win tile first appeared (null if never
    /// or not known).</summary>
    public readonly record struct GameFacts(GameRecord Game, int? MovesToWin)
    {
        /// <summary>The game's figure for a kind, or null where it can hold no record of that kind.</summary>
        public int? Figure(RecordKind kind) => kind switch
        {
            RecordKind.BestScore => Game.FinalScore > 0 ? Game.FinalScore : null,
            RecordKind.HighestTile => Game.HighestTile > 0 ? Game.HighestTile : null,
            RecordKind.FewestMovesToWin => MovesToWin,
            _ => Game.MoveCount > 0 ? Game.MoveCount : null,
        };
    }

    /// <summary>Counts the moves of a replay (taken-back ones too, as the record counts them) up to the first board
    /// holding the win level.</summary>
    private struct WinWatcher(int winLevel, Rules.Board start) : IReplayWatcher
    {
        private int _moves;
        public int? MovesToWin { get; private set; } = start.HighestLevel >= winLevel ? 0 : null;

        public void Moved(in Rules.Board before, in Rules.Board after, int score)
        {
            _moves++;
            if (MovesToWin == null && after.HighestLevel >= winLevel) MovesToWin = _moves;
        }
    }
}
