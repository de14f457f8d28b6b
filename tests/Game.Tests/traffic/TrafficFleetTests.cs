using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Traffic;

public class TrafficFleetTests
{
    /// <summary>What a car's own 0.02 s repeating call would count: its runs and the frame time each read.</summary>
    private sealed class StepClock : Behaviour
    {
        public float Sum;
        public int Runs;
        private bool _started;

        protected override void Start()
        {
            _started = true;
            InvokeRepeating(nameof(Tick), TrafficCar.StepSeconds, TrafficCar.StepSeconds);
        }

        protected override void OnEnable()
        {
            if (_started) InvokeRepeating(nameof(Tick), TrafficCar.StepSeconds, TrafficCar.StepSeconds);
        }

        protected override void OnDisable() => CancelInvoke(nameof(Tick));

        public void Tick()
        {
            Sum += Time.DeltaTime;
            Runs++;
        }
    }

    private static (TrafficCar Car, StepClock Clock) PinnedCar(float x)
    {
        var car = TrafficFixtures.Car(TrafficFixtures.Segment("seg " + x, new Vector3(x, 0, 0), 4), pinned: true);
        return (car, car.SceneObject.AddComponent<StepClock>());
    }

    // A pinned car adds each step's frame time to its standing time, so that time is the sum a repeating call of its
    // own would count: same steps, same frames, same frame time, first step 0.02 s after start, none while switched
    // off. Cars start in different frames and one goes off and on (its place in the pass closes up meanwhile), so each
    // must keep its own grid and state; the long frame is caught up to the cap and then dropped.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    [InlineData(0.043f)]
    [InlineData(0.007f)]
    public void Each_car_steps_as_its_own_repeating_call_would(float frame)
    {
        var host = new HeadlessHost();
        TestGround.Flat(300f);
        var cars = new List<(TrafficCar Car, StepClock Clock)>();
        for (int f = 0; f < 240; f++)
        {
            if (f % 7 == 0 && cars.Count < 4) cars.Add(PinnedCar(cars.Count * 10f));
            if (f == 50) cars[1].Car.SceneObject.SetActive(false);
            if (f == 90) cars[1].Car.SceneObject.SetActive(true);
            if (f == 120) cars[0].Car.SceneObject.SetActive(false);
            host.Step(f == 150 ? 0.5f : frame);
            foreach (var (car, clock) in cars) Assert.Equal(clock.Sum, car.timeStoped);
        }
        Assert.All(cars, c => Assert.True(c.Clock.Runs > 20));
        // Each car heads for its own waypoint.
        Assert.All(cars, c => Assert.Equal(Vector3.Distance(c.Car.Transform.Position, c.Car.nodes[c.Car.currentNode].Position), c.Car.distance, 3));
    }

    /// <summary>Every car's step state, way, pose and wheel drive after each frame, and the run's counters.</summary>
    private static List<string> DriveCity(string threads, int frames, out bool sharedUsed)
    {
        ProcessStatics.Reset();
        Settings.ApplyOverride("city.blocks=3");
        Settings.ApplyOverride("traffic.culling=false");
        Settings.ApplyOverride($"traffic.threads={threads}");
        Rand.Init(5);
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(GameContent.CityScene);
        var log = new List<string>();
        sharedUsed = false;
        int backOuts0 = TrafficCar.BackOuts; // counted since the process began
        for (int f = 0; f < frames; f++)
        {
            host.Step(1f / 60f);
            sharedUsed |= TrafficFleet.Of(host.World).SharedLastRound;
            var sb = new System.Text.StringBuilder();
            sb.Append($"{f} removed {TrafficCar.RemovedStuck} backOuts {TrafficCar.BackOuts - backOuts0} next {Rand.Range(0, 1 << 30)};");
            foreach (var c in SceneObject.FindObjectsOfType<TrafficCar>())
            {
                // "R" keeps every bit of a float
                sb.Append(FormattableString.Invariant($"{c.Name}:{c.atualWay?.Name}/{c.currentNode}/{c.countWays} {c.timeStoped:R} {c.distance:R} {c.steer:R} {c.speed:R} {c.brake:R} "));
                sb.Append(FormattableString.Invariant($"{c.motorTorque:R} {c.waitTimeDelta:R} {c.waitTime:R} {c.relativeVector} {c.isStuck} {c.rikvercTimerDelta:R} {c.iRC:R} "));
                sb.Append(FormattableString.Invariant($"{c.Transform.Position.X:R},{c.Transform.Position.Y:R},{c.Transform.Position.Z:R} {c.mRayC?.LocalRotation} "));
                foreach (var wc in c.wCollider) sb.Append(FormattableString.Invariant($"{wc?.MotorTorque:R}/{wc?.BrakeTorque:R}/{wc?.SteerAngle:R} "));
                foreach (var model in c.wheel) sb.Append(model?.LocalRotation).Append(' ');
                sb.Append(';');
            }
            log.Add(sb.ToString());
        }
        host.Quit();
        return log;
    }

    // The cars of a small city, stepped on worker threads, drive exactly as when stepped in turn: same states, ways
    // (random draws), rays, poses and counters every frame. The city is built and driven afresh for each way.
    [Fact]
    public void Cars_stepped_on_worker_threads_drive_as_cars_stepped_in_turn()
    {
        const int Frames = 360; // 300 steps of 0.02 s
        var inTurn = DriveCity("false", Frames, out bool sharedInTurn);
        var shared = DriveCity("true", Frames, out bool sharedUsed);
        Assert.False(sharedInTurn);
        Assert.True(sharedUsed);
        for (int f = 0; f < Frames; f++) Assert.Equal(inTurn[f], shared[f]);
    }
}
