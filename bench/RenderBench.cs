/*
 * Measures frame times of a generated city under six render setups and prints a table followed by
 * one JSON line. Run takes the setups in turn: Build fills a fresh World, WindowHost plays it for
 * a fixed number of seconds, and a FrameClock inside the scene records the gaps between updates
 * while a late-update handler collects CPU time and draw calls. Render and graphics settings are
 * static, so they are set again before each window runs. The averages are taken after the window
 * has finished.
 */
using System.Diagnostics;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Bench;

/// <summary>
/// Frame time of a box city (about 2300 buildings) with 100 moving cars in the real window, under several render
/// setups. Needs a display: run it under `xvfb-run -a -s "-screen 0 1280x720x24"`.
/// </summary>
internal static class RenderBench
{
    private const int GridSide = 48;
    private const int Cars = 100;

    private sealed class FrameClock : Behaviour
    {
        public readonly List<double> Ms = new();
        private long _last;
        public float Warmup = 0.5f;

        protected override void Update()
        {
            long now = Stopwatch.GetTimestamp();
            // The first update has no earlier timestamp, so _last == 0 skips it. Frames up to
            // Warmup are dropped as well, but _last still advances, so the first kept sample spans
            // a single frame and not the whole warm-up.
            if (_last != 0 && Time.TimeSinceStart > Warmup) Ms.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
            _last = now;
        }
    }

    private sealed class Driver : Behaviour
    {
        public float Radius, Speed, Angle;
        public Vector3 Centre;

        protected override void Update()
        {
            // Speed is a distance per second along the circle, so dividing by Radius gives
            // radians: 10 units per second on a radius of 50 turns 0.2 rad per second. Radius must
            // not be zero.
            Angle += Speed * Time.DeltaTime / Radius;
            Transform.Position = Centre + new Vector3(MathF.Sin(Angle), 0, MathF.Cos(Angle)) * Radius;
            // At Angle 0 the car stands on the +Z side of the centre and moves towards +X, so 90
            // degrees are added to turn it from facing outwards to facing along the circle.
            Transform.EulerAngles = new Vector3(0, Angle * MathUtil.Rad2Deg + 90f, 0);
        }
    }

    private sealed class CameraRun : Behaviour
    {
        protected override void Update() => Transform.Position += Transform.Forward * 12f * Time.DeltaTime;
    }

    private readonly record struct Setup(string Name, bool Batch, bool MergeCars, bool Shadows, float Scale, int ShadowMap = 2048);

    public static void Run(bool quick)
    {
        float seconds = quick ? 1.5f : 5f;
        var setups = new[]
        {
            new Setup("one draw per box and car part", false, false, true, 1f),
            new Setup("static city batch", true, false, true, 1f),
            new Setup("city batch, car bodies merged", true, true, true, 1f),
            new Setup("merged, no shadows", true, true, false, 1f),
            new Setup("merged, render scale 0.7", true, true, true, 0.7f),
            new Setup("merged, 1024 shadow map", true, true, true, 1f, 1024),
        };
        var results = new List<(Setup Setup, double Mean, double P95, int Calls, int Boxes, double Cpu)>();
        foreach (var setup in setups)
        {
            var world = new World();
            var clock = Build(world, setup, out int boxes);
            // A frame cap or vsync would make the gaps show the limiter or the display rate
            // instead of the cost of rendering.
            Graphics.TargetFrameRate = 0;
            Graphics.VSync = false;
            Graphics.RenderScale = setup.Scale;
            var cpu = new List<double>();
            var draws = new List<int>();
            // The samples obey the same warm-up limit as the frame clock, so the CPU and draw-call
            // averages cover the same stretch of the run as the frame times.
            world.AfterLateUpdate += () =>
            {
                if (Time.TimeSinceStart <= clock.Warmup) return;
                cpu.Add(Graphics.SceneCpuMs);
                draws.Add(Graphics.DrawCalls);
            };
            new WindowHost(world).Run(seconds, null);
            var ms = clock.Ms.OrderBy(x => x).ToList();
            double mean = ms.Count == 0 ? 0 : ms.Average();
            // Index into the ascending samples: 200 frames give element 190. The factor is below
            // 1, so the index stays under Count.
            double p95 = ms.Count == 0 ? 0 : ms[(int)(ms.Count * 0.95)];
            results.Add((setup, mean, p95, draws.Count == 0 ? 0 : (int)draws.Average(), boxes, cpu.Count == 0 ? 0 : cpu.Average()));
        }
        Console.WriteLine($"{"setup",-34} {"boxes",6} {"cars",5} {"draws",6} {"ms mean",8} {"ms p95",8} {"cpu ms",8}");
        foreach (var r in results)
            Console.WriteLine($"{r.Setup.Name,-34} {r.Boxes,6} {Cars,5} {r.Calls,6} {r.Mean,8:F2} {r.P95,8:F2} {r.Cpu,8:F2}");
        // The results are picked by position, so moving or inserting a setup in the array above
        // puts numbers under the wrong keys.
        Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(new
        {
            boxes = results[0].Boxes,
            cars = Cars,
            msSeparate = Math.Round(results[0].Mean, 2),
            msCityBatched = Math.Round(results[1].Mean, 2),
            msMerged = Math.Round(results[2].Mean, 2),
            msMergedNoShadows = Math.Round(results[3].Mean, 2),
            msMergedScale07 = Math.Round(results[4].Mean, 2),
            msMergedShadow1024 = Math.Round(results[5].Mean, 2),
        }));
    }

    private static FrameClock Build(World world, Setup setup, out int boxes)
    {
        // The fixed seed gives every setup the same heights, colours and car paths, which keeps
        // the rows comparable. A random draw that depended on the setup would shift all later
        // draws and break that.
        var rand = new Random(7);
        RenderSettings.Reset();
        RenderSettings.ShadowResolution = setup.ShadowMap;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(6, 1.6f, -250);
        cam.Transform.EulerAngles = new Vector3(4, 0, 0);
        cam.AddComponent<Camera>(c => c.FarClip = 1000f);
        cam.AddComponent<CameraRun>();
        var clock = cam.AddComponent<FrameClock>();
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>(l => l.Shadows = setup.Shadows ? LightShadows.Hard : LightShadows.None);

        var city = new SceneObject("City");
        Shapes.CreateObject("Ground", Shapes.Plane(800, 800), new Material("asphalt", Color.FromHex(0x4a5260)), Vector3.Zero, city.Transform);
        var palette = new[] { 0xe8d8c0u, 0xc8d8e8u, 0xe0c8c8u, 0xd0e0c8u, 0xe8e0b0u, 0xc0c8d8u };
        var box = Shapes.Box(Vector3.One);
        boxes = 0;
        const float Spacing = 12f;
        for (int gx = 0; gx < GridSide; gx++)
            for (int gz = 0; gz < GridSide; gz++)
            {
                // Heights run from 4 to just under 30. The shared unit box is scaled to the height
                // and placed at half of it, so the building rises from the ground at y = 0.
                float h = 4f + (float)rand.NextDouble() * 26f;
                var obj = Shapes.CreateObject("Building", box, new Material("wall", Color.FromHex(palette[rand.Next(palette.Length)])),
                    new Vector3((gx - GridSide / 2) * Spacing, h * 0.5f, (gz - GridSide / 2) * Spacing), city.Transform);
                obj.Transform.LocalScale = new Vector3(8f, h, 8f);
                boxes++;
            }
        // Combining has to follow the loop, when the buildings are children of the city. The cars
        // are created later as objects of their own and stay out of this batch.
        if (setup.Batch) StaticBatch.Combine(city);

        var body = Shapes.Box(new Vector3(1.8f, 0.7f, 4.2f), null, 0.1f);
        var cabin = Shapes.TaperedBox(new Vector2(1.6f, 2.2f), new Vector2(1.4f, 1.4f), 0.6f);
        var wheel = Shapes.Wheel(0.38f, 0.28f);
        var lamp = Shapes.Box(new Vector3(0.4f, 0.15f, 0.05f));
        var white = new Material("wheel", Color.White);
        var glass = new Material("glass", Color.FromHex(0x203040));
        var lampOn = new Material("lamp", Color.FromHex(0x806020), Color.FromHex(0xffe080));
        for (int i = 0; i < Cars; i++)
        {
            var car = new SceneObject("Car");
            // Street lanes between the building rows.
            float lane = (rand.Next(GridSide) - GridSide / 2) * Spacing + Spacing * 0.5f;
            // The lane is the x of the circle's centre: a draw of 30 gives (30 - 24) * 12 + 6 =
            // 78. The car then circles that point at a radius of 40 to just under 140.
            car.AddComponent<Driver>(d =>
            {
                d.Centre = new Vector3(lane, 0, -200 + (float)rand.NextDouble() * 100);
                d.Radius = 40f + (float)rand.NextDouble() * 100f;
                d.Speed = 8f + (float)rand.NextDouble() * 8f;
                d.Angle = (float)rand.NextDouble() * MathF.Tau;
            });
            Shapes.CreateObject("Body", body, new Material("paint", Color.FromHsv((float)rand.NextDouble(), 0.8f, 0.9f)), new Vector3(0, 0.75f, 0), car.Transform);
            Shapes.CreateObject("Cabin", cabin, glass, new Vector3(0, 1.4f, -0.2f), car.Transform);
            foreach (var (x, z) in new[] { (-0.9f, 1.3f), (0.9f, 1.3f), (-0.9f, -1.3f), (0.9f, -1.3f) })
            {
                var w = Shapes.CreateObject("Wheel", wheel, white, new Vector3(x, 0.38f, z), car.Transform);
                // Wheel shadows fall under the body anyway.
                if (setup.MergeCars) w.GetComponent<MeshRenderer>()!.CastShadows = false;
            }
            Shapes.CreateObject("Lamp", lamp, lampOn, new Vector3(0.55f, 0.8f, 2.11f), car.Transform);
            Shapes.CreateObject("Lamp", lamp, lampOn, new Vector3(-0.55f, 0.8f, 2.11f), car.Transform);
            // The filter leaves the four wheels out, so body, cabin and lamps are what gets
            // combined. It has to come after the parts have been attached to the car.
            if (setup.MergeCars) StaticBatch.Combine(car, r => r.SceneObject.Name != "Wheel");
        }
        return clock;
    }
}
