using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Merges the renderers under a root into a few large meshes, so thousands of static boxes cost a few draw calls.
/// Meshes are grouped by what the shader cannot vary per vertex (emission, transparency, shadow casting) and by a
/// grid cell, so far cells are still culled; each material's main colour is baked into the vertex colours. The merged
/// meshes sit under the root in its local space, so a moving root (a car body) may be combined too.
/// Merged renderers stop drawing; later changes to their meshes or materials no longer show, so leave out whatever
/// changes at run time (lamps, wheels, dents) with <paramref name="include"/>.
/// </summary>
public static class StaticBatch
{
    public const float DefaultCellSize = 80f;

    private readonly record struct GroupKey(Color Emission, bool Transparent, bool CastShadows, int CellX, int CellZ);

    /// <summary>Combines the active renderers under <paramref name="root"/>; returns the new combined objects.</summary>
    public static List<SceneObject> Combine(SceneObject root, Func<MeshRenderer, bool>? include = null, float cellSize = DefaultCellSize)
    {
        var created = new List<SceneObject>();
        var rootInverse = Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var groups = new Dictionary<GroupKey, MeshBuilder>();
        var order = new List<GroupKey>();
        int merged = 0;
        cellSize = MathF.Max(1f, cellSize);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsDrawn || (include != null && !include(r))) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var local = r.Transform.LocalToWorldMatrix * rootInverse;
            var centre = Vector3.Transform(mesh.Bounds.Center, local);
            int cx = (int)MathF.Floor(centre.X / cellSize), cz = (int)MathF.Floor(centre.Z / cellSize);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var m = r.SlotMaterial(s) ?? new Material();
                var key = new GroupKey(m.ShaderEmission, m.Transparent, m.CastShadows && r.CastShadows, cx, cz);
                if (!groups.TryGetValue(key, out var builder))
                {
                    builder = new MeshBuilder();
                    groups[key] = builder;
                    order.Add(key);
                }
                builder.Append(mesh, s, local, m.MainColor);
            }
            r.IsBatched = true;
            merged++;
        }
        int n = 0;
        foreach (var key in order)
        {
            var obj = new SceneObject($"Combined {n++}", root.Transform);
            var mesh = groups[key].ToMesh(obj.Name);
            var material = new Material(obj.Name, Color.White, key.Emission.WithAlpha(1f)) { Transparent = key.Transparent, CastShadows = key.CastShadows, Reflectivity = key.Emission.A };
            obj.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
            obj.AddComponent<MeshRenderer>(mr => { mr.SharedMaterial = material; mr.CastShadows = key.CastShadows; });
            created.Add(obj);
        }
        if (merged >= 100) Log.Info($"static batch under \"{root.Name}\": {merged} renderers merged into {created.Count} meshes");
        return created;
    }
}
