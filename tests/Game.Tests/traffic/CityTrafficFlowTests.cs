using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Traffic;
using CityDrive.Vehicle;
using Xunit.Abstractions;

namespace CityDrive.Tests.Traffic;

/// <summary>Five simulated minutes of the real city's traffic, every car awake: it stays on the road, keeps moving, and lights hold and release queues.</summary>
public class CityTrafficFlowTests
{
    private readonly ITestOutputHelper _out;

    public CityTrafficFlowTests(ITestOutputHelper output) => _out = output;

    private sealed class Watch
    {
        public required CityApproach Approach;
        public required TrafficLights Light;
        public required bool HeldBy13;
        public int LastStatus;
        public List<TrafficCar> Queue = new();
    }

    [Fact]
    public void Traffic_flows_for_five_minutes_and_queues_at_red_clear_on_green()
    {
        Settings.ApplyOverride("city.blocks=3");
        Settings.ApplyOverride("traffic.culling=false");
        // One car per segment: on three blocks the second cars of dense traffic pack the few streets far tighter
        // than the full city is packed.
        Settings.ApplyOverride("traffic.intense=false");
        Rand.Init(11);
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(GameContent.CityScene);
        // Nobody drives the player's car here; parked on its lane it would hold a queue for ever.
        foreach (var pc in SceneObject.FindObjectsOfType<CarController>(true)) pc.SceneObject.SetActive(false);
        foreach (var pc in SceneObject.FindObjectsOfType<VehicleController>(true)) pc.SceneObject.SetActive(false);
        var layout = CityScene.Layout!;
        var lights = SceneObject.FindObjectsOfType<TrafficLights>();
        Assert.Equal(layout.Junctions.Count(j => j.IsFourWay), lights.Count);
        var watches = new List<Watch>();
        foreach (var jn in layout.Junctions.Where(j => j.IsFourWay))
        {
            var light = lights.OrderBy(l => Vector3.Distance(l.Transform.Position, jn.Center)).First();
            foreach (var ap in jn.Approaches)
                watches.Add(new Watch { Approach = ap, Light = light, HeldBy13 = ap.Heading % 2 == 0 });
        }

        const float FrameDt = 1f / 60f; // the --fast frame
        int spawned = SceneObject.FindObjectsOfType<TrafficCar>().Count;
        double speedSum = 0;
        int samples = 0, below = 0, greens = 0, cleared = 0, heldAtRed = 0, ranRed = 0;
        for (int frame = 1; frame <= 300 * 60; frame++)
        {
            host.Step(FrameDt);
            float now = Time.TimeSinceStart;
            foreach (var w in watches) WatchLight(w, now, ref greens, ref cleared, ref heldAtRed, ref ranRed);
            if (frame % 60 != 0) continue;
            var cars = SceneObject.FindObjectsOfType<TrafficCar>();
            below += cars.Count(c => TrafficContent.BelowGround(c.SceneObject));
            speedSum += cars.Average(c => c.speed);
            samples++;
            if (frame % 3600 == 0) _out.WriteLine($"{now:F0}s cars {cars.Count} mean {speedSum / samples:F1} km/h removed {TrafficCar.RemovedStuck} greens {greens} cleared {cleared} held {heldAtRed} ran {ranRed}");
        }
        double mean = speedSum / samples;
        float removedPerMinute = TrafficCar.RemovedStuck / 5f / spawned;
        _out.WriteLine($"mean {mean:F2} km/h, removed {TrafficCar.RemovedStuck} of {spawned}, greens with a queue {greens}, cleared {cleared}, held at red {heldAtRed}, ran red {ranRed}");
        Assert.Equal(0, below);
        // Runs are not bit-repeatable (contact order follows object hashes): 0-6 of 88 cars in five minutes were
        // measured over a dozen runs, 0-1.4 % a minute. A jam that never clears removes far more.
        Assert.True(removedPerMinute < 0.02f, $"{TrafficCar.RemovedStuck} of {spawned} cars removed as stuck");
        // Measured 9.2-9.5 km/h over runs (13-14 while a ray kept its last brake between decisions: cars then stood
        // still in queues long enough to back out and drive up again, motion that counted as speed). A city
        // that locks up falls far below.
        Assert.True(mean > 8, $"mean speed {mean:F2} km/h");
        Assert.True(greens > 60, $"only {greens} green phases began with a queue");
        // A queue whose head is itself held by a car still in the junction may miss one green; most move on.
        // Measured 69-82 % of greens cleared. On red, 0-5 of 35-80 held cars end up past the line (a car backing
        // out after standing, a crazy police car ramming the queue); barriers that did not hold would let most go.
        Assert.True(cleared >= greens * 0.5, $"in {cleared} of {greens} greens a queued car crossed the line");
        Assert.True(heldAtRed > 20 && ranRed <= heldAtRed * 0.15, $"held {heldAtRed}, ran red {ranRed}");
    }

    /// <summary>
    /// At each change of the light. A green begins: the cars standing in the 30 m before the stop line are its queue;
    /// when the green ends, some of them must have crossed the line. A red begins: the cars standing there then must
    /// all still be behind the line when it ends.
    /// </summary>
    private static void WatchLight(Watch w, float now, ref int greens, ref int cleared, ref int heldAtRed, ref int ranRed)
    {
        int status = w.Light.tState.status;
        if (status == w.LastStatus) return;
        int previous = w.LastStatus;
        w.LastStatus = status;
        if (previous == 0) return;
        bool green = w.HeldBy13 ? status == 31 : status == 13;
        bool wasGreen = w.HeldBy13 ? previous == 31 : previous == 13;
        if (green == wasGreen) return;
        if (wasGreen && w.Queue.Count > 0)
        {
            greens++;
            if (w.Queue.Any(c => c.IsDestroyed || Along(w.Approach, c.Transform.Position) > 0f)) cleared++;
        }
        if (!wasGreen)
            foreach (var c in w.Queue)
                if (!c.IsDestroyed && Along(w.Approach, c.Transform.Position) > 1f) ranRed++;
        w.Queue = Waiting(w.Approach, standingOnly: !green);
        if (!green) heldAtRed += w.Queue.Count;
    }

    /// <summary>Metres past the stop line along the approach's heading (negative before it).</summary>
    private static float Along(CityApproach ap, Vector3 p) => Vector3.Dot(p - ap.StopLineCenter, CityLayout.HeadingDir[ap.Heading]);

    private static List<TrafficCar> Waiting(CityApproach ap, bool standingOnly)
    {
        var d = CityLayout.HeadingDir[ap.Heading];
        var r = CityLayout.RightOf(d);
        var list = new List<TrafficCar>();
        foreach (var c in SceneObject.FindObjectsOfType<TrafficCar>())
        {
            var p = c.Transform.Position;
            float along = Along(ap, p);
            float side = Vector3.Dot(p - ap.StopLineCenter, r);
            if (along > -1f || along < -30f || MathF.Abs(side) > ap.StopLineWidth * 0.5f + 0.5f) continue;
            if ((standingOnly && c.speed > 1f) || Vector3.Dot(c.Transform.Forward, d) < 0.8f) continue;
            list.Add(c);
        }
        return list;
    }
}
