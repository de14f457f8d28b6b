using System.Numerics;
using Raylib_cs;

namespace CityDrive.Engine;

/// <summary>One mesh on the GPU: per submesh, chunks of at most 65535 vertices (raylib draws with 16-bit indices).</summary>
internal sealed class GpuMesh
{
    public int Version;
    public Raylib_cs.Mesh[][] SubMeshes = Array.Empty<Raylib_cs.Mesh[]>();

    /// <summary>
    /// The same triangles with positions only, corners shared by place alone: the depth pass needs nothing else,
    /// and a flat-shaded box then has 8 corners to transform instead of 24. Made on the first shadow draw.
    /// </summary>
    public Raylib_cs.Mesh[][]? ShadowSubMeshes;
    public Bounds Bounds;
    public long LastUsedFrame;
}

/// <summary>Uploads meshes when first drawn and again when their <see cref="Mesh.Version"/> moved; frees unused ones.</summary>
internal static class GpuMeshCache
{
    private const int MaxChunkVertices = 65535;
    private const long EvictAfterFrames = 600;
    private static readonly Dictionary<Mesh, GpuMesh> Meshes = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Mesh> Evict = new();
    private static bool _warnedBadIndex;

    public static int Count => Meshes.Count;

    /// <summary>Position-only chunks of every submesh for the shadow pass (see <see cref="GpuMesh.ShadowSubMeshes"/>).</summary>
    public static Raylib_cs.Mesh[][] ShadowChunks(Mesh mesh, GpuMesh gpu)
    {
        if (gpu.ShadowSubMeshes != null) return gpu.ShadowSubMeshes;
        var plan = Plan(mesh, MaxChunkVertices, positionsOnly: true);
        var subs = new Raylib_cs.Mesh[plan.Length][];
        for (int sub = 0; sub < plan.Length; sub++)
        {
            subs[sub] = new Raylib_cs.Mesh[plan[sub].Count];
            for (int i = 0; i < plan[sub].Count; i++) subs[sub][i] = MakeChunk(mesh, plan[sub][i], positionsOnly: true);
        }
        return gpu.ShadowSubMeshes = subs;
    }

    public static GpuMesh Get(Mesh mesh, long frame)
    {
        if (!Meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Version = mesh.Version - 1 };
            Meshes[mesh] = gpu;
        }
        if (gpu.Version != mesh.Version)
        {
            Release(gpu);
            Upload(mesh, gpu);
            gpu.Version = mesh.Version;
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>Frees meshes nobody drew for a while (destroyed cars, an unloaded scene).</summary>
    public static void EvictUnused(long frame)
    {
        Evict.Clear();
        foreach (var (mesh, gpu) in Meshes)
            if (frame - gpu.LastUsedFrame > EvictAfterFrames) Evict.Add(mesh);
        foreach (var mesh in Evict)
        {
            Release(Meshes[mesh]);
            Meshes.Remove(mesh);
        }
    }

    public static void Clear()
    {
        foreach (var gpu in Meshes.Values) Release(gpu);
        Meshes.Clear();
    }

    private static void Release(GpuMesh gpu)
    {
        foreach (var sub in gpu.SubMeshes)
            foreach (var m in sub) Raylib.UnloadMesh(m);
        gpu.SubMeshes = Array.Empty<Raylib_cs.Mesh[]>();
        if (gpu.ShadowSubMeshes != null)
            foreach (var sub in gpu.ShadowSubMeshes)
                foreach (var m in sub) Raylib.UnloadMesh(m);
        gpu.ShadowSubMeshes = null;
    }

    private static void Upload(Mesh mesh, GpuMesh gpu)
    {
        if (mesh.NormalSpan.Length != mesh.VertexCount && mesh.VertexCount > 0)
        {
            mesh = mesh.Clone();
            mesh.RecalculateNormals();
        }
        var v = mesh.VertexSpan;
        gpu.Bounds = default;
        if (v.Length > 0)
        {
            Vector3 min = v[0], max = v[0];
            foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            gpu.Bounds = Bounds.FromMinMax(min, max);
        }
        var plan = Plan(mesh, MaxChunkVertices);
        var subs = new Raylib_cs.Mesh[plan.Length][];
        for (int sub = 0; sub < plan.Length; sub++)
        {
            subs[sub] = new Raylib_cs.Mesh[plan[sub].Count];
            for (int i = 0; i < plan[sub].Count; i++) subs[sub][i] = MakeChunk(mesh, plan[sub][i]);
        }
        gpu.SubMeshes = subs;
    }

    /// <summary>What one GPU draw holds: which mesh vertices, and triangles as 16-bit indices into that list.</summary>
    internal readonly record struct Chunk(int[] Sources, ushort[] Indices);

    /// <summary>
    /// Splits every submesh into chunks of at most <paramref name="maxVertices"/> vertices, sharing equal corners and
    /// turning each triangle round for GL (engine front faces are clockwise on screen, GL's counter-clockwise).
    /// </summary>
    internal static List<Chunk>[] Plan(Mesh mesh, int maxVertices, bool positionsOnly = false)
    {
        var v = mesh.VertexSpan;
        // Scratch arrays from the pool: smoke and skid marks re-upload every frame.
        var pool = System.Buffers.ArrayPool<int>.Shared;
        var canon = pool.Rent(v.Length);
        var remap = pool.Rent(v.Length);
        var chunkOf = pool.Rent(v.Length);
        if (positionsOnly) SharedPositions(mesh, canon);
        else SharedCorners(mesh, canon);
        var plan = new List<Chunk>[mesh.SubMeshCount];
        Array.Fill(chunkOf, -1, 0, v.Length);
        var sources = new List<int>();
        var indices = new List<ushort>();
        int chunkId = 0;
        void Take(int k)
        {
            if (chunkOf[k] != chunkId)
            {
                chunkOf[k] = chunkId;
                remap[k] = sources.Count;
                sources.Add(k);
            }
            indices.Add((ushort)remap[k]);
        }
        void Flush(List<Chunk> into)
        {
            if (indices.Count > 0) into.Add(new Chunk(sources.ToArray(), indices.ToArray()));
            sources.Clear();
            indices.Clear();
            chunkId++;
        }
        for (int s = 0; s < plan.Length; s++)
        {
            var chunks = plan[s] = new List<Chunk>();
            var tris = mesh.SubMeshSpan(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
                {
                    if (!_warnedBadIndex) Log.Error($"mesh \"{mesh.Name}\" has a triangle index outside its {v.Length} vertices; such triangles are skipped");
                    _warnedBadIndex = true;
                    continue;
                }
                a = canon[a]; b = canon[b]; c = canon[c];
                int fresh = (chunkOf[a] != chunkId ? 1 : 0) + (chunkOf[b] != chunkId ? 1 : 0) + (chunkOf[c] != chunkId ? 1 : 0);
                if (sources.Count + fresh > maxVertices) Flush(chunks);
                Take(a); Take(c); Take(b);
            }
            Flush(chunks);
        }
        pool.Return(canon);
        pool.Return(remap);
        pool.Return(chunkOf);
        return plan;
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Color Color);

    /// <summary>
    /// For each vertex, the first one equal to it in position, normal and colour. Builders that give every triangle
    /// its own corners would otherwise make software GL shade each shared corner several times.
    /// </summary>
    internal static int[] SharedCorners(Mesh mesh)
    {
        var canon = new int[mesh.VertexCount];
        SharedCorners(mesh, canon);
        return canon;
    }

    private static readonly Dictionary<Corner, int> CornerSeen = new();
    private static readonly Dictionary<Vector3, int> PlaceSeen = new();

    private static void SharedCorners(Mesh mesh, int[] canon)
    {
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var c = mesh.ColorSpan;
        bool colors = c.Length == v.Length;
        var seen = CornerSeen;
        seen.Clear();
        seen.EnsureCapacity(v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            var key = new Corner(v[i], n[i], colors ? c[i] : default);
            if (!seen.TryGetValue(key, out int first)) seen[key] = first = i;
            canon[i] = first;
        }
        // A city tile leaves a large table behind; let it go rather than hold it for the rest of the run.
        if (v.Length > 4096) { seen.Clear(); seen.TrimExcess(64); }
    }

    /// <summary>For each vertex, the first one at the same place (normal and colour ignored).</summary>
    internal static int[] SharedPositions(Mesh mesh)
    {
        var canon = new int[mesh.VertexCount];
        SharedPositions(mesh, canon);
        return canon;
    }

    private static void SharedPositions(Mesh mesh, int[] canon)
    {
        var v = mesh.VertexSpan;
        var seen = PlaceSeen;
        seen.Clear();
        seen.EnsureCapacity(v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            if (!seen.TryGetValue(v[i], out int first)) seen[v[i]] = first = i;
            canon[i] = first;
        }
        if (v.Length > 4096) { seen.Clear(); seen.TrimExcess(64); }
    }

    private static unsafe Raylib_cs.Mesh MakeChunk(Mesh mesh, Chunk chunk, bool positionsOnly = false)
    {
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var c = mesh.ColorSpan;
        bool normals = !positionsOnly;
        bool colors = !positionsOnly && c.Length == v.Length && c.Length > 0;
        var (sources, indices) = chunk;
        var rm = new Raylib_cs.Mesh(sources.Length, indices.Length / 3);
        rm.AllocVertices();
        if (normals) rm.AllocNormals();
        if (colors) rm.AllocColors();
        rm.AllocIndices();
        for (int i = 0; i < sources.Length; i++)
        {
            int k = sources[i];
            rm.Vertices[i * 3] = v[k].X;
            rm.Vertices[i * 3 + 1] = v[k].Y;
            rm.Vertices[i * 3 + 2] = v[k].Z;
            if (normals)
            {
                rm.Normals[i * 3] = n[k].X;
                rm.Normals[i * 3 + 1] = n[k].Y;
                rm.Normals[i * 3 + 2] = n[k].Z;
            }
            if (colors)
            {
                rm.Colors[i * 4] = ToByte(c[k].R);
                rm.Colors[i * 4 + 1] = ToByte(c[k].G);
                rm.Colors[i * 4 + 2] = ToByte(c[k].B);
                rm.Colors[i * 4 + 3] = ToByte(c[k].A);
            }
        }
        for (int i = 0; i < indices.Length; i++) rm.Indices[i] = indices[i];
        Raylib.UploadMesh(ref rm, false);
        // Small chunks keep their CPU copy: the renderer merges them into one draw per frame (see MergedBatch).
        if (sources.Length <= MergedBatch.MaxChunkVertices) return rm;
        // The GPU holds the data now; drop the CPU copies (UnloadMesh skips null pointers). The index array stays:
        // DrawMesh draws indexed only while it is set.
        Raylib.MemFree(rm.Vertices); rm.Vertices = null;
        if (normals) { Raylib.MemFree(rm.Normals); rm.Normals = null; }
        if (colors) { Raylib.MemFree(rm.Colors); rm.Colors = null; }
        return rm;
    }

    internal static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
