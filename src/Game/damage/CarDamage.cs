/*
 * Pushes body vertices near a collision point and can put the stored shape back. Start caches the
 * squared range and stores each mesh's vertices; OnCollisionEnter turns the first contact into a
 * 0..1 strength and passes it to OnMeshForce, which moves the vertices. Repair, also bound to R,
 * writes the stored vertices back. originalMeshData runs parallel to meshList, so both must keep
 * the same order.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Damage;

/// <summary>Dents the car's body meshes where it is hit and restores the stored shape on repair.</summary>
public sealed class CarDamage : Behaviour
{
    public float maxMoveDelta = 0.1f;
    public float maxCollisionStrength = 1.0f;
    public float YforceDamp = 0.1f;
    public float demolutionRange = 0.5f;
    /// <summary>
    /// Blends the push direction: 0 pushes vertices straight away from the hit point, 1 pushes them
    /// horizontally towards the car's origin.
    /// </summary>
    public float impactDirManipulator = 0f;
    public MeshFilter[] meshList = Array.Empty<MeshFilter>();
    /// <summary>
    /// Computed once in Start, so a later change to demolutionRange has no effect until this is
    /// updated too.
    /// </summary>
    public float sqrDemRange;
    public permaVertsColl[] originalMeshData = Array.Empty<permaVertsColl>();

    protected override void Start()
    {
        sqrDemRange = demolutionRange * demolutionRange;
        LoadOriginalMeshData();
    }

    /// <summary>
    /// Must run before the first dent, because Repair treats whatever is stored here as the
    /// undamaged shape.
    /// </summary>
    public void LoadOriginalMeshData()
    {
        originalMeshData = new permaVertsColl[meshList.Length];
        for (int i = 0; i < meshList.Length; i++)
            originalMeshData[i].permaVerts = meshList[i].Mesh?.Vertices ?? Array.Empty<Vector3>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R)) Repair();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Contacts.Count == 0) return;
        var contact = collision.Contacts[0];
        OnMeshForce(contact.Point, ImpactStrength(collision.RelativeVelocity, contact.Point, contact.Normal));
    }

    /// <summary>0..1: the impact speed (vertical part damped) along the contact normal towards the car's origin.</summary>
    public float ImpactStrength(Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        var v = relativeVelocity;
        // With the default damping, a velocity of (0.6, -5, 0) becomes (0.6, -0.5, 0), length
        // 0.78. If the normal points straight at the car's origin, the strength is 0.78; a normal
        // facing away gives a negative product, clamped to 0.
        v.Y *= YforceDamp;
        var toOrigin = Transform.Position - point;
        var d = toOrigin.Length() > 1e-5f ? Vector3.Normalize(toOrigin) : Vector3.Zero;
        return MathUtil.Clamp01(v.Length() * Vector3.Dot(normal, d) / maxCollisionStrength);
    }

    public void OnMeshForce(Vector4 originPosAndForce) =>
        OnMeshForce(new Vector3(originPosAndForce.X, originPosAndForce.Y, originPosAndForce.Z), originPosAndForce.W);

    public void OnMeshForce(Vector3 originPos, float force)
    {
        force = MathUtil.Clamp01(force);
        var carPos = Transform.Position;
        var carScale = Transform.LocalScale;
        var carInverse = Quaternion.Inverse(Transform.Rotation);
        foreach (var filter in meshList)
        {
            var mesh = filter.Mesh;
            if (mesh == null) continue;
            var verts = mesh.Vertices;
            var meshPos = filter.Transform.Position;
            var meshRot = filter.Transform.Rotation;
            bool moved = false;
            for (int i = 0; i < verts.Length; i++)
            {
                var w = meshPos + Vector3.Transform(verts[i] * carScale, meshRot);
                var d = w - originPos;
                float sq = d.LengthSquared();
                if (sq >= sqrDemRange) continue;
                // At range 0.5, a vertex 0.25 away has falloff 1 - 0.0625 / 0.25 = 0.75, so full
                // force moves it 0.075 with the default maxMoveDelta.
                float falloff = 1f - sq / sqrDemRange;
                var c = new Vector3(carPos.X - w.X, 0f, carPos.Z - w.Z);
                var dir = Slerp(d, c, impactDirManipulator);
                float len = dir.Length();
                // A vertex exactly at the hit point may have no direction to move in, and dividing
                // by its zero length would give NaN.
                if (len <= 1e-5f) continue;
                var displacement = dir / len * (force * falloff * maxMoveDelta);
                // The displacement was worked out in world axes, so the car's rotation is undone
                // before it is added to the stored vertex.
                verts[i] += Vector3.Transform(displacement, carInverse);
                moved = true;
            }
            if (!moved) continue;
            mesh.Vertices = verts;
            mesh.RecalculateBounds();
        }
    }

    public void Repair()
    {
        // The second bound makes Repair do nothing before Start has stored the shapes.
        for (int i = 0; i < meshList.Length && i < originalMeshData.Length; i++)
        {
            var mesh = meshList[i].Mesh;
            if (mesh == null) continue;
            mesh.Vertices = originalMeshData[i].permaVerts;
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
    }

    /// <summary>Spherical interpolation of two vectors: the angle and the length are interpolated.</summary>
    internal static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = MathUtil.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-12f || lb < 1e-12f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        // Rounding can push the dot product just past 1, where Acos returns NaN.
        float dot = MathUtil.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float angle = MathF.Acos(dot);
        float len = la + (lb - la) * t;
        // Nearly parallel vectors have a cross product close to zero, which cannot serve as a
        // rotation axis.
        if (angle < 1e-6f) return Vector3.Lerp(na, nb, t) * len;
        Vector3 axis;
        if (MathF.PI - angle < 1e-4f)
        {
            // opposite vectors: rotate about any axis perpendicular to a
            axis = Vector3.Cross(na, MathF.Abs(na.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        else axis = Vector3.Cross(na, nb);
        // Halfway from (2, 0, 0) to (0, 0, 4) the angle is 45 degrees and the length 3, giving
        // about (2.12, 0, 2.12).
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
        return Vector3.Transform(na, q) * len;
    }
}
