/*
 * Checks how a mesh is prepared for drawing: which corners can share one vertex, and how triangles
 * are cut into chunks under a vertex limit. Plan gives a list of chunks for each submesh; a
 * chunk's Indices point into its Sources, and Sources point back to the mesh's vertices. The tests
 * follow both steps to rebuild the triangles and compare them with the mesh's own, whose second
 * and third corners the plan swaps.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public class GpuMeshCacheTests
{
    [Fact]
    public void Only_corners_equal_in_place_normal_and_colour_are_shared()
    {
        var p = new Vector3(1, 2, 3);
        var mesh = new Mesh
        {
            Vertices = new[] { p, p, p, p, new Vector3(0, 0, 0) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, Vector3.UnitY, Vector3.UnitY },
            Colors = new[] { Color.Red, Color.Red, Color.Red, Color.Blue, Color.Red },
        };
        // Each entry is the index of the first vertex equal to that one. Corner 1 matches corner
        // 0, corner 2 differs in normal, corner 3 in colour and corner 4 in place, so those three
        // stand for themselves.
        Assert.Equal(new[] { 0, 0, 2, 3, 4 }, GpuMeshCache.SharedCorners(mesh));
        // The depth pass only needs the place.
        Assert.Equal(new[] { 0, 0, 0, 0, 4 }, GpuMeshCache.SharedPositions(mesh));
    }

    [Fact]
    public void Shadow_plan_of_a_flat_shaded_box_keeps_every_triangle_on_eight_corners()
    {
        var box = Shapes.Box(new Vector3(1, 2, 3));
        var lit = GpuMeshCache.Plan(box, 65535);
        var shadow = GpuMeshCache.Plan(box, 65535, positionsOnly: true);

        // Six faces with four corners each give 24 lit vertices, since the faces meeting at a
        // corner have different normals. By position alone only the 8 corners of the box remain.
        Assert.Equal(24, Assert.Single(lit[0]).Sources.Length);
        var chunk = Assert.Single(shadow[0]);
        Assert.Equal(8, chunk.Sources.Length);
        Assert.Equal(box.Triangles.Length, chunk.Indices.Length);
        var v = box.Vertices;
        var tris = box.Triangles;
        // Triangles are compared by position, because a merged corner may point to a vertex of
        // another face. The tuples are ordered, so a changed winding fails too.
        var expected = new HashSet<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < tris.Length; i += 3) expected.Add((v[tris[i]], v[tris[i + 2]], v[tris[i + 1]]));
        var seen = new HashSet<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < chunk.Indices.Length; i += 3)
            seen.Add((v[chunk.Sources[chunk.Indices[i]]], v[chunk.Sources[chunk.Indices[i + 1]]], v[chunk.Sources[chunk.Indices[i + 2]]]));
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(64)]
    public void Large_meshes_split_into_chunks_that_keep_every_triangle(int maxVertices)
    {
        // A strip of 20 quads with shared corners, two submeshes.
        var v = new List<Vector3>();
        // Vertex 2i is the lower and 2i + 1 the upper corner of column i, 42 in all. No two share
        // a place, so the triangles below can be compared by vertex index.
        for (int i = 0; i <= 20; i++) { v.Add(new Vector3(i, 0, 0)); v.Add(new Vector3(i, 1, 0)); }
        var first = new List<int>();
        var second = new List<int>();
        // The first 12 quads use vertices 0 to 25 and the other 8 use 24 to 41, so the submeshes
        // share column 12 and need 26 and 18 vertices.
        for (int i = 0; i < 20; i++)
        {
            int a = i * 2, b = a + 1, c = a + 3, d = a + 2;
            (i < 12 ? first : second).AddRange(new[] { a, b, c, a, c, d });
        }
        var mesh = new Mesh { Vertices = v.ToArray() };
        mesh.RecalculateNormals();
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(first.ToArray(), 0);
        mesh.SetTriangles(second.ToArray(), 1);

        var plan = GpuMeshCache.Plan(mesh, maxVertices);

        Assert.Equal(2, plan.Length);
        for (int sub = 0; sub < 2; sub++)
        {
            var expected = new HashSet<(int, int, int)>();
            var tris = mesh.GetTriangles(sub);
            for (int i = 0; i < tris.Length; i += 3) expected.Add((tris[i], tris[i + 2], tris[i + 1]));
            var seen = new HashSet<(int, int, int)>();
            foreach (var chunk in plan[sub])
            {
                // A chunk holds at least one whole triangle, stays within the limit and lists no
                // source vertex twice.
                Assert.InRange(chunk.Sources.Length, 3, maxVertices);
                Assert.Equal(chunk.Sources.Length, chunk.Sources.Distinct().Count());
                for (int i = 0; i < chunk.Indices.Length; i += 3)
                    seen.Add((chunk.Sources[chunk.Indices[i]], chunk.Sources[chunk.Indices[i + 1]], chunk.Sources[chunk.Indices[i + 2]]));
            }
            Assert.Equal(expected, seen);
        }
        // Both submeshes fit in 64 vertices, so neither may be split without need.
        if (maxVertices == 64) Assert.All(plan, p => Assert.Single(p));
    }
}
