using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Session;

namespace Mergolin.Board;

/// <summary>A turn on the tiles: the session decides it whole (steps, gain, new tile, win, over); the tiles play its
/// steps at once, the score counts up merge by merge, and the new tile waits for the turn's follow-up.</summary>
public sealed partial class Game
{
    // A turn's new tile not shown because the turn was played without its follow-up (a check's set-up).
    private SpawnedTile? _unshownSpawn;
    // Score marks earned by a turn, reported when its tile is shown (as the board is recorded, in the old order).
    private readonly List<Achievement> _dueAtSpawn = new();

    /// <summary>Plays a move through the session and shows its steps; null (nothing changes) when the move changes
    /// nothing or there is no game in play.</summary>
    private Turn? PlayTurn(Direction direction)
    {
        if (_unshownSpawn is { } spawn)
        {
            _view.Spawn(spawn.X, spawn.Y, spawn.Level);
            _unshownSpawn = null;
        }
        if (_firstTilesDue > 0) ShowFirstTilesNow();
        _turnCompleted = false;
        if (!_inSession || !_session.TryMove(direction, out var turn)) return null;
        _turnCompleted = true;
        if (turn.Slid) _pacer.NeedMoveSound = true;
        if (turn.Merged) _pacer.NeedMergeSound = true;
        // The first merge into the mode's win level wins the game (once a game): the win panel follows the turn.
        if (turn.Won)
        {
            _winPopupShowed = true;
            _needWinPopupShow = true;
        }
        _view.Play(turn.Steps);
        foreach (var step in turn.Steps)
            if (step.Merges) Score = ScoreMath.Add(Score, Rules.Levels.Value(step.Level));
        return turn;
    }

    /// <summary>An achievement earned by play, as the session says it: merges at once, score marks when the turn's
    /// tile is shown; a game played with hints or the autoplay unlocks none.</summary>
    private void OnAchievement(Achievement achievement)
    {
        if (Modes.Of(_session.Mode).ScoreAchievement == achievement) _dueAtSpawn.Add(achievement);
        else ReportAchievement(achievement);
    }

    private void ReportDue()
    {
        foreach (var achievement in _dueAtSpawn) ReportAchievement(achievement);
        _dueAtSpawn.Clear();
    }

    private void ReportAchievement(Achievement achievement)
    {
        if (!Assisted) Context.Platform.GameService.ReportAchievementProgress(achievement.Name(), 100);
    }

    /// <summary>The board as the rules model's value (what the built-in player is asked about).</summary>
    public Rules.Board Board => _session.Board;

    /// <summary>The current mode as the rules model knows it.</summary>
    public Mode RulesMode => SelectedMode;

    /// <summary>The current mode as the rules model knows it (a value without odds for the tutorial and none).</summary>
    private Mode SelectedMode => (Mode)(int)GameMode;
}
