/*
 * Checks StaticBatch.Combine, which merges the renderers under a root into fewer objects and
 * returns those. Material colours go into the vertices, while a different emission or a large
 * distance keeps renderers in separate meshes. Sources that were merged report IsBatched, and
 * those the filter turns down do not. The Box helper puts a unit cube under the root for each
 * source.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public class StaticBatchTests
{
    private static MeshRenderer Box(string name, Transform parent, Vector3 position, Material material)
    {
        var obj = Shapes.CreateObject(name, Shapes.Box(Vector3.One), material, position, parent);
        return obj.GetComponent<MeshRenderer>()!;
    }

    [Fact]
    public void Merges_by_emission_bakes_colour_and_place_and_leaves_out_what_is_excluded()
    {
        _ = new HeadlessHost();
        var root = new SceneObject("City");
        // The root is moved off the origin so that a mix-up of local and world space would show in
        // the bounds.
        root.Transform.Position = new Vector3(100, 0, 0);
        var red = new Material("red", Color.Red);
        var blue = new Material("blue", Color.Blue);
        var lamp = new Material("lamp", Color.White, new Color(1f, 0.9f, 0.5f));
        var a = Box("a", root.Transform, new Vector3(0, 0, 0), red);
        var b = Box("b", root.Transform, new Vector3(10, 0, 0), blue);
        var c = Box("c", root.Transform, new Vector3(20, 0, 0), lamp);
        var kept = Box("wheel", root.Transform, new Vector3(30, 0, 0), red);

        var combined = StaticBatch.Combine(root, r => r.SceneObject.Name != "wheel");

        // Red and blue both have black emission and share one mesh, and the glowing lamp gets the
        // other.
        Assert.Equal(2, combined.Count);
        Assert.True(a.IsBatched && b.IsBatched && c.IsBatched);
        Assert.False(kept.IsBatched);
        var plain = combined.Select(o => o.GetComponent<MeshRenderer>()!).Single(r => r.SharedMaterial!.Emission == Color.Black);
        var mesh = plain.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // A box has 24 vertices, four for each of its six faces, so two boxes make 48. The
        // excluded wheel would have raised it to 72.
        Assert.Equal(48, mesh.VertexCount);
        Assert.Contains(Color.Red, mesh.Colors);
        Assert.Contains(Color.Blue, mesh.Colors);
        // Vertices are in the root's space and the merged object sits on the root, so the world place is unchanged.
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), mesh.Bounds.Min);
        // Box b stands at x = 10 and reaches half a unit further. In the world that is 110.5, once
        // the root's 100 is added.
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), mesh.Bounds.Max);
        Assert.Equal(new Vector3(100, 0, 0), plain.Transform.Position);
        Assert.Equal(new Vector3(1f, 0.9f, 0.5f), ToVector(combined.Select(o => o.GetComponent<MeshRenderer>()!.SharedMaterial!.Emission).Single(e => e != Color.Black)));
    }

    [Fact]
    public void Far_apart_renderers_land_in_separate_cells_so_they_can_still_be_culled()
    {
        _ = new HeadlessHost();
        var root = new SceneObject("City");
        var wall = new Material("wall", Color.White);
        Box("near", root.Transform, Vector3.Zero, wall);
        // Both boxes share one material, so the 500 units between them are the only reason for two
        // meshes.
        Box("far", root.Transform, new Vector3(500, 0, 0), wall);
        Assert.Equal(2, StaticBatch.Combine(root).Count);
    }

    /// <summary>
    /// Alpha is left out, so the emission comparison covers only red, green and blue.
    /// </summary>
    private static Vector3 ToVector(Color c) => new(c.R, c.G, c.B);
}
