using System.Numerics;
using CityDrive.Content;
using CityDrive.Damage;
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

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(13)]
    public void Every_lane_lies_inside_the_wall_and_the_colliders_close_the_loop_outside_it(int blocks)
    {
        _ = new HeadlessHost();
        var layout = new CityLayout(blocks, 5, false);
        var root = new SceneObject("City");
        var meshes = WorldEdge.Build(layout, root.Transform);
        float w = WorldEdge.WallHalf(layout);

        // A car on any lane (or its start) keeps at least a car's width of room before the wall.
        float Room(Vector3 p) => w - MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
        foreach (var lane in layout.Lanes)
            foreach (var p in lane.Points)
                Assert.True(Room(p) > 3f, $"lane {lane.Name} point {p} is {Room(p):F1} m from the wall at {w}");
        Assert.True(Room(layout.PlayerStart.Position) > 3f);
        // Only the woods stand beyond it, up on the hills.
        foreach (var prop in layout.Props)
            if (Room(prop.Position) <= 0.5f)
            {
                Assert.True(prop.Kind is PropKind.Tree or PropKind.Bush, $"{prop.Kind} at {prop.Position}");
                Assert.True(WorldEdge.GroundHeight(layout, prop.Position.X, prop.Position.Z) > 0.5f, $"{prop.Kind} at {prop.Position} below the hill");
            }

        var boxes = root.GetComponentsInChildren<BoxCollider>();
        Assert.NotEmpty(boxes);
        bool Covered(Vector3 p) => boxes.Any(b =>
            MathF.Abs(p.X - b.Center.X) <= b.Size.X * 0.5f && MathF.Abs(p.Y - b.Center.Y) <= b.Size.Y * 0.5f && MathF.Abs(p.Z - b.Center.Z) <= b.Size.Z * 0.5f);
        // No collider reaches in over the verge, and a ring of points just behind the face, corners included, is solid
        // from the ground to well above a van's roof.
        foreach (var b in boxes)
        {
            float inner = MathF.Max(MathF.Abs(b.Center.X) - b.Size.X * 0.5f, MathF.Abs(b.Center.Z) - b.Size.Z * 0.5f);
            Assert.True(inner >= w - 0.01f, $"collider at {b.Center} size {b.Size} reaches {inner} < {w}");
        }
        for (float t = -w - 2f; t <= w + 2f; t += 0.5f)
            foreach (float y in new[] { 0.1f, 1.5f, 4f })
                foreach (var p in new[] { new Vector3(t, y, w + 0.3f), new Vector3(t, y, -w - 0.3f), new Vector3(w + 0.3f, y, t), new Vector3(-w - 0.3f, y, t) })
                    Assert.True(Covered(p), $"gap in the wall at {p}");
        Assert.Contains(meshes, m => m.Surface == CitySurface.Ground && m.Mesh.TriangleCount > 0);   // hills
        Assert.Contains(meshes, m => m.Surface == CitySurface.Props && m.Mesh.TriangleCount > 0);    // wall, rail, trees
    }

    public enum Mover { PackageCar, OwnModelCar, HeavyBox }

    [Theory]
    [InlineData(Mover.PackageCar, 0f, 30f)]
    [InlineData(Mover.PackageCar, 45f, 45f)]
    [InlineData(Mover.OwnModelCar, 0f, 45f)]
    [InlineData(Mover.OwnModelCar, 90f, 60f)]
    [InlineData(Mover.HeavyBox, 0f, 60f)]
    [InlineData(Mover.HeavyBox, 45f, 40f)]
    public void Nothing_driven_or_thrown_at_the_wall_gets_past_it(Mover mover, float yaw, float speed)
    {
        var host = new HeadlessHost();
        TestGround.Flat(400f);
        var layout = new CityLayout(1, 5, false);
        var city = new SceneObject("City");
        WorldEdge.Build(layout, city.Transform);
        float w = WorldEdge.WallHalf(layout);
        var dir = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0, MathF.Cos(yaw * MathUtil.Deg2Rad));
        // Start 25 m short of the face along the run (a diagonal run heads for the corner).
        float reach = w / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Z));
        var start = dir * (reach - 25f) + new Vector3(0, 0.05f, 0);

        SceneObject body;
        var helpers = new SceneObject("helpers").AddComponent<CarDamageHelper>();
        switch (mover)
        {
            case Mover.PackageCar: body = PackageCarBuilder.Build(PlayerCarBuilder.Hatch, start, yaw); break;
            case Mover.OwnModelCar: body = OwnModelCarBuilder.Build(start, yaw, helpers); break;
            default:
                // A bus-sized block, the heaviest thing that could be shoved at the wall.
                body = new SceneObject("box");
                body.Transform.Position = start + new Vector3(0, 1.6f, 0);
                body.Transform.Rotation = Transform.FromEuler(0, yaw, 0);
                body.AddComponent<BoxCollider>(b => b.Size = new Vector3(2.5f, 3f, 11f));
                body.AddComponent<Rigidbody>(r => r.Mass = 12000f);
                break;
        }
        var rb = body.GetComponent<Rigidbody>()!;
        host.RunFor(0.3f);
        var pedal = new AxisInput(NamedAxes.Vertical) { Value = 1f };
        pedal.Track();
        rb.Velocity = dir * speed;
        float furthest = 0f;
        for (int f = 0; f < 240; f++)
        {
            host.Step(1f / 60f);
            var p = rb.Position;
            furthest = MathF.Max(furthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            Assert.True(p.Y < 6f, $"{mover} climbed to {p}");
        }
        pedal.Value = 0f;
        NamedAxes.Reset();
        Assert.True(furthest < w, $"{mover} at {speed} m/s reached {furthest:F2} past the face at {w:F2}");
        Assert.True(furthest > w - 7f, $"{mover} never got to the wall: {furthest:F2} of {w:F2}");
    }
}
