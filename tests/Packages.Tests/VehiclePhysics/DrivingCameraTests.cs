/*
 * Checks that the driving camera keeps its distance behind a car, moves in when a wall blocks the
 * view and eases back out afterwards. Rig builds the host, a car that is only a collider on a
 * kinematic body, and the camera, then steps once so that the camera has taken its place before a
 * test measures it.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Tests.VehiclePhysics;

public class DrivingCameraTests
{
    private static (HeadlessHost Host, DrivingCamera Camera, SceneObject Car) Rig()
    {
        var host = new HeadlessHost();
        var car = new SceneObject("car");
        car.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.IsKinematic = true; });
        car.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 0.8f, 0); b.Size = new Vector3(1.8f, 1.4f, 4f); });
        var cam = new SceneObject("driving cam").AddComponent<DrivingCamera>(c => c.Target = car.Transform);
        host.Step(0.02f);
        return (host, cam, car);
    }

    [Fact]
    public void Pulls_in_in_front_of_a_wall_behind_the_car_and_eases_back_out_when_it_is_gone()
    {
        var (host, cam, car) = Rig();
        float free = Vector3.Distance(cam.Transform.Position, car.Transform.Position);
        Assert.InRange(free, 6f, 8f);

        // A wall (an awning, a building) three metres behind the car, between it and the camera.
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 2, -3f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 6, 0.4f));
        host.Step(0.02f);
        host.Step(0.02f);
        // The wall is 0.4 m thick around z = -3, so its near face is at -2.8. The camera must be
        // more than 0.3 m in front of that, beyond z = -2.5.
        Assert.True(cam.Transform.Position.Z > -2.8f + 0.3f, $"camera at {cam.Transform.Position}");

        wall.SetActive(false);
        host.Step(0.02f);
        host.Step(0.02f);
        float justAfter = Vector3.Distance(cam.Transform.Position, car.Transform.Position);
        // Only 0.04 s has passed since the wall went, so the camera must still be over 1 m short
        // of its free distance.
        Assert.True(justAfter < free - 1f, "snapped back out instead of easing");
        host.RunFor(3f, 0.02f);
        Assert.Equal(free, Vector3.Distance(cam.Transform.Position, car.Transform.Position), 1);
    }

    [Fact]
    public void The_followed_cars_own_body_does_not_pull_the_camera_in()
    {
        var (host, cam, car) = Rig();
        host.RunFor(0.5f, 0.02f);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, car.Transform.Position), 6f, 8f);
        // A camera stopped by the car's own box, which ends 2 m behind its centre, would have a
        // much shorter reach.
        Assert.True(cam.Reach > 6f, $"reach {cam.Reach}");
    }
}
