/*
 * Checks that the global RenderRegistry drops destroyed renderers, keeps each survivor's
 * RegistryIndex equal to its place in the list, and starts empty with a new HeadlessHost.
 * Destroyed objects are looked for only after a host step.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void Destroyed_renderers_and_cameras_leave_and_the_rest_stay_findable()
    {
        var host = new HeadlessHost();
        var boxes = Enumerable.Range(0, 6).Select(i => Shapes.CreateBox($"b{i}", new Vector3(i, 0, 0), Vector3.One, Color.White)).ToList();
        var cam = new SceneObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // b1 goes from the middle while b5 is last, so a removal that fills the gap with the last
        // entry moves b5, which is destroyed further down.
        SceneObject.Destroy(boxes[1]);
        SceneObject.Destroy(boxes[4]);
        SceneObject.Destroy(cam);
        host.Step(1f / 60f);

        var names = RenderRegistry.Renderers.Select(r => r.SceneObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "b0", "b2", "b3", "b5" }, names);
        // Names are sorted above because removal may reorder the list, but index and position must
        // still agree for every entry.
        for (int i = 0; i < RenderRegistry.Renderers.Count; i++) Assert.Equal(i, RenderRegistry.Renderers[i].RegistryIndex);
        Assert.Null(Camera.Main);

        // Removing after a swap must still find the moved entry.
        SceneObject.Destroy(boxes[5]);
        SceneObject.Destroy(boxes[0]);
        host.Step(1f / 60f);
        Assert.Equal(new[] { "b2", "b3" }, RenderRegistry.Renderers.Select(r => r.SceneObject.Name).OrderBy(n => n).ToArray());
    }

    [Fact]
    public void A_new_world_starts_with_none_of_the_old_ones_renderers()
    {
        _ = new HeadlessHost();
        Shapes.CreateBox("old", Vector3.Zero, Vector3.One, Color.White);
        _ = new HeadlessHost();
        Shapes.CreateBox("new", Vector3.Zero, Vector3.One, Color.White);
        Assert.Equal(new[] { "new" }, RenderRegistry.Renderers.Select(r => r.SceneObject.Name).ToArray());
    }
}
