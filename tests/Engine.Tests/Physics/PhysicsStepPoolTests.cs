using System.Numerics;
using CityDrive.Engine;
using static CityDrive.Tests.Physics.PhysicsScene;

namespace CityDrive.Tests.Physics;

public class PhysicsStepPoolTests
{
    private sealed class HitLog : Behaviour
    {
        public List<string>? Into;
        protected internal override void OnCollisionEnter(Collision collision) =>
            Into?.Add($"{Time.FrameCount} {SceneObject.Name} {collision.Collider?.SceneObject.Name}");
    }

    // Cars under one parent (as the city keeps them), a pile of falling boxes that hit and come to rest, a box riding
    // on a car as its child body, a box that code lifts now and then, one pushed every step through thick air, one
    // spun past its spin limit: the poses and the collision calls come out the same when the passes over the bodies
    // are shared out over the pool as when the frame thread does them.
    private static (List<string> Poses, List<string> Hits, bool Shared) Drive(bool pool)
    {
        var host = new HeadlessHost();
        var physics = host.World.Physics;
        physics.MultiThreaded = pool;
        physics.SharedBodyPassesFrom = pool ? 1 : int.MaxValue;
        physics.BodiesPerPassTask = 4;
        Ground();
        var hits = new List<string>();
        var bodies = new List<Transform>();
        var traffic = new SceneObject("traffic").Transform;
        var cars = new List<Car>();
        for (int i = 0; i < 48; i++)
        {
            var car = BuildCar(new Vector3(i % 8 * 6f, 0.6f, i / 8 * 9f));
            car.Root.Name = $"car{i}";
            car.Root.Transform.SetParent(traffic);
            cars.Add(car);
            bodies.Add(car.Root.Transform);
        }
        var rider = Box("rider", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), 20f);
        rider.Transform.SetParent(cars[3].Root.Transform, false);
        rider.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        rider.AddComponent<HitLog>(h => h.Into = hits);
        bodies.Add(rider.Transform);
        for (int i = 0; i < 40; i++)
        {
            var box = Box($"box{i}", new Vector3(-20f + i % 4 * 0.7f, 1f + i / 4 * 1.1f, -15f + i % 3 * 0.3f), Vector3.One, 50f);
            box.AddComponent<HitLog>(h => h.Into = hits);
            bodies.Add(box.Transform);
        }
        bool shared = false;
        Run(host, 0.5f);
        for (int i = 0; i < cars.Count; i++)
        {
            cars[i].Motor(0f, 300f + 20f * i);
            cars[i].Steer(i % 5 - 2f);
        }
        var pushed = Box("pushed", new Vector3(30f, 0.6f, -10f), Vector3.One, 80f).GetComponent<Rigidbody>()!;
        var spun = Box("spun", new Vector3(34f, 3f, -10f), Vector3.One, 80f).GetComponent<Rigidbody>()!;
        bodies.Add(pushed.Transform);
        bodies.Add(spun.Transform);
        var poses = new List<string>();
        var lifted = bodies[^3];
        int step = 0;
        Run(host, 2f, () =>
        {
            if (++step % 25 == 0) lifted.Position += new Vector3(0.2f, 0.8f, 0f);
            pushed.AddForce(new Vector3(0f, 0f, 900f));
            if (step == 10) pushed.Drag = 2f;
            if (step % 40 == 1) spun.AngularVelocity = new Vector3(0f, 40f, 5f);
            shared |= physics.BodyPassesShared;
            poses.Add(string.Join(";", bodies.Select(t => $"{t.Position} {t.Rotation}")));
        });
        return (poses, hits, shared);
    }

    [Fact]
    public void Poses_and_collision_calls_match_when_the_body_passes_are_shared_out()
    {
        var (onePoses, oneHits, oneShared) = Drive(false);
        var (poolPoses, poolHits, poolShared) = Drive(true);
        Assert.False(oneShared);
        Assert.True(poolShared);
        Assert.True(oneHits.Count > 20, $"{oneHits.Count} collision calls");
        Assert.Equal(oneHits, poolHits);
        Assert.Equal(onePoses.Count, poolPoses.Count);
        for (int i = 0; i < onePoses.Count; i++) Assert.Equal(onePoses[i], poolPoses[i]);
    }
}
