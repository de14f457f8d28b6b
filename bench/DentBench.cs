/*
 * Times dents and repairs on the body meshes of each city car. For every car, Run builds a new
 * headless world, spreads 16 impact points round the body and hits them in turn, with a repair
 * after every tenth dent. The medians and 99th percentiles go into a table, and the closing JSON
 * line takes the highest value found among the cars.
 */
using System.Diagnostics;
using System.Numerics;
using CityDrive.Content;
using CityDrive.Damage;
using CityDrive.Engine;

namespace CityDrive.Bench;

/// <summary>
/// One dent on the body of each city car (every body mesh walked and written back), and a repair, headless.
/// </summary>
internal static class DentBench
{
    public static void Run(bool quick)
    {
        int rounds = quick ? 200 : 3000;
        var rows = new List<(string Car, int Vertices, double DentMedian, double DentP99, double RepairMedian)>();
        foreach (var spec in PlayerContent.Cars)
        {
            var host = new HeadlessHost();
            new SceneObject("helpers").AddComponent<CarDamageHelper>();
            // Cars with an extra axle gap get the truck's looks, the others the normal car's; the
            // cast gives both choices one delegate type.
            var dress = spec.ExtraAxleGap > 0f ? PlayerTruckLooks.Dress : (Action<SceneObject, PlayerCarSpec, CarParts>)PlayerCarLooks.Dress;
            var car = PackageCarBuilder.Build(spec, Vector3.Zero, 30f, dress);
            host.Step(1f / 60f);
            var damage = car.GetComponent<CarDamage>()!;
            int vertices = damage.meshList.Sum(f => f.Mesh!.VertexCount);
            // Corners and faces all round the body, the way crashes land.
            var points = new List<Vector3>();
            for (int i = 0; i < 16; i++)
            {
                // The points lie on an ellipse in the car's own space, 0.8 above its origin: i = 0
                // is the middle of one end, and i = 4 is a quarter turn on, at half the width to
                // the side.
                float a = i / 16f * MathF.Tau;
                points.Add(car.Transform.TransformPoint(new Vector3(MathF.Sin(a) * spec.Width * 0.5f, 0.8f, MathF.Cos(a) * spec.Length * 0.5f)));
            }
            var dents = new List<double>(rounds);
            var repairs = new List<double>(rounds / 10 + 1);
            // The warm-up dents are repaired before timing starts, so the first timed dent does
            // not land on a body they have bent.
            for (int r = 0; r < 50; r++) damage.OnMeshForce(points[r % points.Count], 0.5f); // warm up
            damage.Repair();
            for (int r = 0; r < rounds; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                damage.OnMeshForce(points[r % points.Count], 0.6f);
                dents.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Damage builds up over ten dents, then r = 9, 19 and so on repair it. The repair
                // has its own clock and is not part of the dent times, and 200 rounds give 20
                // repair readings.
                if (r % 10 == 9)
                {
                    long t1 = Stopwatch.GetTimestamp();
                    damage.Repair();
                    repairs.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
                }
            }
            dents.Sort();
            repairs.Sort();
            rows.Add((spec.Name, vertices, dents[dents.Count / 2], dents[(int)(dents.Count * 0.99)], repairs[repairs.Count / 2]));
        }

        Console.WriteLine($"dent on the city cars' bodies, {rounds} dents each (ms)");
        Console.WriteLine($"{"car",-8} {"vertices",9} {"dent p50",9} {"dent p99",9} {"repair p50",11}");
        foreach (var r in rows)
            Console.WriteLine($"{r.Car,-8} {r.Vertices,9} {r.DentMedian,9:F3} {r.DentP99,9:F3} {r.RepairMedian,11:F3}");
        var worst = rows.OrderByDescending(r => r.DentP99).First();
        // Each maximum is taken on its own, so the figures may come from different cars.
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{{\"vertices\":{rows.Max(r => r.Vertices)},\"dentMsMedian\":{rows.Max(r => r.DentMedian):F4},\"dentMsP99\":{worst.DentP99:F4},\"repairMsMedian\":{rows.Max(r => r.RepairMedian):F4}}}"));
    }
}
