/*
 * Builds a Jitter capsule from local radius and height at the object's scale; each setter stores
 * its value, then calls Rebuild.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityDrive.Engine;

/// <summary>A capsule standing along the object's local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vector3 Center { get => _center; set { _center = value; Rebuild(); } }

    public float Radius { get => _radius; set { _radius = value; Rebuild(); } }

    /// <summary>Total height, end caps included.</summary>
    public float Height { get => _height; set { _height = value; Rebuild(); } }

    internal override Vector3 CenterOffset => _center;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        // The cross-section stays round, so the larger of the X and Z scales applies.
        float r = MathF.Max(_radius * MathF.Max(s.X, s.Z), 1e-3f);
        // Total height covers at least both caps: at scale 1, radius 0.5 and height 0.6 give h =
        // 1, a straight part of 0.
        float h = MathF.Max(_height * s.Y, 2f * r);
        return new CapsuleShape(r, h - 2f * r);
    }
}
