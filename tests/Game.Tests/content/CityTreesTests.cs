/*
 * Checks that the tree tiles of a three-block city all carry a coarser mesh, that it still shows
 * the same trees, and that it takes over only past FarTreeDistance. The switch is tested from both
 * sides by turning distances into pixel radii.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;

namespace CityDrive.Tests.Content;

public class CityTreesTests
{
    [Fact]
    public void Tree_tiles_draw_a_coarser_copy_of_the_same_trees_only_beyond_the_far_distance()
    {
        Settings.ApplyOverride("city.blocks=3");
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(GameContent.CityScene);
        var tiles = SceneObject.FindObjectsOfType<MeshFilter>().Where(f => f.SceneObject.Name.StartsWith("Trees ")).ToList();
        Assert.NotEmpty(tiles);
        float radiansPerPixel = 2f * MathF.Tan(30f * MathUtil.Deg2Rad) / 720f;
        foreach (var tile in tiles)
        {
            var near = tile.SharedMesh!;
            var far = Assert.IsType<Mesh>(near.Lod);
            Assert.True(far.VertexCount < near.VertexCount * 0.7f, $"{tile.SceneObject.Name}: {far.VertexCount} of {near.VertexCount}");
            // Losing a tree, or a part of one, could remove a colour; an equal count and a nearly
            // unmoved centre are taken as signs that only detail went.
            Assert.Equal(near.Colors.Distinct().Count(), far.Colors.Distinct().Count());
            Assert.True(Vector3.Distance(near.Bounds.Center, far.Bounds.Center) < 0.5f, tile.SceneObject.Name);
            float radius = near.Bounds.Extents.Length();
            // The margins of 10 percent either side keep rounding at the exact switching distance
            // out of the result.
            Assert.Same(near, near.ForScreenRadius(radius / (radiansPerPixel * CityBuilder.FarTreeDistance * 0.9f)));
            Assert.Same(far, near.ForScreenRadius(radius / (radiansPerPixel * CityBuilder.FarTreeDistance * 1.1f)));
        }
    }
}
