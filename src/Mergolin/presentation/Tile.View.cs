using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Tweening;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Screens;

namespace Mergolin.Board;

/// <summary>The view side of a tile: anchors by name for the current mode, the mode's scale, the picture
/// of its level, the fade-in, the slide and the merge pulse.</summary>
public sealed partial class Tile
{
    private static readonly Vector3 _normalScale = Vector3.One;
    private static readonly Vector3 _superModeScale = new(0.667f, 0.667f, 0.667f);
    private static readonly Vector3 _extremeModeScale = new(0.5f, 0.5f, 0.5f);

    private static readonly string[] SpriteNames = BuildSpriteNames();

    public Image? tileImage;
    private Sequence? _sequence;
    private MoveTween? _slide;
    private FadeTween? _initFade;
    private readonly Routine _mergeRoutine = new();
    private MergeAnimation? _mergeSteps;

    public static string SpriteName(int level) => SpriteNames[level];

    public void init(IntVector2 position, int number)
    {
        var group = GetComponent<CanvasGroup>()!;
        mergedInTurn = false;
        _curNumber = number;
        tileImage = GetComponent<Image>();
        tileImage!.sprite = world.resources.GetSprite(SpriteNames[number]);
        _position = position;
        _slide?.Kill();
        transform.position = _getPosition(position);
        switch (CurrentMode)
        {
            case GameMode.Classic: transform.localScale = _normalScale; break;
            case GameMode.Super: transform.localScale = _superModeScale; break;
            case GameMode.Extreme: transform.localScale = _extremeModeScale; break;
        }
        gameObject.SetActive(true);
        if (_initFade == null) _initFade = (FadeTween)Tweens.Fade(group, 1, 0.5f).SetEase(Ease.InQuad);
        else _initFade.Replay(1, 0.5f);
    }

    /// <summary>First-show set-up, once per tile object: the pulse sequence that every merge replays.</summary>
    protected override void Start()
    {
        tileImage = GetComponent<Image>();
        var group = GetComponent<CanvasGroup>()!;
        group.alpha = 0.1f;
        var mode = CurrentMode;
        Vector3? scale = mode switch
        {
            GameMode.Classic or GameMode.Tutorial => _normalScale,
            GameMode.Super => _superModeScale,
            GameMode.Extreme => _extremeModeScale,
            _ => null,
        };
        if (scale is { } s)
        {
            transform.localScale = s;
            var anchor = world.Find(AnchorNames.Of(mode, _position.x, _position.y));
            if (anchor != null) transform.localPosition = anchor.transform.localPosition;
        }
        _sequence = Tweens.Sequence(world);
        _sequence.Append(Tweens.Fade(group, 1, 0.3f));
        _sequence.SetEase(Ease.InQuad);
        _sequence.Append(Tweens.ShakeRotation(transform, 0.5f, 15, 10, 90, true));
        _sequence.SetAutoKill(false);
    }

    private void _startMergeAnimation()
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
            wait = Wait.Seconds(MOVE_TWEEN_DURATION);
            if (step == 0) return true;
            tile._mergeAnimation();
            return false;
        }
    }

    private void _mergeAnimation()
    {
        if (tileImage != null) tileImage.sprite = world.resources.GetSprite(SpriteNames[Math.Clamp(_curNumber, 0, MaxLevel)]);
        _sequence?.Restart();
        mergedInTurn = false;
    }

    private void _slideTo(IntVector2 cell, Action? completed)
    {
        var target = _getPosition(cell);
        if (_slide == null) _slide = (MoveTween)Tweens.Move(transform, target, MOVE_TWEEN_DURATION).OnComplete(completed);
        else _slide.Replay(target, MOVE_TWEEN_DURATION, completed);
    }

    /// <summary>The board (or the lesson's row) was moved by this much while the tile may be sliding: the slide
    /// goes on to the same cell.</summary>
    public void FollowMove(Vector3 by)
    {
        if (_slide is { isPlaying: true }) _slide.Shift(by);
    }

    /// <summary>World position of the anchor of a cell for the current mode (looked up on every call).</summary>
    private Vector3 _getPosition(IntVector2 position)
    {
        var anchor = world.Find(AnchorNames.Of(CurrentMode, position.x, position.y));
        return anchor?.transform.position ?? transform.position;
    }

    private static GameMode CurrentMode => GameManager.instance?.gameMode ?? GameMode.None;

    private static string[] BuildSpriteNames()
    {
        var names = new string[NUMBERS.Length];
        for (int i = 0; i < names.Length; i++) names[i] = "tile_" + NUMBERS[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }
}
