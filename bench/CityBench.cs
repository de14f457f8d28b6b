/*
 * Measures what a frame of the whole city costs, once for each block count. Run sets the options,
 * loads the city scene, warms it up and takes a snapshot of the engine's running tick counters. It
 * then times each frame and subtracts the snapshots to get costs per frame or per physics step.
 * Each pass leaves one Row and one set of traffic figures in two lists that share an index, and
 * the tables and the closing JSON line are printed from those lists after the last host has quit.
 */
using System.Diagnostics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Bench;

/// <summary>
/// The real city headless with all its traffic awake (distance culling off), at fixed 60 Hz frames: traffic cars,
/// wall milliseconds per frame (mean, 99th percentile), physics per step (wheels and solver apart), the timed-call
/// pass that drives the traffic, and bytes allocated per frame; then how the traffic drove (the city's traffic
/// probe); for 6 and 20 blocks unless told otherwise.
/// </summary>
public static class CityBench
{
    /// <summary>Warm-up: at least this many frames and this much wall time, so tiered compilation has settled.</summary>
    private const int WarmFrames = 300;
    private const double WarmSeconds = 4.0;

    /// <summary>
    /// Phys, Wheels, Solver and Stages are milliseconds per physics step, while Mean, P99 and
    /// Traffic are per frame. Parts holds, in order, the physics sync, fixed updates, updates and
    /// late updates per frame, then the write-back per step. The tables in Run index these arrays
    /// by position and expect them to be filled, although they default to null.
    /// </summary>
    public readonly record struct Row(int Blocks, int Cars, double Build, double Mean, double P99, double Phys, double Wheels,
        double Solver, double Traffic, double AllocKb, double Speed, int Stuck, bool Pool, double Pairs = 0,
        double[]? Stages = null, double[]? Parts = null, double[]? TreeStages = null, double Refiled = 0, double PosesVisited = 0);

    /// <param name="threads">"false" (one thread), "true" (the pool) or "auto" (the game's default), for the physics
    /// step and the traffic cars' step alike.</param>
    public static List<Row> Run(bool quick, int[]? onlyBlocks = null, string threads = "false", bool print = true, int? measuredFrames = null)
    {
        Log.ToConsole = false;
        // The frame count must be at least 1, since the mean is taken over an array of this size
        // and Average throws on an empty one.
        int frames = measuredFrames ?? (quick ? 120 : 1200);
        var rows = new List<Row>();
        var traffic = new List<Dictionary<string, object>>();
        foreach (int blocks in onlyBlocks ?? new[] { 6, 20 })
        {
            // Every pass starts from cleared settings, so nothing carries over from the previous
            // block count. The overrides go in before the host and the scene are created.
            Settings.Clear();
            Settings.ApplyOverride($"city.blocks={blocks}");
            Settings.ApplyOverride("traffic.culling=false");
            Settings.ApplyOverride($"physics.threads={threads}");
            Settings.ApplyOverride($"traffic.threads={threads}");
            var host = new HeadlessHost();
            GameContent.Register(new RunOptions());
            // The build time covers the scene load alone; creating the host and registering the
            // content come before the clock starts.
            var build = Stopwatch.StartNew();
            host.World.LoadSceneNow(GameContent.CityScene);
            double buildS = build.Elapsed.TotalSeconds;
            const float FrameDt = 1f / 60f;
            var warm = Stopwatch.StartNew();
            // The full run goes on until both limits are met: if 300 frames take only 3 s it
            // continues to 4 s, and if they take 20 s it stops at frame 300. The quick run does 30
            // frames whatever the time.
            for (int i = 0; quick ? i < 30 : i < WarmFrames || warm.Elapsed.TotalSeconds < WarmSeconds; i++) host.Step(FrameDt);
            var ms = new double[frames];
            var physics = host.World.Physics;
            var timing = physics.Timing;
            var world = host.World;
            // These counters are running totals that already include the build and warm-up, so
            // their values are kept here and subtracted after the measured frames. A counter added
            // to the report needs its snapshot here too.
            long phys0 = PhysicsTicks(physics), wheels0 = timing.Wheels, jitter0 = timing.Jitter, invokes0 = world.InvokeTicks;
            long fixed0 = world.FixedPassTicks, update0 = world.UpdateTicks, late0 = world.LateTicks, sync0 = timing.Sync, back0 = timing.WriteBack;
            int steps0 = physics.StepCount;
            long pairs0 = timing.Pairs, refiled0 = timing.Refiled;
            // The stage arrays are copied, because a kept reference could show the later values
            // and make the difference zero.
            var stages0 = (double[])timing.JitterStages.Clone();
            var tree0 = (double[])timing.TreeStages.Clone();
            var poses = TrafficWheelPoses.Of(world);
            long visited0 = poses.VisitedSum;
            // Counts allocations on all threads, so work done on the pool is included. Passing
            // false accepts an approximate figure and avoids the cost of an exact one.
            long alloc0 = GC.GetTotalAllocatedBytes(false);
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step(FrameDt);
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            double allocKb = (GC.GetTotalAllocatedBytes(false) - alloc0) / 1024.0 / frames;
            double tickMs = 1000.0 / Stopwatch.Frequency;
            // Turns ticks into milliseconds per physics step. With a 10 MHz clock, 5,000,000 ticks
            // over 1000 steps are 500 ms, or 0.5 ms a step. Steps and frames are counted apart,
            // and the lower limit of 1 avoids dividing by zero if no step ran.
            double perStep = tickMs / Math.Max(1, physics.StepCount - steps0);
            double phys = (PhysicsTicks(physics) - phys0) * perStep;
            double wheels = (timing.Wheels - wheels0) * perStep, jitter = (timing.Jitter - jitter0) * perStep;
            double trafficMs = (host.World.InvokeTicks - invokes0) * tickMs / frames;
            // The order here is the index order that the last cost table reads. The write-back
            // alone is divided by steps, the other four by frames.
            var parts = new[] { (timing.Sync - sync0) * tickMs / frames, (world.FixedPassTicks - fixed0) * tickMs / frames,
                (world.UpdateTicks - update0) * tickMs / frames, (world.LateTicks - late0) * tickMs / frames, (timing.WriteBack - back0) * perStep };
            int steps = Math.Max(1, physics.StepCount - steps0);
            // The stage values are doubles reported directly as milliseconds, so they are divided
            // by the steps without the tick conversion used above.
            var stages = timing.JitterStages.Select((v, k) => (v - stages0[k]) / steps).ToArray();
            var treeStages = timing.TreeStages.Select((v, k) => (v - tree0[k]) / steps).ToArray();
            var cars = SceneObject.FindObjectsOfType<TrafficCar>();
            // Sorting loses the frame order and serves the percentile below: index 1188 of 1200,
            // or 118 of 120.
            Array.Sort(ms);
            // The cars, the probe and the counters are read while the host is still running,
            // before Quit. With no cars the mean speed is 0, as Average would throw on an empty
            // list.
            rows.Add(new Row(blocks, cars.Count, buildS, ms.Average(), ms[Math.Min(frames - 1, (int)(frames * 0.99))], phys, wheels, jitter,
                trafficMs, allocKb, cars.Count > 0 ? cars.Average(c => c.speed) : 0, TrafficCar.RemovedStuck, physics.WheelPoolUsed,
                (timing.Pairs - pairs0) / (double)steps, stages, parts, treeStages, (timing.Refiled - refiled0) / (double)steps,
                (poses.VisitedSum - visited0) / (double)frames));
            // Without a probe the figures start empty and hold only keptAlive; the table then
            // shows a dash for the others.
            var figures = TrafficContent.Probe?.Figures() ?? new Dictionary<string, object>();
            figures["keptAlive"] = TrafficKeeper.KeptAlive;
            traffic.Add(figures);
            host.Quit();
        }
        // Clears the overrides so that they do not reach whatever runs next, including callers
        // that only want the rows.
        Settings.Clear();
        if (!print) return rows;

        Console.WriteLine(quick
            ? $"city: {frames} frames of 1/60 s after 30 warm-up frames, traffic culling off, physics.threads and traffic.threads={threads}"
            : $"city: {frames} frames of 1/60 s after at least {WarmFrames} warm-up frames and {WarmSeconds} s, traffic culling off, physics.threads and traffic.threads={threads}");
        Console.WriteLine("| blocks | traffic cars | build s | ms/frame mean | ms/frame p99 | physics ms/step | wheels ms | solver ms | traffic calls ms/frame | alloc KB/frame | wheel pool | mean km/h | removed stuck |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Blocks} | {r.Cars} | {r.Build:F1} | {r.Mean:F2} | {r.P99:F2} | {r.Phys:F2} | {r.Wheels:F2} | {r.Solver:F2} | {r.Traffic:F2} | {r.AllocKb:F1} | {(r.Pool ? "on" : "off")} | {r.Speed:F1} | {r.Stuck} |");
        // Inside the solver column: Jitter2's own stages, and how many pairs its broad phase holds
        var stageNames = Enum.GetNames<Jitter2.World.Timings>().Where(n => n != nameof(Jitter2.World.Timings.Last)).ToArray();
        Console.WriteLine();
        // Column k takes its heading from the enum name at position k and its value from
        // Stages[k]. This holds as long as the enum's values count up from 0 and Last, which is
        // filtered out, comes at the end.
        Console.WriteLine("| blocks | pairs/step | " + string.Join(" | ", stageNames.Select(n => n + " ms")) + " |");
        Console.WriteLine("|---|---|" + string.Concat(Enumerable.Repeat("---|", stageNames.Length)));
        foreach (var r in rows)
            Console.WriteLine($"| {r.Blocks} | {r.Pairs:F0} | " + string.Join(" | ", stageNames.Select((_, k) => (r.Stages![k]).ToString("F2", System.Globalization.CultureInfo.InvariantCulture))) + " |");
        // Inside the broad phase: the tree's own stages
        var treeNames = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>().Where(n => n != nameof(Jitter2.Collision.DynamicTree.Timings.Last)).ToArray();
        Console.WriteLine();
        // The same pairing by position applies to the tree's enum and TreeStages.
        Console.WriteLine("| blocks | refiled/step | " + string.Join(" | ", treeNames.Select(n => n + " ms")) + " |");
        Console.WriteLine("|---|---|" + string.Concat(Enumerable.Repeat("---|", treeNames.Length)));
        foreach (var r in rows)
            Console.WriteLine($"| {r.Blocks} | {r.Refiled:F0} | " + string.Join(" | ", treeNames.Select((_, k) => r.TreeStages![k].ToString("F2", System.Globalization.CultureInfo.InvariantCulture))) + " |");
        // The rest of the frame: the step's own passes over the bodies (carry-over and write-back), fixed updates with
        // the contact callbacks, updates, late updates with the mixer.
        Console.WriteLine();
        // (the wheel-pose catch-up among the late updates: how many cars it looked at a frame)
        Console.WriteLine("| blocks | physics own passes ms/frame | write-back ms/step | fixed updates ms/frame | updates ms/frame | late updates ms/frame | wheel catch-up cars/frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        // Parts[4] is printed second, beside the physics passes it belongs with, so the printed
        // order differs from the array's.
        foreach (var r in rows)
            Console.WriteLine(FormattableString.Invariant($"| {r.Blocks} | {r.Parts![0]:F2} | {r.Parts[4]:F2} | {r.Parts[1]:F2} | {r.Parts[2]:F2} | {r.Parts[3]:F2} | {r.PosesVisited:F0} |"));
        // How the traffic drove over the same frames (the warm-up included), from the city's traffic probe.
        string[] keys = { "lostPct", "offLanePct", "wrongWay", "wrongWayReversing", "overlapPairs", "backOutsPerCarMinute", "greenCrossings", "redCrossings", "keptAlive" };
        Console.WriteLine();
        Console.WriteLine("| blocks | " + string.Join(" | ", keys) + " |");
        Console.WriteLine("|---|" + string.Concat(Enumerable.Repeat("---|", keys.Length)));
        // Rows and traffic figures are matched by index, which works because every pass adds
        // exactly one entry to each list.
        for (int i = 0; i < rows.Count; i++)
            Console.WriteLine($"| {rows[i].Blocks} | " + string.Join(" | ", keys.Select(k => traffic[i].TryGetValue(k, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : "-"))
                + " |");
        // The headline is the last block count that ran, 20 by default, so the list of block
        // counts must not be empty.
        var big = rows[^1];
        var t = traffic[^1];
        // A missing figure becomes 0 here, where the table prints a dash, because the JSON needs a
        // number in that place.
        object Fig(string k) => t.TryGetValue(k, out var v) ? v : 0;
        Console.WriteLine(FormattableString.Invariant(
            $"{{\"blocks\":{big.Blocks},\"trafficCars\":{big.Cars},\"msPerFrameMean\":{big.Mean:F3},\"msPerFrameP99\":{big.P99:F3},\"physicsMsPerStep\":{big.Phys:F3},\"trafficMsPerFrame\":{big.Traffic:F3},\"allocKbPerFrame\":{big.AllocKb:F2},\"lostPct\":{Fig("lostPct")},\"overlapPairs\":{Fig("overlapPairs")},\"redCrossings\":{Fig("redCrossings")}}}"));
        return rows;
    }

    /// <summary>
    /// Adds up the three parts that make the physics column. The write-back is left out and has a
    /// column of its own, while the sync part also appears there per frame.
    /// </summary>
    private static long PhysicsTicks(PhysicsWorld p) => p.Timing.Sync + p.Timing.Wheels + p.Timing.Jitter;
}
