/*
 * Measures how the three player cars behave on flat ground when coasting, braking and standing.
 * Scene builds a car by name and switches off its input adapter, so the tests write to the car's
 * Inputs directly. SpeedUpTo brings it to a given speed and lets go of the throttle; the coasting
 * and braking tests then measure from there, while the parking test starts from rest.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Damage;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;
using Xunit.Abstractions;

namespace CityDrive.Tests.Content;

/// <summary>The city's player cars off the pedals on the flat: they slow like cars in gear, stop short under the brake and stay parked.</summary>
public class PackageCarCoastingTests
{
    private readonly ITestOutputHelper _out;

    public PackageCarCoastingTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<string> CarNames => new() { "Coupe", "Hatch", "Truck" };

    private static PlayerCarSpec SpecOf(string name) => PlayerContent.Cars.First(c => c.Name == name);

    private static (HeadlessHost Host, VehicleController Car) Scene(string name)
    {
        var host = new HeadlessHost();
        TestGround.Flat(3000f);
        var helpers = new SceneObject("helpers");
        helpers.AddComponent<CarDamageHelper>();
        helpers.AddComponent<CarControllerHelper>();
        var spec = SpecOf(name);
        // A spec with a gap for an extra axle gets the truck's bodywork, the others the ordinary
        // car's.
        var dress = spec.ExtraAxleGap > 0f ? PlayerTruckLooks.Dress : (Action<SceneObject, PlayerCarSpec, CarParts>)PlayerCarLooks.Dress;
        // Starting at z = -1400 and heading towards +Z leaves a long straight for speeding up and
        // slowing down.
        var root = PackageCarBuilder.Build(spec, new Vector3(0, 0.05f, -1400f), 0f, dress);
        // Left enabled, the adapter could overwrite the pedal values that the tests set.
        root.GetComponent<PhysicsCarAdapter>()!.Enabled = false; // the test works the pedals itself
        host.RunFor(1f);
        return (host, root.GetComponent<VehicleController>()!);
    }

    private static void SpeedUpTo(HeadlessHost host, VehicleController car, float kmh)
    {
        car.Inputs.Throttle = 1f;
        // Gives up after 3000 steps of 0.02 s, one simulated minute, so a car too weak for the
        // speed fails the assert below instead of looping forever.
        for (int i = 0; i < 3000 && car.Speed < kmh; i++) host.Step(0.02f);
        car.Inputs.Throttle = 0f;
        Assert.True(car.Speed >= kmh, $"reached only {car.Speed:F0} km/h");
    }

    [Theory]
    [MemberData(nameof(CarNames))]
    public void Off_the_throttle_it_loses_four_to_six_kmh_a_second_at_town_speeds(string name)
    {
        var (host, car) = Scene(name);
        SpeedUpTo(host, car, 60f);
        // Entry 0 is the speed at the moment the throttle closes and entry s the speed s seconds
        // later, so a difference of indices is a time in seconds.
        var table = new List<float> { car.Speed };
        for (int s = 1; s <= 12; s++)
        {
            host.RunFor(1f);
            table.Add(car.Speed);
        }
        _out.WriteLine($"{name}: " + string.Join(" ", table.Select(v => v.ToString("F1"))));
        // From 50 to 20 km/h: the town band.
        int a = table.FindIndex(v => v <= 50f), b = table.FindIndex(v => v <= 20f);
        Assert.True(a >= 0 && b > a, $"did not slow through the town band: {string.Join(" ", table)}");
        // With readings of 60, 55, 50 and so on down to 20, a is 2 and b is 8, giving (50 - 20) /
        // 6 = 5 km/h a second.
        float perSecond = (table[a] - table[b]) / (b - a);
        Assert.InRange(perSecond, 4f, 6f);
    }

    [Theory]
    [MemberData(nameof(CarNames))]
    public void Full_brake_from_50_stops_within_15_m(string name)
    {
        var (host, car) = Scene(name);
        SpeedUpTo(host, car, 50f);
        float z = car.Transform.Position.Z;
        car.Inputs.Brake = 1f;
        // The loop ends just above zero speed, or after 10 s if the car never stops.
        for (int i = 0; i < 500 && car.ForwardSpeed > 0.05f; i++) host.Step(0.02f);
        float distance = car.Transform.Position.Z - z;
        _out.WriteLine($"{name}: stopped from 50 km/h in {distance:F1} m");
        // 50 km/h is about 13.9 m/s, so 15 m asks for roughly 6.4 m/s² on average; the lower bound
        // rejects a stop too abrupt to be braking.
        Assert.InRange(distance, 3f, 15f);
    }

    [Theory]
    [MemberData(nameof(CarNames))]
    public void With_no_pedal_at_rest_it_stays_put_and_a_nudge_moves_it_less_than_a_metre(string name)
    {
        var (host, car) = Scene(name);
        var start = car.Transform.Position;
        host.RunFor(20f);
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.05f, $"crept to {car.Transform.Position}");
        // A bump from behind at walking pace.
        car.Body!.Velocity = car.Transform.Forward * 1.4f;
        host.RunFor(5f);
        // Measured from the first position, so any creep during the 20 s of standing counts
        // towards the metre as well.
        float moved = Vector3.Distance(start, car.Transform.Position);
        Assert.True(moved < 1f, $"rolled {moved:F2} m after a nudge");
        Assert.True(car.Speed < 0.1f);
    }
}
