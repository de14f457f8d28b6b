using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public class OcclusionBufferTests
{
    // An eye 1.5 m up at the origin looking down +z, 16:9, as the driving camera sees a street.
    private static OcclusionBuffer Looking(Vector3 eye, float yawDegrees = 0f)
    {
        var buffer = new OcclusionBuffer();
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        buffer.Begin(RenderMath.View(eye, rot), RenderMath.Perspective(60f, 16f / 9f, 0.3f, 400f), 0.3f, 1280, 720);
        return buffer;
    }

    private static Bounds Box(float x, float y, float z, float hx, float hy, float hz) => new(new Vector3(x, y, z), new Vector3(hx, hy, hz));

    // A building 40 m wide, 10 m high and 10 m deep, 30 m ahead.
    private static readonly Bounds Wall = Box(0, 5, 35, 20, 5, 5);

    public static TheoryData<string, Bounds, bool> Cases => new()
    {
        { "a car right behind the building", Box(0, 1, 60, 1, 1, 2), true },
        { "a whole block behind it, lower than its roof", Box(0, 4, 80, 18, 4, 10), true },
        { "a car in front of it", Box(0, 1, 20, 1, 1, 2), false },
        { "a car on the street beside it", Box(34, 1, 45, 1, 1, 2), false },
        { "a box behind it reaching past its corner", Box(38, 1, 60, 4, 1, 2), false },
        // The corner's line of sight runs along x = 2z/3; this box pokes past it by less than a buffer cell.
        { "a box behind it showing a sliver past its corner", Box(38.45f, 1, 60, 1.45f, 1, 0.5f), false },
        { "the same box a little further in", Box(37.9f, 1, 60, 1.45f, 1, 0.5f), true },
        { "a tower behind it, its top above the roof line", Box(0, 30, 90, 4, 30, 4), false },
        { "a box touching its back wall", Box(0, 5, 41, 2, 2, 1), true },
        { "a box poking out of its front wall", Box(0, 3, 31, 2, 2, 2), false },
        { "a box inside it", Box(0, 3, 36, 2, 2, 2), true },
        { "a box round the camera", Box(0, 1, 0, 2, 2, 2), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_is_wholly_behind_a_building_is_hidden(string what, Bounds box, bool hidden)
    {
        var buffer = Looking(new Vector3(0, 1.5f, 0));
        buffer.AddBox(Wall, Matrix4x4.Identity);
        Assert.True(buffer.BoxesDrawn == 1, what);
        Assert.True(hidden == buffer.IsHidden(box), what);
    }

    [Fact]
    public void A_turned_building_and_a_turned_camera_hide_the_same_way()
    {
        // The same street turned a quarter round the origin: the building now stands 35 m along +x.
        var turned = Matrix4x4.CreateRotationY(MathF.PI / 2f);
        var buffer = Looking(new Vector3(0, 1.5f, 0), yawDegrees: 90f);
        buffer.AddBox(Wall, turned);
        Assert.True(buffer.IsHidden(RenderMath.TransformBounds(Box(0, 1, 60, 1, 1, 2), turned)));
        Assert.False(buffer.IsHidden(RenderMath.TransformBounds(Box(0, 1, 20, 1, 1, 2), turned)));

        // Seen from a corner (yawed 30 degrees), the building's two seen faces still hide a box straight behind it.
        var corner = Looking(new Vector3(-30, 1.5f, 0), yawDegrees: 30f);
        corner.AddBox(Wall, Matrix4x4.Identity);
        var behindCorner = Box(-5, 1, 47, 1, 1, 1);
        Assert.True(corner.IsHidden(behindCorner));
    }

    [Theory]
    [InlineData(0f, 1.5f, 35f)]   // inside the building
    [InlineData(0f, 1.5f, 29.9f)] // against its front wall: the near plane cuts into it
    public void A_building_the_camera_is_in_or_against_hides_nothing(float x, float y, float z)
    {
        var buffer = Looking(new Vector3(x, y, z));
        buffer.AddBox(Wall, Matrix4x4.Identity);
        Assert.False(buffer.IsHidden(Box(0, 1, 80, 1, 1, 2)));
    }

    [Fact]
    public void Nothing_is_hidden_without_occluders_and_a_new_frame_forgets_the_last()
    {
        var buffer = Looking(new Vector3(0, 1.5f, 0));
        var car = Box(0, 1, 60, 1, 1, 2);
        Assert.False(buffer.IsHidden(car));
        buffer.AddBox(Wall, Matrix4x4.Identity);
        Assert.True(buffer.IsHidden(car));
        // Turned round: the building is behind the camera now.
        buffer.Begin(RenderMath.View(new Vector3(0, 1.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)),
            RenderMath.Perspective(60f, 16f / 9f, 0.3f, 400f), 0.3f, 1280, 720);
        buffer.AddBox(Wall, Matrix4x4.Identity);
        Assert.False(buffer.IsHidden(Box(0, 1, -60, 1, 1, 2)));
    }

    // Windows on the +x side of a block spanning x 10..12, z 0..40, y 0..20.
    [Theory]
    [InlineData(20f, 1.5f, 20f, false)]  // in the street in front of them
    [InlineData(11f, 1.5f, -30f, false)] // down the side street, level with their plane: some show at a slant
    [InlineData(0f, 1.5f, 20f, true)]    // inside the block behind them
    [InlineData(-50f, 30f, 80f, true)]   // far behind
    public void A_one_way_mesh_is_skipped_only_from_behind_all_of_it(float x, float y, float z, bool away)
    {
        var box = Bounds.FromMinMax(new Vector3(10, 0, 0), new Vector3(12, 20, 40));
        Assert.Equal(away, SceneRenderer.FacesAway(Vector3.UnitX, box, new Vector3(x, y, z)));
    }
}
