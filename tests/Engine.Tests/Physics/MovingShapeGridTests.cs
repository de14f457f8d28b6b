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
}
