/*
 * Keeps an object's placement relative to its parent and derives the world values on demand. Each
 * world getter climbs the parent chain recursively with nothing cached, so a moved parent shows in
 * its children at the next read. All local setters end in Changed, which marks the world as
 * changed, but only for a value that differs and an owner active in the hierarchy.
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

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            Changed();
        }
    }

    public Vector3 localScale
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
    public float localRotation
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
        if (_owner.activeInHierarchy) _owner.world.MarkChanged();
    }

    public GameObject gameObject => _owner;
    public Transform? parent => _owner.parent?.transform;

    public Vector3 position
    {
        get
        {
            var p = parent;
            return p == null ? localPosition : p.position + p.lossyScale * localPosition;
        }
        set
        {
            var p = parent;
            if (p == null) { localPosition = value; return; }
            var s = p.lossyScale;
            // Inverts the getter, since only the local value is stored. With the parent at X 100
            // and scale 2, setting X to 140 stores 20, which reads back as 100 + 2 * 20.
            localPosition = new Vector3(Div(value.X - p.position.X, s.X), Div(value.Y - p.position.Y, s.Y), Div(value.Z - p.position.Z, s.Z));
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var p = parent;
            return p == null ? localScale : p.lossyScale * localScale;
        }
    }

    public float worldRotation
    {
        get
        {
            var p = parent;
            return p == null ? localRotation : p.worldRotation + localRotation;
        }
    }

    /// <summary>
    /// On an axis where the parent's scale is 0 no local offset can reach the target, so 0 is
    /// stored rather than an infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
