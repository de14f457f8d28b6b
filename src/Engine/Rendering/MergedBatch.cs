using System.Numerics;
using Raylib_cs;

namespace CityDrive.Engine;

/// <summary>
/// Small meshes of one frame moved into world space on the CPU and drawn as one: software GL pays far more per
/// draw than per vertex, and a car is a few dozen boxes and a handful of materials. The lit kind carries normals and
/// colours with each material's main colour baked in; the shadow kind carries positions only.
/// </summary>
internal sealed unsafe class MergedBatch
{
    /// <summary>Chunks up to this many vertices are merged; bigger ones (city tiles) are cheaper drawn as they are.</summary>
    public const int MaxChunkVertices = 2048;

    private const int Capacity = 65535;
    private const int MaxIndices = Capacity * 3;

    private readonly bool _lit;
    private Raylib_cs.Mesh _mesh;
    private bool _allocated, _uploaded;

    public MergedBatch(bool lit) => _lit = lit;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public bool IsEmpty => IndexCount == 0;

    /// <summary>Whether a chunk of this size still fits.</summary>
    public bool Fits(in Raylib_cs.Mesh chunk) =>
        VertexCount + chunk.VertexCount <= Capacity && IndexCount + chunk.TriangleCount * 3 <= MaxIndices;

    /// <summary>Whether the chunk kept its CPU copy (small chunks do) and so can be merged.</summary>
    public static bool CanMerge(in Raylib_cs.Mesh chunk, bool lit) =>
        chunk.Vertices != null && chunk.Indices != null && (!lit || chunk.Normals != null) && chunk.VertexCount <= MaxChunkVertices;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Appends the chunk placed by <paramref name="world"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public void Append(in Raylib_cs.Mesh chunk, in Matrix4x4 world, Color tint)
    {
        EnsureAllocated();
        int n = chunk.VertexCount, v0 = VertexCount;
        var dst = (Vector3*)_mesh.Vertices + v0;
        var src = (Vector3*)chunk.Vertices;
        for (int i = 0; i < n; i++) dst[i] = Vector3.Transform(src[i], world);
        if (_lit)
        {
            // Normals go through the inverse transpose, as the lit shader's normal matrix does.
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
            var ndst = (Vector3*)_mesh.Normals + v0;
            var nsrc = (Vector3*)chunk.Normals;
            for (int i = 0; i < n; i++) ndst[i] = MathUtil.NormalizeSafe(Vector3.TransformNormal(nsrc[i], normalMatrix));
            byte r = GpuMeshCache.ToByte(tint.R), g = GpuMeshCache.ToByte(tint.G), b = GpuMeshCache.ToByte(tint.B), a = GpuMeshCache.ToByte(tint.A);
            var cdst = _mesh.Colors + v0 * 4;
            if (chunk.Colors == null)
                for (int i = 0; i < n; i++) { cdst[i * 4] = r; cdst[i * 4 + 1] = g; cdst[i * 4 + 2] = b; cdst[i * 4 + 3] = a; }
            else
            {
                var csrc = chunk.Colors;
                for (int i = 0; i < n * 4; i += 4)
                {
                    cdst[i] = Mul(csrc[i], r);
                    cdst[i + 1] = Mul(csrc[i + 1], g);
                    cdst[i + 2] = Mul(csrc[i + 2], b);
                    cdst[i + 3] = Mul(csrc[i + 3], a);
                }
            }
        }
        int m = chunk.TriangleCount * 3;
        var idst = _mesh.Indices + IndexCount;
        var isrc = chunk.Indices;
        for (int i = 0; i < m; i++) idst[i] = (ushort)(isrc[i] + v0);
        VertexCount += n;
        IndexCount += m;
    }

    private static byte Mul(byte x, byte y) => (byte)((x * y + 127) / 255);

    /// <summary>Sends this frame's vertices and draws them with <paramref name="material"/> (world placement already applied).</summary>
    public void Draw(Raylib_cs.Material material)
    {
        if (IsEmpty) return;
        if (!_uploaded) Raylib.UploadMesh(ref _mesh, true);
        _uploaded = true;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, VertexCount * 12, 0);
        if (_lit)
        {
            Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, VertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, VertexCount * 4, 0);
        }
        // Slot 6 is the index buffer.
        Raylib.UpdateMeshBuffer(_mesh, 6, _mesh.Indices, IndexCount * 2, 0);
        var draw = _mesh;
        draw.VertexCount = VertexCount;
        draw.TriangleCount = IndexCount / 3;
        Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
    }

    /// <summary>This frame's merged vertices, normals, colours and indices (CPU side).</summary>
    internal ReadOnlySpan<Vector3> Positions => _allocated ? new ReadOnlySpan<Vector3>(_mesh.Vertices, VertexCount) : default;

    internal ReadOnlySpan<Vector3> Normals => _allocated && _lit ? new ReadOnlySpan<Vector3>(_mesh.Normals, VertexCount) : default;

    internal ReadOnlySpan<byte> Colors => _allocated && _lit ? new ReadOnlySpan<byte>(_mesh.Colors, VertexCount * 4) : default;

    internal ReadOnlySpan<ushort> Indices => _allocated ? new ReadOnlySpan<ushort>(_mesh.Indices, IndexCount) : default;

    private void EnsureAllocated()
    {
        if (_allocated) return;
        _mesh = new Raylib_cs.Mesh(Capacity, MaxIndices / 3);
        _mesh.AllocVertices();
        if (_lit)
        {
            _mesh.AllocNormals();
            _mesh.AllocColors();
        }
        _mesh.AllocIndices();
        _allocated = true;
    }

    public void Unload()
    {
        if (_uploaded) Raylib.UnloadMesh(_mesh);
        else if (_allocated)
        {
            Raylib.MemFree(_mesh.Vertices);
            if (_lit) { Raylib.MemFree(_mesh.Normals); Raylib.MemFree(_mesh.Colors); }
            Raylib.MemFree(_mesh.Indices);
        }
        _uploaded = _allocated = false;
        Clear();
    }
}
