/*
 * Checks the walking and looking of CharacterControl with simulated keys and mouse movement.
 * Walker builds the body and its camera, Ground adds a flat floor where one is needed, and the
 * host steps the frames. Sideways mouse movement turns the body, while vertical movement turns the
 * child camera, which is why Pitch reads the camera's local rotation.
 */
using System.Numerics;
using CityDrive.Controls;
using CityDrive.Engine;

namespace CityDrive.Tests.Controls;

public class CharacterControlTests
{
    private static CharacterControl Walker(Vector3 at)
    {
        // CharacterControl is added last, when the CharacterBody and the child named "Camera"
        // exist. The helper assigns neither charController nor cam, yet the tests read both, so
        // the control finds them itself.
        var w = new SceneObject("walker");
        w.Transform.Position = at;
        w.AddComponent<CharacterBody>(b => { b.Radius = 0.35f; b.Height = 1.8f; b.Center = new Vector3(0, 0.9f, 0); });
        var cam = new SceneObject("Camera", w.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        return w.AddComponent<CharacterControl>();
    }

    private static void Ground() => TestGround.Flat();

    [Theory]
    [InlineData(new[] { Key.W }, 10f)]
    [InlineData(new[] { Key.D }, 10f)]
    [InlineData(new[] { Key.W, Key.D }, 10f)]               // diagonal is no faster
    [InlineData(new[] { Key.W, Key.LeftShift }, 16f)]
    [InlineData(new[] { Key.S, Key.A, Key.LeftShift }, 16f)]
    public void Walking_speed(Key[] keys, float expected)
    {
        var host = new HeadlessHost();
        Ground();
        var walker = Walker(new Vector3(0, 0.05f, 0));
        walker.Transform.Rotation = Transform.FromEuler(0, 30f, 0);
        foreach (var k in keys) Engine.Input.SetKey(k, true);
        host.RunFor(1f); // the keyboard axes ease in over a third of a second
        var from = walker.Transform.Position;
        host.RunFor(1f);
        var moved = walker.Transform.Position - from;
        // The distance over one second is the speed. Taking the length over X and Z makes the 30
        // degree heading irrelevant.
        Assert.Equal(expected, new Vector2(moved.X, moved.Z).Length(), 1);
        Assert.InRange(walker.Transform.Position.Y, -0.05f, 0.1f);
        Assert.True(walker.charController!.IsGrounded);
        Assert.True(Engine.Input.CursorLocked);
    }

    [Fact]
    public void Walks_into_a_building_and_stops_at_it()
    {
        var host = new HeadlessHost();
        Ground();
        // The near face is at z = 6 - 1 = 5. With a radius of 0.35 the walker's centre stops near
        // 4.65, while two seconds at 10 m/s would otherwise carry it well past the building.
        new SceneObject("building").AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 5, 6); b.Size = new Vector3(10, 10, 2); });
        var walker = Walker(new Vector3(0, 0.05f, 0));
        Engine.Input.SetKey(Key.W, true);
        host.RunFor(2f);
        Assert.InRange(walker.Transform.Position.Z, 4f, 5f);
    }

    [Fact]
    public void Falls_off_a_ledge_with_no_input()
    {
        var host = new HeadlessHost();
        var walker = Walker(new Vector3(0, 5f, 0));
        host.RunFor(0.5f);
        Assert.True(walker.Transform.Position.Y < 4f, $"{walker.Transform.Position.Y}");
    }

    [Fact]
    public void Pitch_stops_at_seventy_and_the_excess_unwinds_first()
    {
        var host = new HeadlessHost();
        var walker = Walker(Vector3.Zero);
        host.Step(0.02f);
        // Mouse up 500 px in one 0.02 s frame: "Mouse Y" 50 x 100 x 0.02 = 100 degrees up.
        Engine.Input.AddMouseMovement(new Vector2(0, 500));
        host.Step(0.02f);
        // xRotation keeps the unlimited sum and goes to -100; the limit of 70 is applied to the
        // camera alone. That is why the next 20 degrees back change xRotation but not the view.
        Assert.Equal(-100f, walker.xRotation, 3);
        Assert.Equal(-70f, Pitch(walker), 1);
        // Back down by 20 degrees: still 10 past the limit, the camera does not move.
        Engine.Input.AddMouseMovement(new Vector2(0, -100));
        host.Step(0.02f);
        Assert.Equal(-80f, walker.xRotation, 3);
        Assert.Equal(-70f, Pitch(walker), 1);
        // Another 20: now 10 inside the limit.
        Engine.Input.AddMouseMovement(new Vector2(0, -100));
        host.Step(0.02f);
        Assert.Equal(-60f, Pitch(walker), 1);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]   // a slow machine: the same hand movement still turns the same
    public void Mouse_x_turns_the_body_right_the_same_at_any_frame_rate(float frame)
    {
        var host = new HeadlessHost();
        var walker = Walker(Vector3.Zero);
        host.Step(frame);
        Engine.Input.AddMouseMovement(new Vector2(100, 0)); // 10 x 100 x 0.02 = 20 degrees
        host.Step(frame);
        Assert.Equal(20f, walker.Transform.EulerAngles.Y, 2);
    }

    /// <summary>Camera pitch in degrees, positive looking down.</summary>
    private static float Pitch(CharacterControl w)
    {
        var f = Vector3.Transform(Vector3.UnitZ, w.cam!.LocalRotation);
        // Looking down gives the forward vector a negative Y, so the sign is turned. The clamp
        // guards Asin, which returns NaN when rounding pushes Y just past 1.
        return -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
    }
}
