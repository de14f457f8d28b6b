/*
 * Checks the two ways a MeshFilter gives out its mesh. SharedMesh is the object that several
 * filters may hold, so a write to it shows in all of them. Reading Mesh gives the filter a private
 * copy, which takes the place of the shared one for that filter alone.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public class MeshFilterTests
{
    private static MeshFilter Filter(Mesh mesh)
    {
        var obj = new SceneObject("part");
        obj.AddComponent<MeshRenderer>();
        return obj.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
    }

    [Fact]
    public void A_vertex_write_shows_on_every_renderer_sharing_the_mesh_and_on_no_other()
    {
        _ = new HeadlessHost();
        var shared = Shapes.Box(Vector3.One);
        var a = Filter(shared);
        var b = Filter(shared);
        var own = Filter(shared);
        var other = Filter(Shapes.Box(Vector3.One));
        var ownMesh = own.Mesh!; // takes a private copy before the dent

        var v = shared.Vertices;
        v[0] += new Vector3(0, -0.3f, 0);
        shared.Vertices = v;

        Assert.Equal(v[0], a.SharedMesh!.Vertices[0]);
        Assert.Equal(v[0], b.SharedMesh!.Vertices[0]);
        Assert.NotEqual(v[0], ownMesh.Vertices[0]);
        Assert.NotEqual(v[0], other.SharedMesh!.Vertices[0]);
    }

    [Fact]
    public void Denting_a_private_mesh_leaves_the_shared_one_and_the_other_cars()
    {
        _ = new HeadlessHost();
        var shared = Shapes.Box(Vector3.One);
        var car1 = Filter(shared);
        var car2 = Filter(shared);
        var before = shared.Vertices[3];

        var mesh = car1.Mesh!;
        Assert.NotSame(shared, mesh);
        // A second read must return the same copy, or earlier dents would be lost.
        Assert.Same(mesh, car1.Mesh);
        var v = mesh.Vertices;
        v[3] = Vector3.Zero;
        mesh.Vertices = v;

        // After the read of Mesh, SharedMesh on this filter gives the private copy too, so the
        // dent is visible through both.
        Assert.Equal(Vector3.Zero, car1.SharedMesh!.Vertices[3]);
        Assert.Equal(before, car2.SharedMesh!.Vertices[3]);
        Assert.Equal(before, shared.Vertices[3]);
    }
}
