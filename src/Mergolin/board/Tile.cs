using Mergolin.Engine;
using Mergolin.Engine.Tweening;

namespace Mergolin.Board;

/// <summary>
/// A tile: its level, its cell and its merge mark (this file), and how it is placed and animated on the
/// cell anchors (Tile.View.cs). The board and the tutorial drive it only through init, position,
/// curNumber and the two forms of tweenAndDisable.
/// </summary>
public sealed partial class Tile : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    /// <summary>The value of each level: 2 to the power (level + 1).</summary>
    public static readonly int[] Numbers = [2, 4, 8, 16, 32, 64, 128, 256, 512, 1024, 2048, 4096, 8192, 16384, 32768];

    /// <summary>The highest level; two tiles of this level do not merge (there is no next value or picture).</summary>
    public const int MaxLevel = 14;

    public const float MoveTweenDuration = 0.2f;

    /// <summary>Raised by a merge into this tile until its merge animation ends; such a tile does not merge again.</summary>
    public bool MergedInTurn;

    private int _curNumber;
    private IntVector2 _position;
    private Stack<Tile>? _tilesPool;

    public int CurNumber
    {
        get => _curNumber;
        set
        {
            _curNumber = value;
            MergedInTurn = true;
            if (GameObject.ActiveSelf) StartMergeAnimation();
        }
    }

    public IntVector2 Position
    {
        get => _position;
        set
        {
            _position = value;
            SlideTo(value, null);
        }
    }

    /// <summary>The board's form: slides to the cell, then deactivates and goes back to the pool. The cell it
    /// remembers stays the old one.</summary>
    public void TweenAndDisable(IntVector2 newPosition, Stack<Tile> tilesPool)
    {
        _tilesPool = tilesPool;
        SlideTo(newPosition, _deactivateGOHandler ??= DeactivateGO);
    }

    /// <summary>The tutorial's form: slides to the cell, then deactivates; no pool.</summary>
    public void TweenAndDisable(IntVector2 newPosition) =>
        SlideTo(newPosition, _deactivateTutorialHandler ??= DeactivateTutorial);

    /// <summary>Off the board at once: a slide under way stops where it is, without its end.</summary>
    public void Vanish()
    {
        _slide?.Kill();
        GameObject.SetActive(false);
    }

    private Action? _deactivateGOHandler;
    private Action? _deactivateTutorialHandler;

    private void DeactivateGO()
    {
        GameObject.SetActive(false);
        _tilesPool?.Push(this);
    }

    private void DeactivateTutorial() => GameObject.SetActive(false);
}
