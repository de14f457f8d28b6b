/*
 * Checks the geometry that Shapes builds: winding and normals, the outer size of a bevelled box,
 * the facing of flat shapes, and the chain of coarser wheels for far views. The meshes are made
 * and read directly, without a host. Make turns a case name into a mesh, so a failing theory case
 * is reported by its shape.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public class ShapesTests
{
    /// <summary>
    /// Each name must have its own arm in Make, because an unmatched name yields the wheel.
    /// </summary>
    public static TheoryData<string> ShapeNames => new() { "box", "bevelled box", "tapered box", "cylinder", "cone", "sphere", "wedge", "wheel" };

    private static Mesh Make(string name) => name switch
    {
        "box" => Shapes.Box(2, 1, 3),
        "bevelled box" => Shapes.Box(2, 1, 3, null, 0.2f),
        "tapered box" => Shapes.TaperedBox(new Vector2(2, 3), new Vector2(1.5f, 1.5f), 1f, -0.3f),
        "cylinder" => Shapes.Cylinder(1, 2),
        "cone" => Shapes.Cone(1, 2),
        "sphere" => Shapes.Sphere(1),
        "wedge" => Shapes.Wedge(new Vector3(2, 1, 3)),
        _ => Shapes.Wheel(0.4f, 0.3f),
    };

    // Front faces must face outwards (they are the ones drawn) and their normals must agree with the winding.
    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Every_face_winds_and_points_outwards(string name)
    {
        var mesh = Make(name);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        var centre = mesh.Bounds.Center;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The cross product points to the side the triangle faces: (0,0,0), (0,0,1), (1,0,0)
            // gives (0,1,0), which is up. A triangle without area gives zero and fails the check
            // against its normal.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"{name}: triangle {i / 3} winds against its normal");
            if (name == "wheel") continue; // the recessed rim faces inwards on purpose
            // The offset runs from the middle of the bounds to the middle of the triangle. A face
            // whose plane passes through that centre gives about zero, which the small tolerance
            // lets through.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > -1e-5f, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void A_bevel_keeps_the_outer_size()
    {
        var plain = Shapes.Box(2, 1, 3);
        var bevelled = Shapes.Box(2, 1, 3, null, 0.2f);
        // The bevel has to cut into the box instead of growing it, so the bounds stay at 2 x 1 x
        // 3.
        Assert.Equal(plain.Bounds, bevelled.Bounds);
        Assert.Equal(new Vector3(2, 1, 3), bevelled.Bounds.Size);
    }

    [Fact]
    public void Plane_and_quad_face_up_and_towards_minus_z()
    {
        Assert.All(Shapes.Plane(4, 4).Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(Shapes.Quad(1, 1).Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void A_wheel_brings_a_coarser_stand_in_of_the_same_size_for_far_off()
    {
        var wheel = Shapes.Wheel(0.4f, 0.3f);
        var lod = Assert.IsType<Mesh>(wheel.Lod);
        Assert.True(lod.VertexCount * 2 < wheel.VertexCount, $"{lod.VertexCount} of {wheel.VertexCount} vertices");
        // Equal submesh counts let the same list of materials fit both meshes.
        Assert.Equal(wheel.SubMeshCount, lod.SubMeshCount);
        Assert.True(Vector3.Distance(wheel.Bounds.Center, lod.Bounds.Center) < 0.02f);
        // a hexagon reaches a little less far across its flats
        Assert.InRange(Vector3.Distance(wheel.Bounds.Extents, lod.Bounds.Extents), 0f, 0.4f * 0.15f);
        // a few pixels across it drops the rim's lip and spoke gaps as well
        var plain = Assert.IsType<Mesh>(lod.Lod);
        Assert.True(plain.VertexCount < lod.VertexCount, $"{plain.VertexCount} of {lod.VertexCount} vertices");
        Assert.Equal(Shapes.PlainPixels, lod.LodPixels);
        Assert.InRange(Vector3.Distance(lod.Bounds.Extents, plain.Bounds.Extents), 0f, 0.4f * 0.1f);
        Assert.Null(plain.Lod);
    }
}
