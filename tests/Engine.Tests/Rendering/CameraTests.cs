/*
 * Checks how a camera maps world points to pixels, whether the matrices and frustum used for
 * drawing agree with that mapping, and which camera counts as the main one. Each test creates a
 * HeadlessHost and then places cameras through MakeCamera. The expected pixels come from the
 * camera's own PixelWidth and PixelHeight, so the mapping tests hold for whatever screen size the
 * host gives.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The tag defaults to the one Camera.Main looks for, so a test must pass another tag to get a
    /// camera that is passed over.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = "MainCamera")
    {
        var obj = new SceneObject("cam") { Tag = tag };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>(c => c.FieldOfView = 60f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 10f)]
    [InlineData(5f, 2f, -3f, 20f, 135f, 42f)]
    [InlineData(-40f, 12f, 7f, -35f, 270f, 0.5f)]
    public void A_point_straight_ahead_lands_at_the_centre_and_one_behind_has_negative_depth(float x, float y, float z, float pitch, float yaw, float distance)
    {
        _ = new HeadlessHost();
        var cam = MakeCamera(new Vector3(x, y, z), new Vector3(pitch, yaw, 0));
        // A point on the forward axis projects to the middle of the screen at any distance, and Z
        // is the distance along that axis in world units, not a normalised depth.
        var ahead = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * distance);
        Assert.Equal(cam.PixelWidth / 2f, ahead.X, 2);
        Assert.Equal(cam.PixelHeight / 2f, ahead.Y, 2);
        Assert.Equal(distance, ahead.Z, 3);

        // Only the sign and size of the depth are checked here; callers can tell a point behind
        // the camera by its negative Z.
        var behind = cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward * distance);
        Assert.Equal(-distance, behind.Z, 3);
    }

    [Fact]
    public void Right_of_the_camera_is_right_on_screen_and_up_is_up()
    {
        _ = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0)); // looking along +X, so its right is -Z
        var right = cam.WorldToScreenPoint(new Vector3(10, 0, -2));
        var up = cam.WorldToScreenPoint(new Vector3(10, 2, 0));
        Assert.True(right.X > cam.PixelWidth / 2f);
        Assert.True(up.Y > cam.PixelHeight / 2f, "y counts from the bottom edge");
        Assert.Equal(cam.PixelWidth / 2f, up.X, 2);
    }

    [Fact]
    public void The_drawing_matrices_agree_with_world_to_screen()
    {
        _ = new HeadlessHost();
        var cam = MakeCamera(new Vector3(3, 4, -5), new Vector3(15, 30, 0));
        var view = RenderMath.View(cam.Transform.Position, cam.Transform.Rotation);
        var proj = RenderMath.Perspective(cam.FieldOfView, cam.Aspect, cam.NearClip, cam.FarClip);
        foreach (var p in new[] { new Vector3(6, 3, 8), new Vector3(-2, 7, 20), new Vector3(10, 0, 4) })
        {
            // System.Numerics multiplies row vectors, so the view comes before the projection.
            // Dividing by W gives -1 to 1, which is then scaled to 0 to the pixel size. W itself
            // is the depth along the view axis, hence the comparison with Z.
            var clip = Vector4.Transform(new Vector4(p, 1f), view * proj);
            float px = (clip.X / clip.W + 1f) * 0.5f * cam.PixelWidth;
            float py = (clip.Y / clip.W + 1f) * 0.5f * cam.PixelHeight;
            var expected = cam.WorldToScreenPoint(p);
            Assert.Equal(expected.X, px, 1);
            Assert.Equal(expected.Y, py, 1);
            Assert.Equal(expected.Z, clip.W, 3);
        }
    }

    [Fact]
    public void The_view_frustum_keeps_what_is_ahead_and_drops_what_is_behind_or_beyond_the_far_clip()
    {
        _ = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FarClip = 100f;
        var view = RenderMath.View(cam.Transform.Position, cam.Transform.Rotation);
        var frustum = new Frustum(view * RenderMath.Perspective(cam.FieldOfView, cam.Aspect, cam.NearClip, cam.FarClip));
        // The second argument of Bounds is a half size, so the box at 100.5 spans 99.5 to 101.5
        // and crosses the far plane at 100, while the one at 120 starts at 119.
        var unit = new Vector3(1);
        Assert.True(frustum.Intersects(new Bounds(new Vector3(0, 0, 20), unit)));
        Assert.True(frustum.Intersects(new Bounds(new Vector3(0, 0, 100.5f), unit)), "a box straddling the far plane");
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, 0, -20), unit)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, 0, 120), unit)));
        // At depth 20 half the view height is 20 x tan 30°, about 11.5, so a box 80 to the side is
        // far outside.
        Assert.False(frustum.Intersects(new Bounds(new Vector3(80, 0, 20), unit)));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_on_an_active_object_tagged_MainCamera()
    {
        _ = new HeadlessHost();
        // Created first, so being the earliest camera is not enough without the tag.
        MakeCamera(Vector3.Zero, Vector3.Zero, "Untagged");
        var hidden = MakeCamera(Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(Vector3.One, Vector3.Zero);
        hidden.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        // Now one tagged camera is disabled and the other sits on an inactive object, which leaves
        // no candidate. Reactivating the object must bring its camera back, so the answer has to
        // follow the current state.
        second.Enabled = false;
        Assert.Null(Camera.Main);
        hidden.SceneObject.SetActive(true);
        Assert.Same(hidden, Camera.Main);
    }
}
