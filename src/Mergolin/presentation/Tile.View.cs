using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Tweening;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Services;

namespace Mergolin.Board;

/// <summary>The view side of a tile: anchors by name for the current mode, the mode's scale, the picture
/// of its level, the fade-in, the slide and the merge pulse.</summary>
public sealed partial class Tile
{
    private static readonly string[] _spriteNames = BuildSpriteNames("tile_");
    private static readonly string[] _safeSpriteNames = BuildSpriteNames("tile_safe_");

    public const float FadeInDuration = 0.5f;

    public Image? TileImage;
    /// <summary>The board this tile stands on when it is not the game's (a replay's); null on the game's board
    /// and in the lesson, whose anchors are found by the current mode's names.</summary>
    public ITileCells? Cells;
    private Sequence? _sequence;
    private MoveTween? _slide;
    private FadeTween? _initFade;
    private readonly Routine _mergeRoutine = new();
    private MergeAnimation? _mergeSteps;

    /// <summary>The level shown by the picture (during a merge, the old one until the slide ends).</summary>
    private int _shownLevel;

    public static string SpriteName(int level, bool safe = false) => (safe ? _safeSpriteNames : _spriteNames)[level];

    /// <summary>Shows a level's picture in the set the settings ask for.</summary>
    private void Show(int level)
    {
        _shownLevel = level;
        if (TileImage != null) TileImage.Sprite = World.Resources.GetSprite(SpriteName(level, Context.Settings.SafeColours));
    }

    /// <summary>The same level again, in the set now chosen.</summary>
    public void Repaint() => Show(_shownLevel);

    public void Init(IntVector2 position, int number)
    {
        var group = GetComponent<CanvasGroup>()!;
        MergedInTurn = false;
        _curNumber = number;
        TileImage = GetComponent<Image>();
        Show(number);
        _position = position;
        _slide?.Kill();
        Transform.Position = GetPosition(position);
        if (Cells != null) Transform.LocalScale = Cells.TileScale;
        else if (CurrentMode is GameMode.Classic or GameMode.Super or GameMode.Extreme) Transform.LocalScale = ScaleOf(CurrentMode);
        GameObject.SetActive(true);
        float fade = FadeInDuration / Pace / (Context.Settings.ReducedMotion ? ReducedFade : 1);
        if (_initFade == null) _initFade = (FadeTween)Tweens.Fade(group, 1, fade).SetEase(Ease.InQuad);
        else _initFade.Replay(1, fade);
    }

    /// <summary>The drawn size of a tile on a board of this mode: a tile's picture is a Classic cell, so the
    /// Classic side over the mode's, to three places (0.667 on a 6 x 6 board, 0.5 on an 8 x 8 one); 1 otherwise.</summary>
    public static Vector3 ScaleOf(GameMode mode) =>
        Rules.Modes.SideOf((Rules.Mode)(int)mode) is > 0 and var side
            ? new Vector3(MathF.Round((float)Rules.Modes.SideOf(Rules.Mode.Classic) / side, 3))
            : Vector3.One;

    /// <summary>First-show set-up, once per tile object: the pulse sequence that every merge replays.</summary>
    protected override void Start()
    {
        TileImage = GetComponent<Image>();
        var group = GetComponent<CanvasGroup>()!;
        group.Alpha = 0.1f;
        var mode = CurrentMode;
        if (Cells != null || mode is GameMode.Classic or GameMode.Tutorial or GameMode.Super or GameMode.Extreme)
        {
            Transform.LocalScale = Cells?.TileScale ?? ScaleOf(mode);
            var anchor = Anchor(_position);
            if (anchor != null) Transform.LocalPosition = anchor.Transform.LocalPosition;
        }
        _sequence = Tweens.Sequence(World);
        _sequence.Append(Tweens.Fade(group, 1, 0.3f));
        _sequence.SetEase(Ease.InQuad);
        _sequence.Append(Tweens.ShakeRotation(Transform, 0.5f, 15, 10, 90, true));
        _sequence.SetAutoKill(false);
    }

    private void StartMergeAnimation()
    {
        _mergeRoutine.Stop();
        _mergeSteps ??= new MergeAnimation(this);
        _mergeSteps.Reset();
        StartCoroutine(_mergeSteps, _mergeRoutine);
    }

    /// <summary>The merge animation: after the slide's 0.2 s, the new picture, the pulse replayed, the mark cleared.</summary>
    private sealed class MergeAnimation(Tile tile) : RoutineSteps
    {
        protected override bool Next(int step, out Wait wait)
        {
            wait = Wait.Seconds(MoveTweenDuration / tile.Pace);
            if (step == 0) return true;
            tile.PlayMergeAnimation();
            return false;
        }
    }

    private void PlayMergeAnimation()
    {
        Show(Math.Clamp(_curNumber, 0, MaxLevel));
        // Reduced motion: the new picture without the pulse's wobble; so too on a board far faster than play (a
        // replay at max), where a pulse that outlasts many turns would leave the merged tiles dim.
        if (!Context.Settings.ReducedMotion && Pace < NoPulsePace) _sequence?.Restart();
        else if (GetComponent<CanvasGroup>() is { } group) group.Alpha = 1;
        MergedInTurn = false;
    }

    private void SlideTo(IntVector2 cell, Action? completed)
    {
        var target = GetPosition(cell);
        float duration = MoveTweenDuration / Pace;
        if (_slide == null) _slide = (MoveTween)Tweens.Move(Transform, target, duration).OnComplete(completed);
        else _slide.Replay(target, duration, completed);
    }

    /// <summary>The tile's turn ends now: a slide under way lands on its cell (a merged tile leaves), a merge due
    /// shows its new picture.</summary>
    public void FinishTurn()
    {
        _slide?.Finish();
        if (!_mergeRoutine.IsRunning) return;
        _mergeRoutine.Stop();
        PlayMergeAnimation();
    }

    /// <summary>The board (or the lesson's row) was moved by this much while the tile may be sliding: the slide
    /// goes on to the same cell.</summary>
    public void FollowMove(Vector3 by)
    {
        if (_slide is { IsPlaying: true }) _slide.Shift(by);
    }

    /// <summary>World position of the anchor of a cell (looked up on every call).</summary>
    private Vector3 GetPosition(IntVector2 position) => Anchor(position)?.Transform.Position ?? Transform.Position;

    /// <summary>The cell's anchor: on the tile's own board if it has one, else the current mode's, by name.</summary>
    private GameObject? Anchor(IntVector2 position) =>
        Cells != null ? Cells.Cell(position.X, position.Y) : World.Find(AnchorNames.Of(CurrentMode, position.X, position.Y));

    /// <summary>How much faster than the set durations the tile moves: its board's pace times the animation speed.</summary>
    private float Pace => (Cells?.Pace ?? 1) * Context.Settings.AnimationFactor;

    /// <summary>From this pace on a merge shows its new picture without the pulse.</summary>
    private const float NoPulsePace = 8;

    /// <summary>How much shorter a fade is with reduced motion.</summary>
    private const float ReducedFade = 2;

    private GameMode CurrentMode => Context.Game?.GameMode ?? GameMode.None;

    private static string[] BuildSpriteNames(string prefix)
    {
        var names = new string[Numbers.Length];
        for (int i = 0; i < names.Length; i++) names[i] = prefix + Numbers[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }
}
