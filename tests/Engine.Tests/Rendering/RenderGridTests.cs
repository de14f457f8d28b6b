/*
 * Checks which renderers a RenderGrid visits for one fixed view while objects are hidden, moved,
 * hung under another root or destroyed, and after a new host replaces the world. The tests change
 * the scene and then call Seen, which updates the grid, queries it and returns sorted names, so
 * the order of visits does not matter. Stop sits in a finally block so that it runs even when an
 * assertion fails.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public class RenderGridTests
{
    // A camera at the origin looking down +z, 150 m deep: sees z = 0..150 in a 90 degree wedge.
    private static readonly Frustum Ahead = new(RenderMath.View(Vector3.Zero, Quaternion.Identity) * RenderMath.Perspective(90f, 1f, 0.1f, 150f));

    /// <summary>
    /// Update has to come before Query, since it takes in the changes made since the last call. The
    /// default reach of 1000 goes well past the 150 m view depth, so only the frustum limits the
    /// result unless a test passes less.
    /// </summary>
    private static string[] Seen(RenderGrid grid, float reach = 1000f)
    {
        var list = new List<Renderer>();
        grid.Update();
        grid.Query(Vector3.Zero, reach, Ahead, false, Ahead, list);
        return list.Select(r => r.SceneObject.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    [Fact]
    public void Only_renderers_of_active_objects_in_cells_the_view_sees_are_visited_and_moves_are_followed()
    {
        var host = new HeadlessHost();
        var grid = new RenderGrid();
        try
        {
            Shapes.CreateBox("ahead", new Vector3(0, 1, 60), Vector3.One, Color.White);
            Shapes.CreateBox("behind", new Vector3(0, 1, -300), Vector3.One, Color.White);
            var parked = Shapes.CreateBox("parked", new Vector3(5, 1, 40), Vector3.One, Color.White);
            // Its centre lies behind the camera, but it spans z = -1600 to 400 and so reaches into
            // the view.
            Shapes.CreateBox("ground", new Vector3(0, -1, -600), new Vector3(2000, 1, 2000), Color.White); // wider than a cell
            var car = new SceneObject("car");
            car.Transform.Position = new Vector3(0, 0, -400);
            var body = Shapes.CreateBox("car body", Vector3.Zero, Vector3.One, Color.White, car.Transform);
            body.Transform.Position = new Vector3(0, 1, -400);
            host.Step(1f / 60f);
            Assert.Equal(new[] { "ahead", "ground", "parked" }, Seen(grid));

            parked.SetActive(false);
            Assert.Equal(new[] { "ahead", "ground" }, Seen(grid));
            // Count covers the active renderers whether seen or not: ahead, behind, ground and the
            // car body, without parked.
            Assert.Equal(4, grid.Count);

            // The car's root moves; its body comes along into view.
            car.Transform.Position = new Vector3(0, 0, 80);
            Assert.Equal(new[] { "ahead", "car body", "ground" }, Seen(grid));

            // Hung under another root, the body follows that root from then on.
            var trailer = new SceneObject("trailer");
            trailer.Transform.Position = new Vector3(0, 0, 80);
            // Both roots stand at z = 80 here, so the body stays in view. Only the trailer then
            // moves away, and the body vanishing with it shows that it no longer follows the car.
            body.Transform.SetParent(trailer.Transform);
            trailer.Transform.Position = new Vector3(0, 0, -500);
            Assert.Equal(new[] { "ahead", "ground" }, Seen(grid));

            parked.SetActive(true);
            SceneObject.Destroy(SceneObject.Find("ahead")!);
            host.Step(1f / 60f);
            Assert.Equal(new[] { "ground", "parked" }, Seen(grid));
            // Cells out of reach are not looked at (the wide ground still is).
            Assert.Equal(new[] { "ground" }, Seen(grid, reach: 5f).Where(n => n != "parked").ToArray());
        }
        finally { grid.Stop(); }
    }

    [Fact]
    public void A_new_world_starts_the_grid_over()
    {
        _ = new HeadlessHost();
        var grid = new RenderGrid();
        try
        {
            Shapes.CreateBox("old", new Vector3(0, 1, 50), Vector3.One, Color.White);
            // Querying once makes sure the grid holds the old box before the world is replaced.
            // The new box takes the same place, so an old one left behind would show up too.
            Assert.Equal(new[] { "old" }, Seen(grid));
            _ = new HeadlessHost();
            Shapes.CreateBox("new", new Vector3(0, 1, 50), Vector3.One, Color.White);
            Assert.Equal(new[] { "new" }, Seen(grid));
        }
        finally { grid.Stop(); }
    }
}
