using System.Numerics;

namespace Mergolin.Engine;

/// <summary>Position, scale and z rotation relative to the parent. World position composes the parents'
/// positions and scales (parents' rotations do not rotate their children: nothing in the game needs it).</summary>
public sealed class Transform
{
    private readonly GameObject _owner;

    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    /// <summary>Rotation around the view axis in degrees, counter-clockwise.</summary>
    public float localRotation;

    internal Transform(GameObject owner) => _owner = owner;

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

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
