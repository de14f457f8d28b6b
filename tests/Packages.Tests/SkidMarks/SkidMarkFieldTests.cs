/*
 * Checks the geometry and bookkeeping of the skid-mark field by feeding it points directly,
 * without a car. A SkidStrip passed by ref carries the state of one track from one Extend to the
 * next, while the field owns the meshes and the counts. Creating a HeadlessHost starts a new
 * world, and Instance then refers to that world's field.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.SkidMarks;

namespace CityDrive.Tests.SkidMarks;

public class SkidMarkFieldTests
{
    private static Mesh[] Meshes(SkidMarkField marks) =>
        marks.GetComponentsInChildren<MeshFilter>().Select(f => f.SharedMesh!).ToArray();

    [Fact]
    public void A_strip_lays_joined_quads_on_the_road_a_little_above_it()
    {
        var host = new HeadlessHost();
        var marks = SkidMarkField.Instance;
        var strip = new SkidStrip();
        // Nine points 0.5 m apart, from z = 0 to z = 4, make eight quads.
        for (int i = 0; i <= 8; i++) marks.Extend(ref strip, new Vector3(0, 0, i * 0.5f), Vector3.UnitY, 0.2f, 1f);
        host.Step(1f / 60f);
        Assert.Equal(8, marks.SegmentCount); // the first point only starts the strip
        var mesh = Meshes(marks).Single(m => m.VertexCount > 0);
        var v = mesh.Vertices;
        Assert.All(v, p => Assert.Equal(marks.Lift, p.Y, 4));
        Assert.All(v, p => Assert.Equal(0.1f, MathF.Abs(p.X), 4));
        // Each quad starts where the last one ended.
        for (int q = 1; q < 8; q++)
        {
            // A quad has four vertices, the first two on its starting edge and the last two on its
            // ending edge, so vertices 2 and 3 must reappear as 4 and 5.
            Assert.Equal(v[(q - 1) * 4 + 2], v[q * 4]);
            Assert.Equal(v[(q - 1) * 4 + 3], v[q * 4 + 1]);
        }
        // Wound to face up from the road.
        var t = mesh.Triangles;
        var n = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        Assert.True(n.Y > 0f);

        // Points closer than a segment apart wait for the tyre to move on.
        marks.Extend(ref strip, new Vector3(0, 0, 4.1f), Vector3.UnitY, 0.2f, 1f);
        Assert.Equal(8, marks.SegmentCount);
        // Without End, the distant next point would be joined to the strip by a ninth quad. After
        // it, that point only starts a new strip.
        strip.End();
        marks.Extend(ref strip, new Vector3(5, 0, 0), Vector3.UnitY, 0.2f, 1f);
        Assert.Equal(8, marks.SegmentCount);
    }

    [Fact]
    public void The_oldest_marks_give_way_when_the_ring_is_full()
    {
        var host = new HeadlessHost();
        // Added before Instance is first read, so that Instance finds this three-chunk field.
        var marks = new SceneObject(SkidMarkField.ObjectName).AddComponent<SkidMarkField>(m => m.Chunks = 3);
        Assert.Same(marks, SkidMarkField.Instance);
        var strip = new SkidStrip();
        int capacity = 3 * SkidMarkField.ChunkSegments;
        for (int i = 0; i <= capacity + 10; i++) marks.Extend(ref strip, new Vector3(0, 0, i * 0.3f), Vector3.UnitY, 0.2f, 0.5f);
        host.Step(1f / 60f);
        Assert.Equal(capacity + 10, marks.SegmentsAdded);
        // Room is made a whole chunk at a time: the ten extra segments clear the oldest chunk,
        // leaving two full chunks and ten new segments.
        Assert.Equal(2 * SkidMarkField.ChunkSegments + 10, marks.SegmentCount);
        // The newest mark is kept and the very first is gone.
        var all = Meshes(marks).SelectMany(m => m.Vertices).ToArray();
        Assert.Contains(all, p => p.Z > (capacity + 9) * 0.3f);
        Assert.DoesNotContain(all, p => p.Z < 0.31f);
    }

    [Fact]
    public void Each_world_gets_its_own_marks()
    {
        _ = new HeadlessHost();
        var first = SkidMarkField.Instance;
        Assert.Same(first, SkidMarkField.Instance);
        _ = new HeadlessHost();
        Assert.NotSame(first, SkidMarkField.Instance);
    }
}
