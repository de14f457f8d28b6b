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
        Assert.Equal(new[] { 0, 0, 2, 3, 4 }, GpuMeshCache.SharedCorners(mesh));
    }
}
