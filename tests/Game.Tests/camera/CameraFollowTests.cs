/*
 * Tests the intro camera, CameraFollow, from its single movement step up to the hand-over to the
 * driving camera. The first tests call Step and SetTargetIndex directly; the later ones advance a
 * HeadlessHost so that the component runs by itself. Each test creates its host before any scene
 * object. Pedal, key and panel input is fed in by hand, and its order relative to the host's steps
 * decides which frame sees it.
 */
using System.Numerics;
using CityDrive.Cameras;
using CityDrive.Engine;
using CityDrive.Packages.ArcadeVehicle;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Tests.Cameras;

public class CameraFollowTests
{
    [Theory]
    // rate, offset, target y, expected camera position after one 0.02 s step from (0, 5, -10)
    [InlineData(0f, 0f, 2f, -6f, 0f, 0f, 5f, -10f)]        // multiplier 0: stays put
    [InlineData(50f, 0f, 2f, -6f, 0f, 0f, 2f, -6f)]        // t * rate >= 1: on the desired point
    [InlineData(25f, 0f, 2f, -6f, 0f, 0f, 3.5f, -8f)]      // half way
    [InlineData(50f, 0f, -3f, -6f, 1f, 0f, 1f, -6f)]       // offset below the target: not lower than the target
    public void Step_approaches_the_desired_point(float rate, float ox, float oy, float oz, float targetY, float ex, float ey, float ez)
    {
        _ = new HeadlessHost();
        var cam = new SceneObject("cam").Transform;
        cam.Position = new Vector3(0, 5, -10);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(0, targetY, 0);
        // The share of the way covered is rate times step time: 25 x 0.02 = 0.5 takes y from 5 to
        // 3.5 and z from -10 to -8. In the last row the wanted height is 1 - 3 = -2, which is
        // raised to the target's 1.
        CameraFollow.Step(cam, target, new Vector3(ox, oy, oz), rate, 1f, 0.02f);
        Assert.Equal(ex, cam.Position.X, 3);
        Assert.Equal(ey, cam.Position.Y, 3);
        Assert.Equal(ez, cam.Position.Z, 3);
    }

    [Fact]
    public void Turns_towards_the_target_even_when_not_moving()
    {
        _ = new HeadlessHost();
        var cam = new SceneObject("cam").Transform;
        cam.Position = new Vector3(10, 0, 0);
        var target = new SceneObject("target").Transform;
        // A position rate of 0 pins the camera at x = 10, while 1000 x 0.02 is far above 1, so the
        // whole turn fits in one step. The target sits at the origin, hence the expected forward
        // of -X.
        CameraFollow.Step(cam, target, Vector3.Zero, 0f, 1000f, 0.02f);
        Assert.True(Vector3.Distance(cam.Forward, -Vector3.UnitX) < 1e-3f);
        Assert.Equal(10f, cam.Position.X, 4);
    }

    [Fact]
    public void Set_target_index_wraps_and_hands_the_arcade_car_to_the_player()
    {
        _ = new HeadlessHost();
        // All three cars start as player controlled, so the two false values below prove that
        // SetTargetIndex took control away.
        var cars = Enumerable.Range(0, 3).Select(i => new SceneObject($"car{i}").AddComponent<ArcadeCar>(c => c.IsPlayerControlled = true)).ToArray();
        var follow = new SceneObject("cam").AddComponent<CameraFollow>(f => f.targets = cars.Select(c => c.Transform).ToArray());
        // Index 5 wraps over three targets to 5 % 3 = 2. The cars not chosen get their handbrake
        // pulled, and the chosen one has it released.
        follow.SetTargetIndex(5);
        Assert.Same(cars[2].Transform, follow.target);
        Assert.Same(cars[2], follow.vehicle);
        Assert.Equal(new[] { false, false, true }, cars.Select(c => c.IsPlayerControlled));
        Assert.Equal(new[] { true, true, false }, cars.Select(c => c.Handbrake));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Intro_creeps_until_the_first_pedal_then_restores_the_multiplier(float pedal)
    {
        var host = new HeadlessHost();
        var driving = new SceneObject("driving cam");
        driving.SetActive(false);
        var follow = new SceneObject("cam").AddComponent<CameraFollow>(f => { f.lerpPositionMultiplier = 7f; f.drivingCamera = driving; });
        host.Step(0.1f);
        host.Step(0.1f);
        // While waiting for a pedal the camera uses 0.5 in place of the configured 7, which must
        // be remembered for the hand-over.
        Assert.Equal(0.5f, follow.lerpPositionMultiplier);
        var input = new AxisInput("Vertical") { Value = pedal };
        // The axis is tracked only after the two waiting steps, so the next step is the first to
        // see a pedal. The -1 row shows that either direction counts.
        input.Track();
        host.Step(0.1f);
        Assert.Equal(7f, follow.lerpPositionMultiplier);
        Assert.True(driving.ActiveSelf);
        // The hand-over and the removal are checked a step apart: the driving camera is active
        // after the pedal step, and the intro camera is gone after this one.
        host.Step(0.1f);
        Assert.True(follow.SceneObject.IsDestroyed);
    }

    [Theory]
    // key held, panel horizontal, panel vertical, starting vertical -> horizontal, vertical after one frame
    [InlineData(Key.None, 0f, 0f, 0f, 0f, 0f)]
    // keys turn at 90 and tilt at 45 degrees per second; the last frame was 0.02 s
    [InlineData(Key.J, 0f, 0f, 0f, -1.8f, 0f)]
    [InlineData(Key.K, 0f, 0f, 0f, 1.8f, 0f)]
    [InlineData(Key.I, 0f, 0f, 5f, 0f, 4.1f)]
    [InlineData(Key.M, 0f, 0f, 5f, 0f, 5.9f)]
    [InlineData(Key.None, 1.6f, 0f, 0f, 5.6f, 0f)]
    [InlineData(Key.None, 0f, 3.12f, 10f, 0f, 11.872f)]
    [InlineData(Key.None, 0f, 3.12f, 44.5f, 0f, 45f)]      // clamped to the camera's own limit
    [InlineData(Key.None, 0f, -3.12f, -9.5f, 0f, -10f)]
    public void Driving_camera_gets_the_keys_and_the_swipe_after_hand_over(Key key, float panelH, float panelV, float startV, float h, float v)
    {
        var host = new HeadlessHost();
        var target = new SceneObject("car").Transform;
        var driving = new SceneObject("driving cam");
        var cam = driving.AddComponent<DrivingCamera>();
        driving.SetActive(false);
        new SceneObject("cam").AddComponent<CameraFollow>(f => { f.drivingCamera = driving; f.target = target; });
        host.Step(0.02f);
        var pedal = new AxisInput("Vertical") { Value = 1f };
        pedal.Track();
        // This step sees the pedal, so CameraFollow switches the driving camera on and passes its
        // own target to it.
        host.Step(0.02f);
        Assert.True(driving.ActiveSelf);
        Assert.Same(target, cam.Target);
        cam.OrbitHorizontal = 0f;
        cam.OrbitVertical = startV;
        // The panel's values are static and outlive a scene object, so the sum is emptied before
        // this row's swipe.
        PanelInput.ClearFrameSum();
        var panel = new SceneObject("panel").AddComponent<PanelInput>();
        panel.OnPointerDown(new PointerEventData(0, Vector2.Zero, Vector2.Zero, Vector2.Zero));
        // One step whose look values are the row's: 20 px sideways gives 0.8, any upward movement -3.12.
        panel.Sample(new Touch(0, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began), 0.02f);
        // A step reports 0.04 per pixel sideways, so 25 px per unit gives the row's value back:
        // 1.6 needs 40 px. One pixel is enough vertically, with the sign turned because upward
        // movement reports a negative value.
        panel.Sample(new Touch(0, new Vector2(100 + panelH * 25f, 100 - MathF.Sign(panelV)), Vector2.Zero, TouchPhase.Moved), 0.02f);
        Assert.Equal(panelH, PanelInput.Horizontal, 3);
        Assert.Equal(panelV, PanelInput.Vertical, 3);
        if (key != Key.None) Input.SetKey(key, true);
        Input.NewFrame();
        // Called directly, without another host step, so the frame time is still 0.02 s. Keys give
        // 90 x 0.02 = 1.8 and 45 x 0.02 = 0.9. The panel adds 1.6 x 3.5 = 5.6 sideways and 3.12 x
        // 0.6 = 1.872 vertically, so 44.5 would reach 46.372 and stops at 45.
        CameraFollow.DrivingOrbitInput(cam);
        Assert.Equal(h, cam.OrbitHorizontal, 3);
        Assert.Equal(v, cam.OrbitVertical, 3);
    }
}
