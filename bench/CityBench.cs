using System.Diagnostics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Bench;

/// <summary>
/// The real city headless with all its traffic awake (distance culling off), at fixed 60 Hz frames:
/// traffic cars, wall milliseconds per frame (mean, 99th percentile) and per physics step, for 6 and 20 blocks.
/// </summary>
public static class CityBench
{
    public static void Run(bool quick, int[]? onlyBlocks = null)
    {
        Log.ToConsole = false;
        int warm = quick ? 30 : 120;
        int frames = quick ? 120 : 1200;
        var rows = new List<(int Blocks, int Cars, double Build, double Mean, double P99, double Phys, double Wheels, double Jitter, double Speed, int Stuck)>();
        var traffic = new List<Dictionary<string, object>>();
        foreach (int blocks in onlyBlocks ?? new[] { 6, 20 })
        {
            Settings.Clear();
            Settings.ApplyOverride($"city.blocks={blocks}");
            Settings.ApplyOverride("traffic.culling=false");
            var host = new HeadlessHost();
            GameContent.Register(new RunOptions());
            var build = Stopwatch.StartNew();
            host.World.LoadSceneNow(GameContent.CityScene);
            double buildS = build.Elapsed.TotalSeconds;
            const float dt = 1f / 60f;
            for (int i = 0; i < warm; i++) host.Step(dt);
            var ms = new double[frames];
            var timing = host.World.Physics.Timing;
            long phys0 = PhysicsTicks(host.World.Physics), wheels0 = timing.Wheels, jitter0 = timing.Jitter;
            int steps0 = host.World.Physics.StepCount;
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step(dt);
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            double perStep = 1000.0 / Stopwatch.Frequency / Math.Max(1, host.World.Physics.StepCount - steps0);
            double phys = (PhysicsTicks(host.World.Physics) - phys0) * perStep;
            double wheels = (timing.Wheels - wheels0) * perStep, jitter = (timing.Jitter - jitter0) * perStep;
            var cars = SceneObject.FindObjectsOfType<TrafficCar>();
            Array.Sort(ms);
            rows.Add((blocks, cars.Count, buildS, ms.Average(), ms[Math.Min(frames - 1, (int)(frames * 0.99))], phys, wheels, jitter,
                cars.Count > 0 ? cars.Average(c => c.speed) : 0, TrafficCar.RemovedStuck));
            var figures = TrafficContent.Probe?.Figures() ?? new Dictionary<string, object>();
            figures["keptAlive"] = TrafficKeeper.KeptAlive;
            traffic.Add(figures);
            host.Quit();
        }
        Settings.Clear();

        Console.WriteLine($"city: {frames} frames of 1/60 s after {warm} warm-up frames, traffic culling off, one thread");
        Console.WriteLine("| blocks | traffic cars | build s | ms/frame mean | ms/frame p99 | physics ms/step | wheels ms | solver ms | mean km/h | removed stuck |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Blocks} | {r.Cars} | {r.Build:F1} | {r.Mean:F2} | {r.P99:F2} | {r.Phys:F2} | {r.Wheels:F2} | {r.Jitter:F2} | {r.Speed:F1} | {r.Stuck} |");
        // How the traffic drove over the same frames (the warm-up included), from the city's traffic probe.
        string[] keys = { "lostPct", "offLanePct", "wrongWay", "wrongWayReversing", "overlapPairs", "backOutsPerCarMinute", "greenCrossings", "redCrossings", "keptAlive" };
        Console.WriteLine();
        Console.WriteLine("| blocks | " + string.Join(" | ", keys) + " |");
        Console.WriteLine("|---|" + string.Concat(Enumerable.Repeat("---|", keys.Length)));
        for (int i = 0; i < rows.Count; i++)
            Console.WriteLine($"| {rows[i].Blocks} | " + string.Join(" | ", keys.Select(k => traffic[i].TryGetValue(k, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : "-"))
                + " |");
        var big = rows[^1];
        Console.WriteLine(FormattableString.Invariant(
            $"{{\"trafficCars\":{big.Cars},\"msPerFrameMean\":{big.Mean:F3},\"msPerFrameP99\":{big.P99:F3},\"physicsMsPerStep\":{big.Phys:F3},\"lostPct\":{traffic[^1]["lostPct"]},\"overlapPairs\":{traffic[^1]["overlapPairs"]},\"redCrossings\":{traffic[^1]["redCrossings"]}}}"));
    }

    private static long PhysicsTicks(PhysicsWorld p) => p.Timing.Sync + p.Timing.Wheels + p.Timing.Jitter;
}
