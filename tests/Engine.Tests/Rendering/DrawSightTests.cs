using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public class DrawSightTests
{
    // A camera at the origin looking along +Z (60 degrees, 720 pixels high, drawing to 400 m): what a sphere of radius
    // 1 holding boxes of half-diagonal up to `largest` at the given place may show. Whatever the renderer could draw
    // there (in view and at least its minimum of pixels, or casting a shadow into the sun's box) must count as seen.
    [Theory]
    [InlineData(0f, 0f, 50f, 0.5f, false, true)] // ahead
    [InlineData(0f, 0f, 150f, 0.5f, false, true)] // ahead, still over the pixel minimum
    [InlineData(0f, 0f, 390f, 0.5f, false, false)] // ahead, under it (the renderer skips it)
    [InlineData(0f, 0f, 390f, 1f, false, true)] // a larger box at the same place is drawn
    [InlineData(0f, 0f, -20f, 0.5f, false, false)] // behind, no sun
    [InlineData(0f, 0f, -20f, 0.5f, true, true)] // behind, but its shadow may fall into view
    [InlineData(0f, 0f, -200f, 0.5f, true, false)] // behind, beyond the sun's box
    [InlineData(31f, 0f, 50f, 0.5f, false, true)] // just outside the view, its sphere reaching in
    [InlineData(60f, 0f, 50f, 0.5f, false, false)] // well outside the view
    public void A_sphere_counts_as_seen_where_the_renderer_could_draw_it(float x, float y, float z, float largest, bool sun, bool seen)
    {
        _ = new HeadlessHost();
        Screen.SetSize(1280, 720);
        RenderSettings.DrawDistance = 400f;
        RenderSettings.ShadowDistance = 90f;
        var cam = new SceneObject("cam").AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 1000f; });
        if (sun)
        {
            var light = new SceneObject("sun").AddComponent<Light>();
            light.Transform.Rotation = Transform.FromEuler(90f, 0f, 0f); // straight down
        }
        Assert.Equal(seen, DrawSight.Now().MaySee(new Vector3(x, y, z), 1f, largest));
        // a box that covers the renderer's minimum of pixels at its distance is never missed
        float dist = new Vector3(x, y, z).Length();
        float minAngle = SceneRenderer.MinPixels * 2f * MathF.Tan(30f * MathUtil.Deg2Rad) / 720f;
        if (MathF.Abs(x) < 20f && z > 0f && z < 400f) Assert.True(DrawSight.Now().MaySee(new Vector3(x, y, z), 0.1f, minAngle * dist));
        cam.SceneObject.SetActive(false);
        Assert.True(DrawSight.Now().MaySee(new Vector3(x, y, z), 1f, largest), "without a camera everything counts as seen");
    }
}
