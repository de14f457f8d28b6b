/*
 * Supplies a sphere shape sized from radius and scale; setting either property calls Rebuild.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityDrive.Engine;

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; Rebuild(); } }

    public float Radius { get => _radius; set { _radius = value; Rebuild(); } }

    internal override Vector3 CenterOffset => _center;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        // The largest axis wins, since a sphere cannot stretch: radius 0.5 at scale (1, -3, 2)
        // gives 1.5; zero becomes 0.001.
        return new SphereShape(MathF.Max(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f));
    }
}
