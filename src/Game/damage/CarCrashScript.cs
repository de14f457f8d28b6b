/*
 * Shifts mesh vertices along their local Y axis around a clicked point, by an amount that falls
 * linearly with distance. Start takes the vertices from the renderer's shared mesh, Update turns a
 * left click into a raycast, and Crash edits modifiedVertices and writes them back. Shifts build
 * up from click to click because the array is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Damage;

/// <summary>Developer test tool: a click raises the vertices of one shared mesh around the hit point.</summary>
public sealed class CarCrashScript : Behaviour
{
    public MeshFilter? renderer;
    public Mesh? mesh;
    public float force = 1f;
    public float range = 0.5f;
    public Vector3[] originalVertices = Array.Empty<Vector3>();
    public Vector3[] modifiedVertices = Array.Empty<Vector3>();

    private const int ProbeVertex = 34;

    protected override void Start()
    {
        mesh = renderer?.SharedMesh;
        if (mesh != null) modifiedVertices = mesh.Vertices;
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var pointer = Input.MousePosition;
        var direction = cam.ScreenPointToDirection(new Vector3(pointer.X, pointer.Y, 0f));
        if (Physics.Raycast(cam.Transform.Position, direction, out var hit, float.PositiveInfinity, Layers.DefaultRaycastMask))
            Crash(hit.Point, 0f);
    }

    /// <summary>
    /// Call this while the mesh still has the shape to keep, since ReturnToOriginal writes back
    /// whatever was stored here.
    /// </summary>
    public void GetOriginalVerticesLocations()
    {
        mesh = renderer?.SharedMesh;
        if (mesh != null) originalVertices = mesh.Vertices;
    }

    public void ReturnToOriginal()
    {
        if (mesh == null) return;
        mesh.Vertices = originalVertices;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
    }

    public void Crash(Vector3 position, float speed)
    {
        // The log line reads vertex 34, so a mesh with 34 vertices or fewer is left unchanged.
        if (renderer == null || mesh == null || modifiedVertices.Length <= ProbeVertex) return;
        var m = renderer.Transform.LocalToWorldMatrix;
        var probe = Vector3.Transform(modifiedVertices[ProbeVertex], m);
        float probeDistance = Vector3.Distance(probe, position);
        float probeFalloff = 1f - probeDistance / range;
        Log.Info(DiagnosticLine(probe, position, probeDistance, probeFalloff, force));
        for (int k = 0; k < modifiedVertices.Length; k++)
        {
            // The hit point is in world space, so each vertex is taken there before its distance
            // is measured.
            var w = Vector3.Transform(modifiedVertices[k], m);
            float falloff = 1f - Vector3.Distance(w, position) / range;
            // With force 1 and range 0.5, a vertex 0.25 away has falloff 0.5 and rises 0.5 in
            // mesh-local units; one at the hit point rises the full 1.
            modifiedVertices[k] += new Vector3(0f, force * falloff, 0f);
        }
        mesh.Vertices = modifiedVertices;
        mesh.RecalculateNormals();
    }

    internal static string DiagnosticLine(Vector3 vertex, Vector3 point, float distance, float falloff, float force) =>
        "Vertex pos:" + Format(vertex) + " Point pos:" + Format(point) + " Distance:" + distance.ToString(CultureInfo.InvariantCulture)
        + " falloff:" + falloff.ToString(CultureInfo.InvariantCulture) + "  Force:" + Format(new Vector3(0f, force * falloff, 0f));

    internal static string Format(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
