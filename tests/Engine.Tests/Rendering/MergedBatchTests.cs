/*
 * Checks the batch that joins small meshes into one set of vertex arrays, with each mesh moved to
 * its world place and its tint worked into the colours. The tests build triangles in native memory
 * with Triangle, ask CanMerge, append them and read the batch's arrays back. Native memory is not
 * garbage collected, so the finally blocks release the batch and the triangles even when an
 * assertion fails.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public unsafe class MergedBatchTests
{
    // One triangle in the x-y plane, its normal along z, coloured grey 200.
    private static Raylib_cs.Mesh Triangle(bool colors = true)
    {
        // The counts must be set before the Alloc calls, which size their arrays from them.
        var m = new Raylib_cs.Mesh(3, 1);
        m.AllocVertices();
        m.AllocNormals();
        if (colors) m.AllocColors();
        m.AllocIndices();
        var p = (Vector3*)m.Vertices;
        p[0] = new Vector3(0, 0, 0); p[1] = new Vector3(1, 0, 0); p[2] = new Vector3(0, 1, 0);
        var n = (Vector3*)m.Normals;
        for (int i = 0; i < 3; i++) n[i] = Vector3.UnitZ;
        // Four bytes for each of three vertices, so alpha is 200 as well.
        if (colors)
            for (int i = 0; i < 12; i++) m.Colors[i] = 200;
        m.Indices[0] = 0; m.Indices[1] = 2; m.Indices[2] = 1;
        return m;
    }

    /// <summary>
    /// Releases the arrays one by one. The struct arrives by value, so the caller's pointers still
    /// hold the old addresses afterwards and must not be used or freed again.
    /// </summary>
    private static void Free(Raylib_cs.Mesh m)
    {
        Raylib_cs.Raylib.MemFree(m.Vertices);
        Raylib_cs.Raylib.MemFree(m.Normals);
        if (m.Colors != null) Raylib_cs.Raylib.MemFree(m.Colors);
        Raylib_cs.Raylib.MemFree(m.Indices);
    }

    [Fact]
    public void Merged_triangles_land_where_the_renderer_would_put_them_with_their_colour_and_shared_indices()
    {
        var tri = Triangle();
        var plain = Triangle(colors: false);
        var batch = new MergedBatch(lit: true);
        try
        {
            // Stretched along x, tilted about y, moved: the normal must stay square to the stretched surface.
            var world = Matrix4x4.CreateScale(3, 1, 1) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(10, 2, -4);
            Assert.True(MergedBatch.CanMerge(tri, lit: true));
            batch.Append(tri, world, new Color(0.5f, 1f, 0f, 1f));
            batch.Append(plain, Matrix4x4.Identity, new Color(0.2f, 0.4f, 0.6f, 1f));

            Assert.Equal(6, batch.VertexCount);
            for (int i = 0; i < 3; i++)
                Assert.True(Vector3.Distance(Vector3.Transform(((Vector3*)tri.Vertices)[i], world), batch.Positions[i]) < 1e-5f);
            var p = batch.Positions;
            var n = batch.Normals[0];
            // Scaling must not change the normal's length, and a zero dot product with two edges
            // means it is square to the whole triangle.
            Assert.Equal(1f, n.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(n, p[1] - p[0]), 4);
            Assert.Equal(0f, Vector3.Dot(n, p[2] - p[0]), 4);
            // 200 x tint; a chunk without colours takes the tint itself.
            Assert.Equal(new byte[] { 100, 200, 0, 200 }, batch.Colors[..4].ToArray());
            // The second mesh starts at byte 12, after three vertices of four bytes. Its tint
            // becomes 0.2 x 255 = 51, 0.4 x 255 = 102 and 0.6 x 255 = 153.
            Assert.Equal(new byte[] { 51, 102, 153, 255 }, batch.Colors[12..16].ToArray());
            // The second mesh's indices 0, 2, 1 are raised by the three vertices already in the
            // batch, giving 3, 5, 4.
            Assert.Equal(new ushort[] { 0, 2, 1, 3, 5, 4 }, batch.Indices.ToArray());

            // Clearing must also reset that offset, or the next mesh's indices would start at 6.
            batch.Clear();
            Assert.True(batch.IsEmpty);
            batch.Append(plain, Matrix4x4.Identity, Color.White);
            Assert.Equal(new ushort[] { 0, 2, 1 }, batch.Indices.ToArray());
        }
        finally
        {
            batch.Unload();
            Free(tri);
            Free(plain);
        }
    }

    [Fact]
    public void Only_small_chunks_with_their_data_still_at_hand_are_merged()
    {
        var tri = Triangle();
        try
        {
            Assert.True(MergedBatch.CanMerge(tri, lit: false));
            // Mesh is a struct, so each variant below changes only its own copy. The copies share
            // the native arrays, and tri keeps all the pointers, so freeing it once releases
            // everything.
            var big = tri;
            big.VertexCount = MergedBatch.MaxChunkVertices + 1;
            Assert.False(MergedBatch.CanMerge(big, lit: true));
            var uploaded = tri;
            uploaded.Vertices = null; // the cache frees the CPU copy of big chunks
            Assert.False(MergedBatch.CanMerge(uploaded, lit: false));
            var noNormals = tri;
            noNormals.Normals = null;
            Assert.False(MergedBatch.CanMerge(noNormals, lit: true));
            // An unlit batch has no use for normals, so their absence matters only to a lit one.
            Assert.True(MergedBatch.CanMerge(noNormals, lit: false));
        }
        finally { Free(tri); }
    }
}
