/*
 * Checks the coarser meshes of tree and street prop tiles in a three-block city. For each tile it
 * compares the near mesh with its Lod for corners, colours and centre, then asks ForScreenRadius
 * for a mesh just inside and just outside the far distance.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;

namespace CityDrive.Tests.Content;

public class CityFarTilesTests
{
    // trees lose a third of their corners or more; street props keep their bench boxes, and a corner block with
    // only benches and fences has nothing to make coarser
    [Theory]
    [InlineData("Trees ", CityBuilder.FarTreeDistance, 0.7f, true)]
    [InlineData("Street Props ", CityBuilder.FarPropDistance, 0.95f, false)]
    public void Tiles_draw_a_coarser_copy_of_the_same_things_only_beyond_the_far_distance(string tileName, float farDistance, float maxShare, bool everyTile)
    {
        Settings.ApplyOverride("city.blocks=3");
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(GameContent.CityScene);
        var tiles = SceneObject.FindObjectsOfType<MeshFilter>().Where(f => f.SceneObject.Name.StartsWith(tileName)).ToList();
        Assert.NotEmpty(tiles);
        // The size one pixel covers at unit distance, for a 60 degree view 720 pixels high: about
        // 0.0016.
        float radiansPerPixel = 2f * MathF.Tan(30f * MathUtil.Deg2Rad) / 720f;
        // At least half the tiles need a coarser copy: 3 of 5 passes (6 >= 5), 2 of 5 does not.
        if (!everyTile) Assert.True(tiles.Count(t => t.SharedMesh!.Lod != null) * 2 >= tiles.Count);
        foreach (var tile in tiles)
        {
            var near = tile.SharedMesh!;
            if (!everyTile && near.Lod == null) continue;
            var far = Assert.IsType<Mesh>(near.Lod);
            Assert.True(far.VertexCount < near.VertexCount * maxShare, $"{tile.SceneObject.Name}: {far.VertexCount} of {near.VertexCount}");
            Assert.Equal(near.Colors.Distinct().Count(), far.Colors.Distinct().Count());
            Assert.True(Vector3.Distance(near.Bounds.Center, far.Bounds.Center) < 0.5f, tile.SceneObject.Name);
            float radius = near.Bounds.Extents.Length();
            // Distance is turned into a radius in pixels, so nearer means larger. With a radius of
            // 16 and a far distance of 100, the two calls ask for about 111 and 91 pixels.
            Assert.Same(near, near.ForScreenRadius(radius / (radiansPerPixel * farDistance * 0.9f)));
            Assert.Same(far, near.ForScreenRadius(radius / (radiansPerPixel * farDistance * 1.1f)));
        }
    }
}
