using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Traffic;

public class TrafficWheelPosesTests
{
    /// <summary>Keeps each wheel's pose as the car's step left it: its repeating call runs right after the car's step.</summary>
    private sealed class StepPoses : Behaviour
    {
        public readonly WheelPose[] Last = new WheelPose[4];
        public TrafficCar? Car;

        protected override void Start() => InvokeRepeating(nameof(Take), TrafficCar.StepSeconds, TrafficCar.StepSeconds);

        public void Take()
        {
            for (int i = 0; i < 4; i++) Last[i] = Car!.wCollider[i]!.Pose;
        }
    }

    private static void AssertPosedFromStep(TrafficCar car, StepPoses steps)
    {
        for (int i = 0; i < 4; i++)
        {
            Assert.True(car.wCollider[i]!.GetLocalPose(steps.Last[i], out var p, out var r));
            Assert.Equal(p, car.wheel[i]!.LocalPosition);
            Assert.Equal(r, car.wheel[i]!.LocalRotation);
        }
    }

    // A car no camera could draw keeps its wheel models as they were; the frame a camera comes close they show the pose
    // of the car's last step, not the wheels' state now (at 60 fps a physics step often comes after it), as they do
    // every frame while it stays close.
    [Fact]
    public void Wheel_models_out_of_sight_wait_and_show_the_last_step_when_seen()
    {
        var host = new HeadlessHost();
        TestGround.Flat(600f);
        var car = TrafficFixtures.Car(TrafficFixtures.Segment("seg", Vector3.Zero, 6));
        var obj = car.SceneObject;
        var steps = obj.AddComponent<StepPoses>(s => s.Car = car);
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>(c => c.FarClip = 400f);

        void Place(bool near)
        {
            var at = car.Transform.Position;
            cam.Transform.Position = near ? at + new Vector3(8f, 2f, 0f) : at + new Vector3(3000f, 2f, 0f);
            cam.Transform.Rotation = Transform.LookRotation(at - cam.Transform.Position, Vector3.UnitY);
        }

        // started off the physics step's grid, so some frames end with a physics step after the car's last step
        host.Step(0.007f);
        int stale = 0;
        for (int cycle = 0; cycle < 12; cycle++)
        {
            Place(near: false);
            // a step goes by what the camera could see at the end of the frame before
            host.Step(1f / 60f);
            var held = car.wheel[0]!.LocalRotation;
            for (int f = 0; f < 20 + cycle; f++) host.Step(1f / 60f);
            Assert.Equal(held, car.wheel[0]!.LocalRotation);
            car.wCollider[0]!.GetLocalPose(out _, out var now);
            car.wCollider[0]!.GetLocalPose(steps.Last[0], out _, out var atStep);
            if (now != atStep) stale++;
            Place(near: true);
            host.Step(1f / 60f);
            AssertPosedFromStep(car, steps);
            for (int f = 0; f < 5; f++)
            {
                Place(near: true);
                host.Step(1f / 60f);
                AssertPosedFromStep(car, steps);
            }
        }
        Assert.True(car.speed > 5f);
        Assert.True(stale > 0);
    }

    // A car switched off far from the camera, put down right before it and switched on again is drawn in that very
    // frame (its next step is a frame away) and must show its kept pose there, though it was filed far away.
    [Fact]
    public void A_car_switched_on_again_beside_the_camera_shows_its_last_step_that_frame()
    {
        var host = new HeadlessHost();
        TestGround.Flat(2000f);
        var car = TrafficFixtures.Car(TrafficFixtures.Segment("seg", Vector3.Zero, 40));
        var steps = car.SceneObject.AddComponent<StepPoses>(s => s.Car = car);
        // others far off, each in a cell of its own: more cells filed than the camera's ring could hold
        for (int i = 1; i <= 30; i++) TrafficFixtures.Car(TrafficFixtures.Segment($"seg {i}", new Vector3(-64f * i, 0f, 0f), 40));
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>(c => c.FarClip = 400f);
        cam.Transform.Position = new Vector3(600f, 2f, 600f);
        cam.Transform.Rotation = Transform.LookRotation(new Vector3(0f, 0f, 1f), Vector3.UnitY);
        var poses = TrafficWheelPoses.Of(host.World);
        for (int f = 0; f < 90; f++) host.Step(1f / 60f);
        // far away: kept, and not even looked at
        Assert.Equal(0, poses.Visited);
        var held = car.wheel[0]!.LocalRotation;
        car.SceneObject.SetActive(false);
        host.Step(1f / 60f);
        car.Transform.Position = cam.Transform.Position + new Vector3(0f, -1.5f, 8f);
        car.SceneObject.SetActive(true);
        host.Step(1f / 60f);
        Assert.Equal(1, poses.CaughtUp);
        Assert.NotEqual(held, car.wheel[0]!.LocalRotation);
        AssertPosedFromStep(car, steps);
    }
}
