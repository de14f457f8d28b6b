using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityDrive.Engine;

/// <summary>
/// A collider from a mesh: a convex hull (can move with a rigid body) or, when not convex, a static triangle mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; Rebuild(); } }

    public bool Convex { get => _convex; set { _convex = value; Rebuild(); } }

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    /// <summary>The convex hull of the mesh, in the object's space with scale applied.</summary>
    internal RigidBodyShape? CreateConvexShape(Vector3 scale)
    {
        if (_mesh == null || _mesh.VertexCount < 4) return null;
        var verts = _mesh.VertexSpan;
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = PhysicsMath.J(verts[i] * scale);
        try
        {
            // many-vertex meshes are thinned to points on their hull so the support search stays cheap
            return jv.Length > 64 ? new PointCloudShape(ShapeHelper.SampleHull(jv, 3)) : new PointCloudShape(jv);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error($"mesh collider on \"{Name}\": mesh \"{_mesh.Name}\" has no volume for a convex shape");
            return null;
        }
    }

    /// <summary>Triangle shapes of a non-convex mesh, in the object's space with scale applied.</summary>
    internal TriangleMesh? CreateTriangleMesh(Vector3 scale)
    {
        if (_mesh == null) return null;
        var verts = _mesh.VertexSpan;
        var tris = _mesh.TriangleSpan;
        if (verts.Length < 3 || tris.Length < 3) return null;
        var indices = tris[..(tris.Length / 3 * 3)];
        foreach (int index in indices)
        {
            if ((uint)index >= (uint)verts.Length)
            {
                Log.Error($"mesh collider on \"{Name}\": mesh \"{_mesh.Name}\" has a triangle index {index} beyond its {verts.Length} vertices; no collider");
                return null;
            }
        }
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = PhysicsMath.J(verts[i] * scale);
        try
        {
            return new TriangleMesh(jv, indices, true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"mesh collider on \"{Name}\": mesh \"{_mesh.Name}\" gives no triangles ({e.Message})");
            return null;
        }
    }
}
