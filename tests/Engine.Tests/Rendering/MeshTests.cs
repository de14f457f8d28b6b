using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void Submeshes_are_replaced_one_at_a_time()
    {
        var mesh = new Mesh { Vertices = new Vector3[6] };
        mesh.SubMeshCount = 3;
        // Filled in the order 0, 2, 1, and then 0 again, to show that a write to one submesh
        // leaves the others alone, even when the lengths differ.
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 3, 4, 5 }, 2);
        mesh.SetTriangles(new[] { 1, 2, 3, 2, 3, 4 }, 1);
        mesh.SetTriangles(new[] { 5, 4, 3 }, 0);

        Assert.Equal(new[] { 5, 4, 3 }, mesh.GetTriangles(0));
        Assert.Equal(new[] { 1, 2, 3, 2, 3, 4 }, mesh.GetTriangles(1));
        Assert.Equal(new[] { 3, 4, 5 }, mesh.GetTriangles(2));
        // The joined list follows the submesh number, not the order of the calls.
        Assert.Equal(new[] { 5, 4, 3, 1, 2, 3, 2, 3, 4, 3, 4, 5 }, mesh.Triangles);

        var copy = mesh.Clone();
        // Assigning the whole list folds the mesh back to one submesh; the clone made before it
        // keeps its three.
        mesh.Triangles = new[] { 0, 1, 2 };
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(3, copy.SubMeshCount);
        Assert.Equal(new[] { 3, 4, 5 }, copy.GetTriangles(2));
    }

    [Fact]
    public void SetData_copies_in_place_while_the_sizes_stay_and_the_mesh_never_aliases_the_callers_arrays()
    {
        // Starts with two submeshes and six indices, so the first SetData has to change the sizes
        // and drop back to one submesh.
        var mesh = new Mesh { Triangles = new[] { 0, 1, 2, 0, 2, 1 } };
        mesh.SubMeshCount = 2;
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        var n = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var c = new[] { Color.Red, Color.Red, Color.Red };
        int[] t = { 0, 2, 1 };
        mesh.SetData(v, n, c, t);
        int version = mesh.Version;
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), mesh.Bounds.Center);

        // The sizes are unchanged from here on, so the second call must not allocate on this
        // thread. It still has to raise Version and recompute the bounds: x now runs from 0 to 4,
        // so the centre moves to 2.
        long before = GC.GetAllocatedBytesForCurrentThread();
        v[1] = new Vector3(4, 0, 0);
        mesh.SetData(v, n, c, t);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(mesh.Version > version);
        Assert.Equal(new Vector3(2f, 0f, 0.5f), mesh.Bounds.Center);

        v[1] = new Vector3(9, 9, 9); // the caller's array is not the mesh's
        Assert.Equal(new Vector3(4, 0, 0), mesh.VertexSpan[1]);
        mesh.SetData(v.AsSpan(0, 2), n.AsSpan(0, 2), c.AsSpan(0, 2), ReadOnlySpan<int>.Empty);
        Assert.Equal(2, mesh.VertexCount);
    }
}

/// <summary>
/// Covers the walk along the Lod chain, including where it has to stop.
/// </summary>
public class MeshLodTests
{
    private static Mesh Tri(string name) => new(name) { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 2 } };

    // full below 40 px -> mid, mid below 12 px -> coarse
    [Theory]
    [InlineData(300f, "full")]
    [InlineData(40f, "full")]
    [InlineData(39.9f, "mid")]
    [InlineData(12f, "mid")]
    [InlineData(5f, "coarse")]
    [InlineData(0f, "coarse")]
    public void The_drawn_stand_in_goes_down_the_chain_by_screen_radius(float pixels, string expected)
    {
        // Only full gets its own LodPixels; mid keeps the default. The limit itself still counts
        // as large enough: 40 stays on full and 39.9 goes to mid.
        var coarse = Tri("coarse");
        var mid = Tri("mid");
        mid.Lod = coarse;
        var full = Tri("full");
        full.Lod = mid;
        full.LodPixels = 40f;
        Assert.Equal(expected, full.ForScreenRadius(pixels).Name);
    }

    [Fact]
    public void An_empty_stand_in_and_a_chain_that_loops_back_end_the_walk()
    {
        var full = Tri("full");
        // A mesh without triangles would draw nothing, so the walk stays on the last one that has
        // some.
        full.Lod = new Mesh("empty");
        Assert.Same(full, full.ForScreenRadius(1f));

        // Either mesh will do as the answer; what matters is that the walk ends.
        var a = Tri("a");
        var b = Tri("b");
        a.Lod = b;
        b.Lod = a;
        Assert.Contains(a.ForScreenRadius(1f).Name, new[] { "a", "b" });
    }
}
