/*
 * Builds CityLayout objects directly, without a scene, and checks the rules that traffic,
 * buildings and start slots rely on. Lanes are treated both as a graph, through Next and Id, and
 * as polylines, through Points. Most checks are run for left-hand and right-hand traffic or for
 * several city sizes, because the geometry is mirrored or shrinks with them. Small helpers at the
 * side do the graph walk and the flat distance sums.
 */
using System.Numerics;
using CityDrive.Content;

namespace CityDrive.Tests.Content;

public class CityLayoutTests
{
    [Theory]
    [InlineData(6, false)]
    [InlineData(6, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Every_lane_has_a_successor_and_every_lane_is_reachable_from_every_other(int blocks, bool leftHand)
    {
        var city = new CityLayout(blocks, 42, leftHand);
        Assert.All(city.Lanes, l => Assert.NotEmpty(l.Next));
        Assert.All(city.Lanes, l => Assert.True(l.Points.Length >= 2, l.Name));
        // Strongly connected: everything reachable from lane 0, and lane 0 reachable from everything (reverse graph).
        var reverse = city.Lanes.Select(_ => new List<int>()).ToArray();
        // Each link from l to n is stored as n to l. Indexing by n works only while a lane's Id
        // equals its place in Lanes.
        foreach (var l in city.Lanes) foreach (int n in l.Next) reverse[n].Add(l.Id);
        // Reaching all lanes from 0 forwards and again backwards proves that any lane leads to any
        // other: go to 0 first, then on from there.
        Assert.Equal(city.Lanes.Count, Reach(0, id => city.Lanes[id].Next));
        Assert.Equal(city.Lanes.Count, Reach(0, id => reverse[id]));
    }

    /// <summary>
    /// Counts the nodes that can be reached from start, start included. A node is pushed only when
    /// it is new to the set, so cycles in the lane graph cannot keep the loop running.
    /// </summary>
    private static int Reach(int start, Func<int, IEnumerable<int>> next)
    {
        var seen = new HashSet<int> { start };
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
            foreach (int n in next(stack.Pop()))
                if (seen.Add(n)) stack.Push(n);
        return seen.Count;
    }

    [Fact]
    public void Same_seed_gives_the_same_city_and_another_seed_a_different_one()
    {
        // Flattens lots and props to text so two cities can be compared in one assert. A lot
        // without a building adds nothing for height and palette. Lanes are not part of the text.
        string Print(CityLayout c) => string.Join(";", c.Lots.Select(l => $"{l.Kind}{l.Min}{l.Building?.Height}{l.Building?.Palette}"))
            + string.Join(";", c.Props.Select(p => $"{p.Kind}{p.Position}"));
        var a = new CityLayout(6, 7, false);
        var b = new CityLayout(6, 7, false);
        var c = new CityLayout(6, 8, false);
        Assert.Equal(Print(a), Print(b));
        Assert.NotEqual(Print(a), Print(c));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lanes_drive_on_the_chosen_side_of_the_road(bool leftHand)
    {
        var city = new CityLayout(4, 1, leftHand);
        foreach (var s in city.Streets)
        {
            var d = CityLayout.HeadingDir[s.Heading];
            var lane = city.Lanes[s.LaneForward];
            // The middle point is used because it lies well away from the junctions at both ends.
            var mid = lane.Points[lane.Points.Length / 2];
            // The dot product with the right-hand direction drops the distance along the road and
            // keeps the signed offset from the street's line: positive is right of the heading,
            // negative is left.
            float lateral = Vector3.Dot(mid - s.A, CityLayout.RightOf(d));
            Assert.Equal(leftHand ? -CityLayout.LaneOffset : CityLayout.LaneOffset, lateral, 3);
        }
    }

    [Fact]
    public void Turn_lanes_join_their_road_lanes_smoothly_and_start_one_car_apart()
    {
        var city = new CityLayout(6, 3, false);
        foreach (var lane in city.Lanes)
        {
            for (int i = 1; i < lane.Points.Length; i++)
            {
                float step = Vector3.Distance(lane.Points[i - 1], lane.Points[i]);
                // The lower bound also keeps Normalize below from dividing by zero, which two
                // equal points in a row would cause.
                Assert.InRange(step, 0.5f, 12f);
                if (i >= 2)
                {
                    // No kinks: consecutive directions turn by at most 35 degrees.
                    var d0 = Vector3.Normalize(lane.Points[i - 1] - lane.Points[i - 2]);
                    var d1 = Vector3.Normalize(lane.Points[i] - lane.Points[i - 1]);
                    // The dot product of two unit vectors is the cosine of the angle between them,
                    // so more than cos 35, about 0.82, means a gentler bend than 35 degrees.
                    Assert.True(Vector3.Dot(d0, d1) > MathF.Cos(35f * MathF.PI / 180f), lane.Name);
                }
            }
        }
        foreach (var jn in city.Junctions)
            foreach (var ap in jn.Approaches)
            {
                // Starts are compared pairwise within one approach; an approach with a single turn
                // lane has no pairs and passes.
                var starts = ap.TurnLanes.Select(id => city.Lanes[id].Points[0]).ToList();
                for (int a = 0; a < starts.Count; a++)
                    for (int b = a + 1; b < starts.Count; b++)
                        Assert.True(Vector3.Distance(starts[a], starts[b]) >= 5f);
            }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lane_centres_keep_clear_of_the_kerb_in_turns(bool leftHand)
    {
        var city = new CityLayout(4, 2, leftHand);
        var blocks = new List<Vector2[]>();
        for (int bj = 0; bj < city.Blocks; bj++)
            for (int bi = 0; bi < city.Blocks; bi++)
            {
                var a = city.JunctionPosition(bi, bj);
                float o = CityLayout.RoadHalfWidth;
                // A block lies between junction (bi, bj) and the next one along both axes, pulled
                // in by half a road width on each side. The outline comes from CityBuilder, so the
                // check follows the corners that builder cuts.
                blocks.Add(CityBuilder.BlockOutline(new Vector2(a.X + o, a.Z + o), new Vector2(a.X + CityLayout.BlockPitch - o, a.Z + CityLayout.BlockPitch - o)));
            }
        // 2 m on straight road; with square block corners a turn passed 0.03 m from the corner and put every turning
        // car's inner wheels on the kerb. Cut back, the closest a turn comes is ~1.65 m.
        float clear = 1.5f;
        foreach (var lane in city.Lanes)
            for (int i = 1; i < lane.Points.Length; i++)
                for (float t = 0; t <= 1f; t += 0.1f)
                {
                    // Lane points may be clear while the straight line between them cuts a corner,
                    // so positions along the segment are sampled too, a tenth of its length apart.
                    var p3 = Vector3.Lerp(lane.Points[i - 1], lane.Points[i], t);
                    var p = new Vector2(p3.X, p3.Z);
                    float nearest = blocks.Min(b => DistanceOutside(b, p));
                    Assert.True(nearest >= clear, $"{lane.Name} passes {nearest:F2} m from a kerb at {p}");
                }
    }

    /// <summary>Distance from a point to a convex outline, negative inside.</summary>
    private static float DistanceOutside(Vector2[] outline, Vector2 p)
    {
        float best = float.MaxValue;
        bool inside = true;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var ab = b - a;
            // u is the nearest place on the edge as a fraction of its length, held to the ends.
            // For an edge from (0,0) to (10,0) and p at (12,1), 1.2 becomes 1 and the distance is
            // about 2.24. An edge of zero length would divide by zero.
            float u = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * u));
            // the outline runs clockwise seen from above (x right, z up): inside is on the right of each edge
            if (ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X) > 0f) inside = false;
        }
        // Being on the left of a single edge is enough to be outside, which is true only for
        // convex outlines. A point exactly on an edge counts as inside, at distance zero.
        return inside ? -best : best;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Four_way_junctions_offer_straight_on_and_the_near_turn_only(bool leftHand)
    {
        var city = new CityLayout(6, 5, leftHand);
        var near = leftHand ? TurnKind.Left : TurnKind.Right;
        // Six blocks a side give 7 x 7 = 49 junctions, and the 5 x 5 = 25 that are not on the rim
        // have four arms.
        Assert.Equal(49, city.Junctions.Count);
        Assert.Equal(25, city.Junctions.Count(j => j.IsFourWay));
        Assert.All(city.Junctions.Where(j => j.IsFourWay), j =>
        {
            Assert.Equal(4, j.Approaches.Count);
            // The sequences are compared in order, so the straight lane has to come before the
            // near turn in TurnLanes.
            Assert.All(j.Approaches, a => Assert.Equal(new[] { TurnKind.Straight, near }, a.TurnLanes.Select(id => city.Lanes[id].Turn)));
        });
        // The rim is left: three arms give an approach two ways out, and the two-armed corners
        // give just one.
        Assert.All(city.Junctions.Where(j => j.ArmCount == 3), j => Assert.All(j.Approaches, a => Assert.Equal(2, a.TurnLanes.Count)));
        Assert.All(city.Junctions.Where(j => j.ArmCount == 2), j => Assert.All(j.Approaches, a => Assert.Single(a.TurnLanes)));
    }

    [Fact]
    public void Buildings_stay_inside_their_lots_and_off_the_streets()
    {
        var city = new CityLayout(6, 11, false);
        var buildings = city.Lots.Where(l => l.Building != null).ToList();
        // Guards the loop below, which would pass without checking anything if no lot had a
        // building.
        Assert.True(buildings.Count > 50);
        foreach (var lot in buildings)
        {
            var b = lot.Building!;
            Assert.True(b.Center.X - b.HalfSize.X >= lot.Min.X - 1e-3f && b.Center.X + b.HalfSize.X <= lot.Max.X + 1e-3f);
            // HalfSize, Min and Max are flat vectors, so their Y is measured along the world's Z.
            // The millimetre of slack absorbs float rounding.
            Assert.True(b.Center.Z - b.HalfSize.Y >= lot.Min.Y - 1e-3f && b.Center.Z + b.HalfSize.Y <= lot.Max.Y + 1e-3f);
            Assert.True(b.Height > 5f);
        }
        Assert.Contains(city.Lots, l => l.Kind != LotKind.Building);
        Assert.Contains(city.Props, p => p.Kind == PropKind.Lamp);
        Assert.NotNull(city.Tunnel);
        Assert.True(city.KerbSpots.Count >= 4);
    }

    [Theory]
    [InlineData(6, false, 3)]
    [InlineData(6, true, 3)]
    [InlineData(2, false, 9)]
    [InlineData(1, true, 5)]
    public void Start_slots_are_distinct_bays_clear_of_every_traffic_lane_prop_and_mission_zone(int blocks, bool leftHand, int seed)
    {
        var city = new CityLayout(blocks, seed, leftHand);
        Assert.True(city.StartSlots.Count >= 8);
        Assert.Equal(city.StartSlots[0], city.PlayerStart);
        // A car 2 m wide in a slot keeps clear of a traffic car 2 m wide on any lane's centre line.
        const float Clearance = 1.0f + 1.0f + 0.2f;
        foreach (var slot in city.StartSlots)
        {
            // The whole centre line is measured, segment by segment, as a slot could be far from
            // the lane's points and still lie on the line between them.
            foreach (var lane in city.Lanes)
                for (int i = 1; i < lane.Points.Length; i++)
                    Assert.True(DistanceToSegment(slot.Position, lane.Points[i - 1], lane.Points[i]) > Clearance, $"slot {slot.Position} is in {lane.Name}");
            Assert.DoesNotContain(city.Props, p => Flat(p.Position - slot.Position) < 3.4f);
            Assert.DoesNotContain(city.KerbSpots, k => Flat(k.Position - slot.Position) < 6f);
            // The slot itself has to be left out, since its distance to itself is zero.
            Assert.DoesNotContain(city.StartSlots, o => o != slot && Flat(o.Position - slot.Position) < 5.5f);
        }
    }

    /// <summary>
    /// Length on the ground plane; height is dropped so that a raised prop or slot does not seem
    /// farther away than it is.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        ab.Y = 0;
        var ap = p - a;
        ap.Y = 0;
        // Held to 0..1 so that the nearest place stays on the segment. The small floor keeps a
        // segment without length from dividing by zero: t becomes 0 and the result is the distance
        // to a. For a at the origin, b at (10,0,0) and p at (3,0,4), t is 0.3 and the result 4.
        float t = Math.Clamp(Vector3.Dot(ap, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return (ap - ab * t).Length();
    }
}
