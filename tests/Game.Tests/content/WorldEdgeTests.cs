using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;
using CityDrive.Tests.Content;

namespace CityDrive.Tests.Content;

public class WorldEdgeTests
{
    [Theory]
    [InlineData(0f)]     // out of the north side
    [InlineData(90f)]    // east
    [InlineData(200f)]   // south-south-west, at a slant
    [InlineData(270f)]   // west, past the start
    public void A_car_driven_flat_out_at_the_city_edge_stays_inside_the_wall(float yaw)
    {
        var host = GameRun.Load(GameContent.CityScene);
        host.RunFor(1f);
        var layout = CityScene.Layout!;
        float wall = WorldEdge.WallHalf(layout);
        var car = SceneObject.FindObjectOfType<ChangeCar>()!.cars.First(c => c.ActiveInHierarchy);
        // On the outer pavement band, pointing out of town, already fast.
        var dir = Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(0, yaw, 0));
        float out0 = wall - 14f;
        var at = new Vector3(MathF.Abs(dir.X) > 0.5f ? MathF.Sign(dir.X) * out0 : 10f, 0.8f, MathF.Abs(dir.Z) > 0.5f ? MathF.Sign(dir.Z) * out0 : 10f);
        car.Transform.SetPositionAndRotation(at, Transform.FromEuler(0, yaw, 0));
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = dir * 20f;
        var pedal = new AxisInput(NamedAxes.Vertical) { Value = 1f };
        pedal.Track();
        host.RunFor(4f);
        pedal.Untrack();
        var p = car.Transform.Position;
        Assert.True(MathF.Abs(p.X) < wall && MathF.Abs(p.Z) < wall, $"got out to {p} (wall at {wall:F0})");
        // And the way out is shut by the wall itself, not by something on the way.
        Assert.True(Physics.Raycast(p + Vector3.UnitY, dir with { Y = 0 }, out var hit, 400f, Layers.DefaultRaycastMask, body, hitTriggers: false));
        Assert.StartsWith("Edge Wall", hit.Collider!.SceneObject.Name);
    }
}
