using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>A trigger spot on a lane: centre on the road, the driving direction's yaw, which way the route turns next,
/// and how long the zone is along the lane (0: the zone's own size).</summary>
public readonly record struct MissionSpot(Vector3 Center, float Yaw, TurnKind Turn = TurnKind.Straight, float Length = 0f);

/// <summary>One mission laid out in the city: where the passenger waits, where they go, and the arrows between.</summary>
public sealed class MissionPlan
{
    public MissionSpot Pickup { get; init; }
    /// <summary>The waiting passenger's place on the pavement beside the pick-up.</summary>
    public Vector3 PassengerAt { get; init; }
    /// <summary>Passengers face the road.</summary>
    public float PassengerYaw { get; init; }
    public MissionSpot Destination { get; init; }
    public Vector3 DeliveredAt { get; init; }
    public float DeliveredYaw { get; init; }
    public List<MissionSpot> Arrows { get; } = new();
    /// <summary>The streets driven, as directed edges (street index, along its heading or against it).</summary>
    public List<(int Street, bool Forward)> Route { get; } = new();
}

/// <summary>
/// Plans the city's missions from its layout: pick-ups at the layout's kerb spots (topped up from other streets in
/// a small city), a destination a few blocks of driving away, and arrows on the streets of the shortest legal route
/// (no U-turns) between them. Pure data, so it can be checked without building anything.
/// </summary>
public static class MissionRoutes
{
    // Content values: along a street, metres from its start junction's centre (stop lines at 9 and 71).
    public const int MinMissions = 6;
    public const float PickupAlong = 40f;
    public const float DestinationAlong = 46f;
    // Arrows, as stretches of lane (from, to). An arrow goes after 2 s inside, and the running mission's volumes are
    // switched off and on every 3 s (which restarts the wait): 4 s inside is always enough, so the stretches between
    // junctions are long enough for that at town speed.
    public static readonly Vector2 ArrowOnFirstStreet = new(47f, 69f);
    public static readonly Vector2 ArrowOnStreet = new(14f, 66f);
    public static readonly Vector2 ArrowOnLastStreet = new(11f, 39f);
    /// <summary>Pick-up and destination zones reach from the lane to the kerb.</summary>
    public const float ZoneLateral = 2.9f;
    public const float PavementLateral = CityLayout.RoadHalfWidth + 1.5f;
    public const int MinHops = 4, MaxHops = 7;
    /// <summary>A route round the block ends where it began: the destination must also be this far in a straight line.</summary>
    public const float MinDistance = 1.5f * CityLayout.BlockPitch;
    public const int MaxArrows = 6;

    public static List<MissionPlan> Plan(CityLayout layout)
    {
        var plans = new List<MissionPlan>();
        if (layout.Streets.Count == 0) return plans;
        var rng = new Random(unchecked(layout.Seed * 31 + 0x5EED));
        int tunnel = layout.Tunnel?.Street ?? -1;

        var pickups = new List<(int Street, bool Forward)>();
        // One pick-up straight up the road from the start, where a new player looks first.
        var ahead = AheadOfStart(layout);
        if (ahead is { } a && a.Street != tunnel) pickups.Add(a);
        foreach (var spot in layout.KerbSpots)
        {
            int si = layout.Streets.FindIndex(s => s.LaneForward == spot.Lane || s.LaneBack == spot.Lane);
            if (si >= 0 && !pickups.Any(p => p.Street == si)) pickups.Add((si, layout.Streets[si].LaneForward == spot.Lane));
        }
        for (int tries = 0; pickups.Count < MinMissions && tries < layout.Streets.Count * 4; tries++)
        {
            int si = rng.Next(layout.Streets.Count);
            if (si != tunnel && !pickups.Any(p => p.Street == si)) pickups.Add((si, rng.Next(2) == 0));
        }

        var outgoing = Outgoing(layout);
        var usedDestinations = new HashSet<int>();
        foreach (var pickup in pickups)
        {
            var path = ChooseRoute(layout, outgoing, pickup, pickups, usedDestinations, tunnel, rng);
            if (path == null) continue;
            usedDestinations.Add(path[^1].Street);
            plans.Add(MakePlan(layout, path));
        }
        return plans;
    }

    /// <summary>The street after the start street, driven the same way, if the city goes on that far.</summary>
    private static (int Street, bool Forward)? AheadOfStart(CityLayout layout)
    {
        var startLane = layout.PlayerStart.Lane;
        int si = layout.Streets.FindIndex(s => s.LaneForward == startLane || s.LaneBack == startLane);
        if (si < 0) return null;
        var first = (si, layout.Streets[si].LaneForward == startLane);
        int j = EndJunction(layout, first);
        int h = Heading(layout, first);
        for (int k = 0; k < layout.Streets.Count; k++)
        {
            var s = layout.Streets[k];
            if (s.From == j && s.Heading == h) return (k, true);
            if (s.To == j && (s.Heading + 2) % 4 == h) return (k, false);
        }
        return null;
    }

    /// <summary>Directed edges leaving each junction.</summary>
    private static Dictionary<int, List<(int Street, bool Forward)>> Outgoing(CityLayout layout)
    {
        var map = new Dictionary<int, List<(int, bool)>>();
        for (int si = 0; si < layout.Streets.Count; si++)
        {
            var s = layout.Streets[si];
            Add(map, s.From, (si, true));
            Add(map, s.To, (si, false));
        }
        return map;

        static void Add(Dictionary<int, List<(int, bool)>> m, int j, (int, bool) e)
        {
            if (!m.TryGetValue(j, out var list)) m[j] = list = new();
            list.Add(e);
        }
    }

    public static int EndJunction(CityLayout layout, (int Street, bool Forward) e) => e.Forward ? layout.Streets[e.Street].To : layout.Streets[e.Street].From;

    public static int Heading(CityLayout layout, (int Street, bool Forward) e) => e.Forward ? layout.Streets[e.Street].Heading : (layout.Streets[e.Street].Heading + 2) % 4;

    private static List<(int Street, bool Forward)>? ChooseRoute(CityLayout layout, Dictionary<int, List<(int Street, bool Forward)>> outgoing,
        (int Street, bool Forward) start, List<(int Street, bool Forward)> pickups, HashSet<int> usedDestinations, int tunnel, Random rng)
    {
        // Breadth first over directed streets; turning back into the street just driven is not allowed.
        var previous = new Dictionary<(int, bool), (int, bool)> { [start] = start };
        var depth = new Dictionary<(int, bool), int> { [start] = 0 };
        var queue = new Queue<(int, bool)>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            int j = EndJunction(layout, e);
            foreach (var n in outgoing[j])
            {
                if (n.Street == e.Item1 || depth.ContainsKey(n) || !LanesOffer(layout, j, Heading(layout, e), Heading(layout, n))) continue;
                depth[n] = depth[e] + 1;
                previous[n] = e;
                queue.Enqueue(n);
            }
        }
        bool Usable((int Street, bool Forward) e) =>
            e.Street != tunnel && !usedDestinations.Contains(e.Street) && !pickups.Any(p => p.Street == e.Street);
        var from = At(layout, start, PickupAlong, 0f);
        float Away((int Street, bool Forward) e) => Vector3.Distance(from, At(layout, e, DestinationAlong, 0f));
        var candidates = depth.Where(kv => kv.Value >= MinHops && kv.Value <= MaxHops && Usable(kv.Key) && Away(kv.Key) >= MinDistance)
            .Select(kv => kv.Key).ToList();
        if (candidates.Count == 0)
        {
            // A small city: the farthest free street in a straight line.
            candidates = depth.Where(kv => kv.Value >= 1 && Usable(kv.Key)).OrderByDescending(kv => Away(kv.Key)).ThenBy(kv => kv.Value)
                .Take(1).Select(kv => kv.Key).ToList();
        }
        if (candidates.Count == 0) return null;
        candidates.Sort();
        var goal = candidates[rng.Next(candidates.Count)];
        var path = new List<(int Street, bool Forward)>();
        for (var e = goal; ; e = previous[e])
        {
            path.Add(e);
            if (e == start) break;
        }
        path.Reverse();
        return path;
    }

    /// <summary>Whether junction <paramref name="j"/> has a turn lane from <paramref name="heading"/> onto <paramref name="next"/>:
    /// four-way junctions have none across the oncoming lane, and a route the lanes cannot drive sends the player round
    /// the block while the minimap shows a turn that is not there.</summary>
    public static bool LanesOffer(CityLayout layout, int j, int heading, int next)
    {
        var turn = TurnBetween(heading, next);
        foreach (var ap in layout.Junctions[j].Approaches)
        {
            if (ap.Heading != heading) continue;
            foreach (int id in ap.TurnLanes)
                if (layout.Lanes[id].Turn == turn) return true;
        }
        return false;
    }

    private static MissionPlan MakePlan(CityLayout layout, List<(int Street, bool Forward)> path)
    {
        var first = path[0];
        var last = path[^1];
        var plan = new MissionPlan
        {
            Pickup = new MissionSpot(At(layout, first, PickupAlong, ZoneLateral), Yaw(layout, first)),
            PassengerAt = At(layout, first, PickupAlong, PavementLateral) + Vector3.UnitY * CityLayout.KerbHeight,
            Destination = new MissionSpot(At(layout, last, DestinationAlong, ZoneLateral), Yaw(layout, last)),
            DeliveredAt = At(layout, last, DestinationAlong, PavementLateral) + Vector3.UnitY * CityLayout.KerbHeight,
            PassengerYaw = FacingRoad(layout, first),
            DeliveredYaw = FacingRoad(layout, last),
        };
        plan.Route.AddRange(path);

        var spots = new List<MissionSpot>();
        for (int k = 0; k < path.Count; k++)
        {
            if (path.Count == 1) break;
            var stretch = k == 0 ? ArrowOnFirstStreet : k == path.Count - 1 ? ArrowOnLastStreet : ArrowOnStreet;
            var turn = k + 1 < path.Count ? TurnBetween(Heading(layout, path[k]), Heading(layout, path[k + 1])) : TurnKind.Straight;
            float along = (stretch.X + stretch.Y) * 0.5f;
            spots.Add(new MissionSpot(At(layout, path[k], along, CityLayout.LaneOffset), Yaw(layout, path[k]), turn, stretch.Y - stretch.X));
        }
        plan.Arrows.AddRange(Thin(spots, MaxArrows));
        return plan;
    }

    /// <summary>Keeps the first and last arrow and spreads the rest evenly.</summary>
    internal static List<MissionSpot> Thin(List<MissionSpot> spots, int max)
    {
        if (spots.Count <= max) return spots;
        var kept = new List<MissionSpot>();
        for (int i = 0; i < max; i++) kept.Add(spots[(int)MathF.Round(i * (spots.Count - 1) / (float)(max - 1))]);
        return kept;
    }

    public static TurnKind TurnBetween(int heading, int next) => ((next - heading + 4) % 4) switch
    {
        1 => TurnKind.Right,
        3 => TurnKind.Left,
        _ => TurnKind.Straight,
    };

    /// <summary>A point on a directed street: metres from its start junction, metres to the driving side of the centre line.</summary>
    public static Vector3 At(CityLayout layout, (int Street, bool Forward) e, float along, float lateral)
    {
        var s = layout.Streets[e.Street];
        var start = e.Forward ? s.A : s.B;
        var d = CityLayout.HeadingDir[Heading(layout, e)];
        return start + d * along + CityLayout.RightOf(d) * (lateral * layout.Side);
    }

    private static float FacingRoad(CityLayout layout, (int Street, bool Forward) e) =>
        CityLayout.YawOf(-CityLayout.RightOf(CityLayout.HeadingDir[Heading(layout, e)]) * layout.Side);

    private static float Yaw(CityLayout layout, (int Street, bool Forward) e) => CityLayout.YawOf(CityLayout.HeadingDir[Heading(layout, e)]);
}
