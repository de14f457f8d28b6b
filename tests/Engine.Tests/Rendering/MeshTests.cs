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
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 3, 4, 5 }, 2);
        mesh.SetTriangles(new[] { 1, 2, 3, 2, 3, 4 }, 1);
        mesh.SetTriangles(new[] { 5, 4, 3 }, 0);

        Assert.Equal(new[] { 5, 4, 3 }, mesh.GetTriangles(0));
        Assert.Equal(new[] { 1, 2, 3, 2, 3, 4 }, mesh.GetTriangles(1));
        Assert.Equal(new[] { 3, 4, 5 }, mesh.GetTriangles(2));
        Assert.Equal(new[] { 5, 4, 3, 1, 2, 3, 2, 3, 4, 3, 4, 5 }, mesh.Triangles);

        var copy = mesh.Clone();
        mesh.Triangles = new[] { 0, 1, 2 };
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(3, copy.SubMeshCount);
        Assert.Equal(new[] { 3, 4, 5 }, copy.GetTriangles(2));
    }
}
