using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Bench;

/// <summary>
/// N four-wheel cars driving on a static triangle-mesh ground among 2000 static boxes, each casting one 8 m
/// obstacle ray every sixth step: wall time per 0.02 s step on the frame thread, and bytes allocated per step.
/// </summary>
internal static class PhysicsBench
{
    private const float Step = 0.02f;
    private const int StaticBoxes = 2000;

    private readonly record struct Row(int Cars, bool Threads, double Median, double P99, double Mean, double AllocPerStep, double JitterAllocPerStep, int Steps,
        double Sync, double Wheels, double Solver, double Cpu, double WheelsP10);

    public static void Run(bool quick, int[]? onlyCounts = null, bool? onlyThreads = null)
    {
        int[] counts = onlyCounts ?? new[] { 100, 300, 1000, 3000 };
        int warm = quick ? 120 : 150;
        int measured = quick ? 50 : 300;
        // a throw-away round first so that every measured round runs fully compiled code
        Measure(100, false, 100, 20);
        Measure(100, true, 100, 20);
        var rows = new List<Row>();
        if (onlyThreads != true) foreach (int n in counts) rows.Add(Measure(n, false, warm, measured));
        if (onlyThreads != false) foreach (int n in counts) rows.Add(Measure(n, true, warm, measured));

        Console.WriteLine("physics: cars on wheel colliders, triangle-mesh ground, 2000 static boxes, 8 m ray per car every 6th step");
        Console.WriteLine($"wheel code on: frame thread only, then also Jitter2's pool ({Jitter2.Parallelization.ThreadPool.Instance.ThreadCount} threads); machine has {Environment.ProcessorCount} cores");
        // the mean step apart: body sync and write-back, the wheel pass, Jitter2's step; the rest is the fleet's driving.
        // cpu: the frame thread's own processor time per step, which leaves out the time other processes had the core;
        // wheels p10: the wheel pass of the fastest tenth of the steps, the steadiest figure on a busy machine
        Console.WriteLine($"{"cars",6} {"wheels on",10} {"median ms",10} {"p99 ms",8} {"mean ms",8} {"sync ms",8} {"wheels ms",10} {"solver ms",10} {"alloc B/step",13} {"of it Jitter2",14} {"steps",6} {"cpu ms",7} {"wheels p10",11}");
        foreach (var r in rows)
            Console.WriteLine($"{r.Cars,6} {(r.Threads ? "pool" : "1 thread"),10} {r.Median,10:F2} {r.P99,8:F2} {r.Mean,8:F2} {r.Sync,8:F2} {r.Wheels,10:F2} {r.Solver,10:F2} {r.AllocPerStep,13:F0} {r.JitterAllocPerStep,14:F0} {r.Steps,6} {r.Cpu,7:F2} {r.WheelsP10,11:F2}");
        var inv = CultureInfo.InvariantCulture;
        double alloc = rows.Max(r => r.AllocPerStep);
        var single = rows.Where(r => !r.Threads).ToArray();
        var pool = rows.Where(r => r.Threads).ToArray();
        if (onlyCounts != null || onlyThreads != null)
        {
            // the headline figures of the rows measured
            var parts = new List<string>();
            for (int i = 0; i < counts.Length; i++)
            {
                string suffix = onlyCounts != null ? "" : counts[i].ToString(inv);
                if (single.Length > 0) parts.Add(string.Create(inv, $"\"ms{suffix}\":{single[i].Median:F3}"));
                if (pool.Length > 0) parts.Add(string.Create(inv, $"\"poolMs{suffix}\":{pool[i].Median:F3}"));
            }
            string head = onlyCounts != null ? string.Create(inv, $"\"cars\":{counts[0]},") : "";
            Console.WriteLine("{" + head + string.Join(",", parts) + "}");
            return;
        }
        Console.WriteLine(string.Create(inv,
            $"{{\"ms100\":{single[0].Median:F3},\"ms300\":{single[1].Median:F3},\"ms1000\":{single[2].Median:F3},\"ms3000\":{single[3].Median:F3},\"allocBytesPerStep\":{alloc:F0},\"poolMs1000\":{pool[2].Median:F3},\"poolMs3000\":{pool[3].Median:F3}}}"));
    }

    private static Row Measure(int cars, bool threads, int warm, int measured)
    {
        var host = new HeadlessHost();
        var world = host.World;
        world.Physics.MultiThreaded = threads;
        // workers left spinning by an earlier pool row would share the cores with a one-thread row
        if (!threads && Jitter2.Parallelization.ThreadPool.InstanceInitialized) Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
        world.BeginBuild();
        int columns = (int)MathF.Ceiling(MathF.Sqrt(cars * 0.6f));
        int rows = (cars + columns - 1) / columns;
        // the ground reaches past the last row and the way it drives in the run: a car off its edge falls and costs
        // the wheels next to nothing
        float half = MathF.Max(500f, -200f + (rows - 1) * 14f + 150f);
        BuildGround(half);
        var fleet = new SceneObject("fleet").AddComponent<Fleet>();
        for (int i = 0; i < cars; i++)
        {
            float x = (i % columns - columns / 2) * 8f;
            float z = (i / columns) * 14f - 200f;
            fleet.Cars.Add(BuildCar(new Vector3(x, 0.6f, z), i));
        }
        world.EndBuild();

        // the world's frame alone: the host's input polling and run report are not physics
        for (int i = 0; i < warm; i++) world.Frame(Step);
        var times = new double[measured];
        var wheelTimes = new double[measured];
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long jitterBefore = world.Physics.JitterAllocatedBytes;
        var timing = world.Physics.Timing;
        long sync0 = timing.Sync, wheels0 = timing.Wheels, solver0 = timing.Jitter;
        double cpu0 = ThreadCpuMs();
        for (int i = 0; i < measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            long w0 = timing.Wheels;
            world.Frame(Step);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            wheelTimes[i] = (timing.Wheels - w0) * 1000.0 / Stopwatch.Frequency;
        }
        double cpu = (ThreadCpuMs() - cpu0) / measured;
        long after = GC.GetAllocatedBytesForCurrentThread();
        long jitterAfter = world.Physics.JitterAllocatedBytes;
        double perStep = 1000.0 / Stopwatch.Frequency / measured;
        Array.Sort(times);
        Array.Sort(wheelTimes);
        var row = new Row(cars, threads, times[measured / 2], times[(int)(measured * 0.99)], times.Average(),
            (after - before) / (double)measured, (jitterAfter - jitterBefore) / (double)measured, measured,
            (timing.Sync - sync0) * perStep, (timing.Wheels - wheels0) * perStep, (timing.Jitter - solver0) * perStep, cpu, wheelTimes[measured / 10]);
        host.Quit();
        return row;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>The calling thread's processor time, ms; NaN where the system does not tell.</summary>
    private static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
    }

    /// <summary>A gently rolling triangle grid of 10 m cells from -half to half, and boxes between the lanes.</summary>
    private static void BuildGround(float half)
    {
        int cells = (int)MathF.Ceiling(half / 5f);
        float worldSize = cells * 10f;
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = x * worldSize / cells - worldSize / 2, pz = z * worldSize / cells - worldSize / 2;
                verts[z * (cells + 1) + x] = new Vector3(px, 0.3f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.04f), pz);
            }
        var tris = new int[cells * cells * 6];
        int t = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        var mesh = new Mesh("bench ground") { Vertices = verts, Triangles = tris };
        new SceneObject("ground").AddComponent<MeshCollider>(m => m.Mesh = mesh);

        var rand = new Random(7);
        for (int i = 0; i < StaticBoxes; i++)
        {
            // in the gaps between the car columns, so the fleet drives among them
            float x = (rand.Next(-40, 40) * 8f) + 4f;
            float z = rand.Next(-(int)half + 50, (int)half - 50);
            var box = new SceneObject("box");
            box.Transform.Position = new Vector3(x, 1f, z);
            box.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.5f, 2f, 1.5f));
        }
    }

    private static SceneObject BuildCar(Vector3 position, int index)
    {
        var root = new SceneObject("car");
        root.Transform.Position = position;
        var rb = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1500f;
            r.CenterOfMass = new Vector3(0f, 0.35f, 0f);
        });
        root.AddComponent<BoxCollider>(b =>
        {
            b.Center = new Vector3(0f, 0.85f, 0f);
            b.Size = new Vector3(1.8f, 0.8f, 4.2f);
        });
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("wheel", root.Transform);
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.7f, i < 2 ? 1.3f : -1.3f);
            w.AddComponent<WheelCollider>();
        }
        return root;
    }

    /// <summary>Drives every car: throttle up to 8 m/s, keeping its lane with a slow weave, an obstacle ray every sixth step.</summary>
    private sealed class Fleet : Behaviour
    {
        public readonly List<SceneObject> Cars = new();
        private readonly List<(Rigidbody Body, WheelCollider[] Wheels, float LaneX)> _cars = new();
        private int _step;

        protected override void Start()
        {
            foreach (var c in Cars)
                _cars.Add((c.GetComponent<Rigidbody>()!, c.GetComponentsInChildren<WheelCollider>().ToArray(), c.Transform.Position.X));
        }

        protected override void FixedUpdate()
        {
            _step++;
            for (int i = 0; i < _cars.Count; i++)
            {
                var (body, wheels, laneX) = _cars[i];
                var t = body.Transform;
                float speed = body.Velocity.Length();
                float torque = speed < 8f ? 400f : 0f;
                bool blocked = false;
                if ((_step + i) % 6 == 0)
                    blocked = Engine.Physics.Raycast(t.Position + t.Up * 0.8f + t.Forward * 2.3f, t.Forward, out _, 8f);
                var fwd = t.Forward;
                float target = laneX + 0.8f * MathF.Sin((_step + i * 13) * 0.01f);
                float steer = MathUtil.Clamp(-6f * (t.Position.X - target) - 60f * fwd.X, -15f, 15f);
                wheels[2].MotorTorque = wheels[3].MotorTorque = blocked ? 0f : torque;
                wheels[0].SteerAngle = wheels[1].SteerAngle = steer;
                float brake = blocked ? 500f : 0f;
                foreach (var w in wheels) w.BrakeTorque = brake;
            }
        }
    }
}
