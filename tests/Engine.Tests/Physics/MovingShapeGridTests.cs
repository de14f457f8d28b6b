using System.Numerics;
using CityDrive.Engine;
using static CityDrive.Tests.Physics.PhysicsScene;

namespace CityDrive.Tests.Physics;

public class MovingShapeGridTests
{
    /// <summary>
    /// A wheel query kept from the steps before answers what a fresh walk of the cells answers, while the querying car
    /// creeps along (its own hull filed again) and other bodies
    /// drive past, stop inside the searched box, crowd it and leave again, or are put down in it from far away (a
    /// speed of 0), and the queried box itself wanders.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 0.2f)]
    [InlineData(3, 0.7f)]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    public void Kept_wheel_query_answers_as_a_fresh_one(int passers, float speedPerStep)
    {
        var host = new HeadlessHost();
        var self = Box("self", Vector3.Zero, new Vector3(1.8f, 0.8f, 4.2f), 1500f).GetComponent<Rigidbody>()!;
        var movers = new List<Rigidbody>();
        for (int i = 0; i < passers; i++)
        {
            var rb = Box($"passer {i}", new Vector3(-20f - i * 3f, 0.3f * i, i * 0.8f), new Vector3(1f, 0.5f, 1f), 50f).GetComponent<Rigidbody>()!;
            movers.Add(rb);
        }
        foreach (var rb in movers.Append(self)) rb.UseGravity = false;
        Run(host, Frame);

        var grid = new MovingShapeGrid();
        grid.Clear((-100f, -100f, ShapeGrid.MinCellSize, 25, 25));
        foreach (var rb in movers.Append(self))
            foreach (var s in rb.Body!.Shapes) grid.Add(s, rb.GetComponent<BoxCollider>()!);
        var kept = new MovingShapeGrid.Kept();
        var fresh = new List<ShapeGrid.Entry>();
        var reused = new List<ShapeGrid.Entry>();
        int seen = 0;
        for (int step = 0; step < 120; step++)
        {
            // the passers cross the box one after another; the middle one halts inside it for a while
            for (int i = 0; i < movers.Count; i++)
            {
                var t = movers[i].Transform;
                if (speedPerStep == 0f)
                {
                    if (step == 30 + 10 * i) t.Position = new Vector3(0.5f, 0.3f * i, 1f - i);
                    else if (step == 80 + 10 * i) t.Position = new Vector3(60f, 0f, 60f);
                    continue;
                }
                bool halted = i == movers.Count / 2 && step is > 40 and < 70;
                t.Position += new Vector3(halted ? 0f : speedPerStep, 0f, 0f);
            }
            // the querying car creeps along too, so its own hull is filed again now and then
            self.Transform.Position += new Vector3(0f, 0f, 0.02f);
            Run(host, Frame);
            grid.Refresh();
            var wobble = new Vector3(0.3f * MathF.Sin(step * 0.3f), 0f, 0.4f * MathF.Cos(step * 0.2f) + step * 0.02f);
            var min = new Vector3(-1.2f, -0.6f, -2.4f) + wobble;
            var max = new Vector3(1.2f, 0.4f, 2.4f) + wobble;
            fresh.Clear();
            reused.Clear();
            grid.Query(min, max, fresh, self.Body);
            grid.QueryKept(min, max, reused, self.Body!, ref kept);
            Assert.Equal(fresh.Select(e => e.Owner.Name), reused.Select(e => e.Owner.Name));
            seen += fresh.Count;
        }
        // the passers were found on the way through, not only missed alike
        Assert.True(seen > 0);
    }

    /// <summary>
    /// A cell crowded far past its first room and emptied again, twice over (a queue forming at a light and driving
    /// off), holds exactly the shapes lying in it: none lost while it grew, none left behind once they drove away.
    /// </summary>
    [Fact]
    public void A_cell_crowded_and_emptied_again_finds_what_lies_in_it()
    {
        var host = new HeadlessHost();
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
        {
            var rb = Box($"car {i}", Away(i), new Vector3(0.4f), 50f).GetComponent<Rigidbody>()!;
            rb.UseGravity = false;
            boxes.Add(rb);
        }
        Run(host, Frame);
        var grid = new MovingShapeGrid();
        grid.Clear((-100f, -100f, ShapeGrid.MinCellSize, 25, 25));
        foreach (var rb in boxes)
            foreach (var s in rb.Body!.Shapes) grid.Add(s, rb.GetComponent<BoxCollider>()!);
        // all in one cell
        var queue = (Min: new Vector3(6f, -1f, 6f), Max: new Vector3(10f, 1f, 10f));
        var found = new List<ShapeGrid.Entry>();
        int crowdest = 0;
        for (int round = 0; round < 2; round++)
        {
            // in one by one, then out in another order, so the cell's items are taken from its middle too
            var order = Enumerable.Range(0, boxes.Count).ToList();
            foreach (var (i, step) in order.Concat(order.OrderBy(k => (k * 7) % boxes.Count)).Select((i, step) => (i, step)))
            {
                bool inQueue = step < boxes.Count;
                boxes[i].Transform.Position = inQueue ? new Vector3(6.5f + (i % 6) * 0.5f, 0f, 6.5f + (i / 6) * 0.4f) : Away(i + round);
                Run(host, Frame);
                grid.Refresh();
                foreach (var (min, max) in new[] { queue, (new Vector3(-60f, -1f, 30f), new Vector3(60f, 1f, 40f)) })
                {
                    found.Clear();
                    grid.Query(min, max, found);
                    var expected = boxes.Where(b => Overlaps(b.Body!.Shapes[0].WorldBoundingBox, min, max)).Select(b => b.Name).OrderBy(n => n);
                    Assert.Equal(expected, found.Select(e => e.Owner.Name).OrderBy(n => n));
                }
                crowdest = Math.Max(crowdest, boxes.Count(b => Overlaps(b.Body!.Shapes[0].WorldBoundingBox, queue.Min, queue.Max)));
            }
        }
        Assert.Equal(boxes.Count, crowdest);

        static Vector3 Away(int i) => new(-50f + (i % 20) * 5f, 0f, 35f);
        static bool Overlaps(Jitter2.LinearMath.JBoundingBox b, Vector3 min, Vector3 max) =>
            b.Min.X <= max.X && b.Max.X >= min.X && b.Min.Y <= max.Y && b.Max.Y >= min.Y && b.Min.Z <= max.Z && b.Max.Z >= min.Z;
    }
}
