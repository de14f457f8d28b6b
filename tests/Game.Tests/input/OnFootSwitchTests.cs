/*
 * Checks the change between driving and walking that OnFootSwitch makes. The first test plays it
 * with the F key in the full city scene; the second class builds a car, walls and a walker by hand
 * and calls StepOut directly. A step out picks a free place beside or on the car, shows the walker
 * there and turns on a marker over the car. The last test measures the walking and running speeds
 * set in CityMenusContent. Keys set on the input stay down until they are released.
 */
using CityDrive.Content;
using CityDrive.Controls;
using CityDrive.Engine;
using CityDrive.Tests.Content;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.Controls;

public class OnFootSwitchTests
{
    [Fact]
    public void F_steps_out_into_the_walker_and_back_in_near_the_car()
    {
        var host = GameRun.Load(GameContent.CityScene);
        host.RunFor(1f);
        // The walker starts hidden, so a plain search would miss it.
        var walker = SceneObject.FindObjectOfType<CharacterControl>(includeInactive: true);
        Assert.NotNull(walker);
        Assert.False(walker!.SceneObject.ActiveSelf);

        GameRun.Press(host, Key.F);
        Assert.True(walker.SceneObject.ActiveSelf);
        Assert.NotNull(walker.cam);
        Assert.Equal("Camera", walker.cam!.SceneObject.Name);
        // On foot the car's keyboard driver must not be found, or W could drive the car as well as
        // move the walker.
        Assert.Null(SceneObject.FindObjectOfType<KeyboardAxisDriver>());

        // Walk forward a second: the walker stands on the city's ground and moves.
        var from = walker.Transform.Position;
        Engine.Input.SetKey(Key.W, true);
        host.RunFor(1f);
        Engine.Input.SetKey(Key.W, false);
        host.RunFor(0.5f);
        var moved = walker.Transform.Position - from;
        Assert.True(new System.Numerics.Vector2(moved.X, moved.Z).Length() > 3f, $"{moved}");
        Assert.True(walker.charController!.IsGrounded);

        // Far from the car F does nothing; walking back gets in.
        GameRun.Press(host, Key.F);
        Assert.True(walker.SceneObject.ActiveSelf);
        // S is held for the same second as W was, which brings the walker back to about where it
        // got out.
        Engine.Input.SetKey(Key.S, true);
        host.RunFor(1f);
        Engine.Input.SetKey(Key.S, false);
        host.RunFor(0.5f);
        GameRun.Press(host, Key.F);
        Assert.False(walker.SceneObject.ActiveSelf);
        Assert.NotNull(SceneObject.FindObjectOfType<KeyboardAxisDriver>());
        Assert.False(Engine.Input.CursorLocked);
    }
}

public class OnFootStepOutTests
{
    [Theory]
    [InlineData(false, false, "left")]
    [InlineData(true, false, "right")]   // parked against a wall on the driver's side
    [InlineData(true, true, "roof")]     // walls on both sides
    [InlineData(false, true, "left")]
    public void The_walker_steps_out_on_the_first_free_side_left_right_then_the_roof(bool wallLeft, bool wallRight, string side)
    {
        var host = new HeadlessHost();
        TestGround.Flat();
        var car = new SceneObject("car");
        car.Transform.Position = new System.Numerics.Vector3(0, 0.05f, 0);
        car.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        car.AddComponent<BoxCollider>(b => { b.Center = new System.Numerics.Vector3(0, 0.8f, 0); b.Size = new System.Numerics.Vector3(1.8f, 1.2f, 4.2f); });
        foreach (var (on, x) in new[] { (wallLeft, -1.5f), (wallRight, 1.5f) })
        {
            if (!on) continue;
            var wall = new SceneObject("wall");
            // The wall covers x from 1.3 to 1.7 on its side and the car reaches 0.9, which leaves
            // a 0.4 m gap. The walker is 0.7 m wide, so that side is blocked.
            wall.Transform.Position = new System.Numerics.Vector3(x, 1.5f, 0);
            wall.AddComponent<BoxCollider>(b => b.Size = new System.Numerics.Vector3(0.4f, 3f, 10f));
        }
        var walker = new SceneObject("walker");
        walker.AddComponent<CharacterBody>(b => { b.Radius = 0.35f; b.Height = 1.8f; b.Center = new System.Numerics.Vector3(0, 0.9f, 0); });
        walker.SetActive(false);
        // OnFootSwitch is not handed the car below; it comes from the chooser's list.
        new SceneObject("chooser").AddComponent<CityDrive.Garage.ChangeCar>(c => c.cars = new[] { car });
        var marker = new SceneObject("marker");
        marker.SetActive(false);
        var onFoot = new SceneObject("on foot").AddComponent<OnFootSwitch>(s => { s.walker = walker; s.carMarker = marker; });
        host.Step(0.02f);

        onFoot.StepOut();
        Assert.Equal(side, onFoot.lastSide);
        var p = walker.Transform.Position;
        switch (side)
        {
            case "left": Assert.True(p.X < -1.5f, $"{p}"); break;
            case "right": Assert.True(p.X > 1.5f, $"{p}"); break;
            // The car's top is at 0.05 + 0.8 + 0.6 = 1.45 and the walker's position is at its
            // feet, so standing on the roof means a Y above 1.4.
            default: Assert.True(p.Y > 1.4f && MathF.Abs(p.X) < 0.5f, $"{p}"); break;
        }
        host.Step(0.02f);
        Assert.True(marker.ActiveSelf);
        Assert.True(marker.Transform.Position.Y > 2.5f);
    }

    [Fact]
    public void The_city_walker_walks_at_a_persons_pace_and_runs_at_twice_that()
    {
        var host = new HeadlessHost();
        TestGround.Flat();
        var walker = new SceneObject("walker");
        walker.AddComponent<CharacterBody>(b => { b.Radius = 0.35f; b.Height = 1.8f; b.Center = new System.Numerics.Vector3(0, 0.9f, 0); });
        walker.Transform.Position = new System.Numerics.Vector3(0, 0.05f, 0);
        walker.AddComponent<CharacterControl>(c => { c.speed = CityMenusContent.WalkSpeed; c.runFactor = CityMenusContent.RunFactor; });
        host.RunFor(0.5f);
        foreach (var (run, expected) in new[] { (false, 4f), (true, 8f) })
        {
            Engine.Input.SetKey(Key.W, true);
            Engine.Input.SetKey(Key.LeftShift, run);
            // Half a second lets the keyboard axis and the change of pace settle before the
            // measured second. The walker keeps going between rounds, so only the difference in Z
            // counts.
            host.RunFor(0.5f);
            float z = walker.Transform.Position.Z;
            host.RunFor(1f);
            Assert.InRange(walker.Transform.Position.Z - z, expected - 0.5f, expected + 0.5f);
        }
        Engine.Input.SetKey(Key.W, false);
        Engine.Input.SetKey(Key.LeftShift, false);
    }
}
