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
        var seg = new SceneObject("seg " + x);
        var wps = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(i == 0 ? Tf01.PointName : $"Waypoint {i}", seg.Transform);
            w.Transform.Position = new Vector3(x, 0, i * 20f);
            wps.Add(w.Transform);
        }
        var path = seg.AddComponent<KeltoWaypointsContainer>(c => c.waypoints = wps);
        var kind = TrafficContent.Civilians[2];
        var obj = new Template("test car", () => TrafficCarBuilder.Build(kind, new CarSetting())).Instantiate(wps[0].Position, wps[0].Rotation);
        obj.GetComponent<Rigidbody>()!.IsKinematic = true;
        var car = obj.GetComponent<TrafficCar>()!;
        car.path = path.SceneObject;
        return (car, obj.AddComponent<StepClock>());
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
}
