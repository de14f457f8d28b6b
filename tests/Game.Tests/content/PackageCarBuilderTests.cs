/*
 * Builds the player cars on the vehicle physics package and checks crash damage, repair and the
 * truck's drivetrain. Scene sets up flat ground, the two helper objects and a car that has had a
 * second to settle. Crash adds a wall, holds full throttle through a tracked axis and measures the
 * dent with Deepest, which compares the current vertices with the undamaged ones. The crash test
 * runs this twice, with a short and a long run-up, and then repairs the second car.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Damage;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Content;

public class PackageCarBuilderTests
{
    private static (HeadlessHost Host, CarDamageHelper Repair, SceneObject Car) Scene(PlayerCarSpec spec, Action<SceneObject, PlayerCarSpec, CarParts>? dress = null)
    {
        var host = new HeadlessHost();
        NamedAxes.Reset(); // a test may build a second scene: the first one's inputs must not drive it
        var ground = new SceneObject("ground");
        // The box is 1 m thick and centred at -0.5, so its top face lies at height 0.
        ground.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, -0.5f, 0); b.Size = new Vector3(400, 1, 400); });
        var helpers = new SceneObject("helpers");
        var repair = helpers.AddComponent<CarDamageHelper>();
        helpers.AddComponent<CarControllerHelper>();
        var car = PackageCarBuilder.Build(spec, new Vector3(0, 0.05f, 0), 0f, dress);
        host.RunFor(1f);
        return (host, repair, car);
    }

    /// <summary>Drives into a wall from rest over <paramref name="run"/> metres; the deepest vertex shift of the body.</summary>
    private static float Crash(float run, out (HeadlessHost Host, CarDamageHelper Repair, SceneObject Car) scene)
    {
        scene = Scene(PlayerCarBuilder.Hatch);
        var wall = new SceneObject("wall");
        // The wall is 0.6 m deep, so adding 0.3 to its centre puts the near face exactly half a
        // car length plus the run-up from the origin.
        wall.Transform.Position = new Vector3(0, 1f, PlayerCarBuilder.Hatch.Length * 0.5f + run + 0.3f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(8, 2, 0.6f));
        var pedal = new AxisInput(NamedAxes.Vertical) { Value = 1f };
        pedal.Track();
        // The dent is read as soon as the wall has stopped the car: the rebound may touch the wall again, lightly,
        // and that is a second impact.
        var vc = scene.Car.GetComponent<VehicleController>()!;
        var damage = scene.Car.GetComponent<CarDamage>()!;
        bool rolling = false;
        // -1 means no dent has been read yet, which keeps a true reading of 0 apart from a missing
        // one.
        float dent = -1f;
        for (int i = 0; i < 250; i++)
        {
            scene.Host.Step(0.02f);
            // The car must first exceed 1, or its standstill at the beginning would already count
            // as the stop at the wall.
            if (vc.ForwardSpeed > 1f) rolling = true;
            else if (rolling && dent < 0f && vc.ForwardSpeed < 0.3f) dent = Deepest(damage);
        }
        pedal.Untrack();
        // If no stop was seen within 250 steps of 0.02 s (5 s), the damage at the end is used
        // instead.
        return dent < 0f ? Deepest(damage) : dent;
    }

    /// <summary>
    /// meshList and originalMeshData run in parallel, and so do their vertices, so equal indices
    /// are the same point before and after; the result is the largest distance over all meshes.
    /// </summary>
    private static float Deepest(CarDamage d)
    {
        float worst = 0f;
        for (int i = 0; i < d.meshList.Length; i++)
        {
            var now = d.meshList[i].Mesh!.Vertices;
            var was = d.originalMeshData[i].permaVerts;
            for (int k = 0; k < now.Length; k++) worst = MathF.Max(worst, Vector3.Distance(now[k], was[k]));
        }
        return worst;
    }

    [Fact]
    public void Harder_crashes_dent_deeper_and_the_repair_button_makes_the_car_whole()
    {
        float soft = Crash(2f, out _);
        float hard = Crash(25f, out var scene);
        Assert.True(soft > 0f, "a slow knock left no mark");
        Assert.True(hard > soft * 1.5f, $"soft {soft:F3} m, hard {hard:F3} m");
        // One impact may move a vertex by at most CarMaxMoveDelta; the small extra covers float
        // rounding.
        Assert.True(hard <= PackageCarBuilder.CarMaxMoveDelta + 1e-4f, $"moved {hard:F3} m in one impact");
        var vc = scene.Car.GetComponent<VehicleController>()!;
        Assert.True(vc.Condition < 1f);
        scene.Repair.RepairCars();
        // Compared exactly: the repair must put the stored vertices back, not merely come close.
        Assert.Equal(0f, Deepest(scene.Car.GetComponent<CarDamage>()!));
        Assert.Equal(1f, vc.Condition);
    }

    [Fact]
    public void The_truck_rolls_on_six_wheels_and_drives_all_four_rear_ones()
    {
        var (host, _, car) = Scene(PlayerTruckLooks.Truck, PlayerTruckLooks.Dress);
        var vc = car.GetComponent<VehicleController>()!;
        Assert.Equal(6, vc.Wheels.Count);
        // Six wheels with four driven leaves the two front ones free.
        Assert.Equal(4, vc.Wheels.Count(w => w.Driven));
        Assert.All(vc.Wheels, w => Assert.True(w.Collider.IsGrounded));
        Assert.Null(car.Transform.Find("Tail"));   // the skirt that would hide the second axle
        var pedal = new AxisInput(NamedAxes.Vertical) { Value = 1f };
        pedal.Track();
        host.RunFor(4f);
        pedal.Untrack();
        Assert.True(car.Transform.Position.Z > 15f, $"only reached {car.Transform.Position}");
        Assert.True(car.Transform.Up.Y > 0.9f);
    }
}
