/*
 * Holds an object's local position, scale and z rotation, and derives the world values from them
 * on demand. Nothing derived is cached: each world getter recurses through Parent up to the root,
 * so a parent's change shows at the next read and the cost grows with depth. Local setters ignore
 * equal values and otherwise report through Changed; the Position setter goes through
 * LocalPosition, so it follows the same path.
 */
using System.Numerics;

namespace Mergolin.Engine;

/// <summary>Position, scale and z rotation relative to the parent. World position composes the parents'
/// positions and scales (parents' rotations do not rotate their children: nothing in the game needs it).</summary>
public sealed class Transform
{
    private readonly GameObject _owner;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    internal Transform(GameObject owner) => _owner = owner;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            Changed();
        }
    }

    /// <summary>Rotation around the view axis in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value) return;
            _localRotation = value;
            Changed();
        }
    }

    private void Changed()
    {
        // An object inactive in the hierarchy stores the new value without marking the world
        // changed.
        if (_owner.ActiveInHierarchy) _owner.World.MarkChanged();
    }

    public GameObject GameObject => _owner;
    public Transform? Parent => _owner.Parent?.Transform;

    public Vector3 Position
    {
        get
        {
            var p = Parent;
            return p == null ? LocalPosition : p.Position + p.LossyScale * LocalPosition;
        }
        set
        {
            var p = Parent;
            if (p == null) { LocalPosition = value; return; }
            var s = p.LossyScale;
            // Inverts the getter: with the parent at X 100 and scale 2, world 140 stores (140 -
            // 100) / 2 = 20, which reads back as 100 + 2 * 20.
            LocalPosition = new Vector3(Div(value.X - p.Position.X, s.X), Div(value.Y - p.Position.Y, s.Y), Div(value.Z - p.Position.Z, s.Z));
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var p = Parent;
            return p == null ? LocalScale : p.LossyScale * LocalScale;
        }
    }

    public float WorldRotation
    {
        get
        {
            var p = Parent;
            return p == null ? LocalRotation : p.WorldRotation + LocalRotation;
        }
    }

    /// <summary>
    /// A parent axis scaled to zero gives local 0 rather than infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
