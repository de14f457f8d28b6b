using System.Numerics;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Content;

/// <summary>
/// The traffic network of a city layout: one road segment per traffic lane with its waypoints, grouped under its
/// junction, with the successors saved on each, and the shared connection-point cache.
/// </summary>
public static class RoadNetworkBuilder
{
    public static List<KeltoWaypointsContainer> Build(CityLayout city)
    {
        // The shared connection-point cache goes first so every segment finds it at once.
        var idx = new SceneObject(KeltoWaypointsContainer.IndexObjectName);
        idx.AddComponent<Tf01>();
        // Created inactive: the segments initialise together when it is switched on, after all exist.
        var network = new SceneObject("Road Network");
        network.SetActive(false);
        var groups = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var junctionObjects = new Dictionary<int, Transform>();
        Transform GroupFor(CityLane lane)
        {
            if (groups.TryGetValue(lane.Group, out var g)) return g;
            if (!junctionObjects.TryGetValue(lane.Junction, out var parent))
            {
                parent = new SceneObject(city.Junctions[lane.Junction].Name, network.Transform).Transform;
                junctionObjects[lane.Junction] = parent;
            }
            g = new SceneObject(lane.Group, parent).Transform;
            groups[lane.Group] = g;
            return g;
        }

        var lanes = city.TrafficLanes.ToList();
        var feeder = new Dictionary<int, CityLane>();
        foreach (var road in city.Lanes)
            if (road.Kind == LaneKind.Road)
                foreach (int n in road.Next) feeder[n] = road;
        var byLane = new List<KeltoWaypointsContainer>(lanes.Count);
        foreach (var lane in lanes)
        {
            var points = SegmentPoints(city, lane, feeder.GetValueOrDefault(lane.Id));
            var seg = new SceneObject(lane.Name, GroupFor(lane));
            seg.Transform.Position = points[0];
            var wps = new List<Transform>(points.Count);
            for (int k = 0; k < points.Count; k++)
            {
                var wp = new SceneObject(k == 0 ? Tf01.PointName : $"Waypoint {k}", seg.Transform);
                wp.Transform.Position = points[k];
                wps.Add(wp.Transform);
            }
            byLane.Add(seg.AddComponent<KeltoWaypointsContainer>(c => c.waypoints = wps));
        }
        // Saved successors: the authoring pick over the approach group of the next junction, which holds at most
        // two turns, so the pick finds them all (they lie beyond the start-time search's reach).
        for (int i = 0; i < lanes.Count; i++)
        {
            var c = byLane[i];
            c.checkRoadParents = city.TrafficNext(lanes[i]).Select(n => groups[city.Lanes[n].Group]).Distinct().ToArray();
            c.ResiPuteve();
        }
        network.SetActive(true);
        return byLane;
    }

    /// <summary>Metres past a turn's last waypoint to the one that pulls a car back into its lane.</summary>
    public const float ExitPull = 5.5f;

    /// <summary>
    /// The waypoints of a lane's segment. A straight-on lane starts back up its street, one waypoint spacing past
    /// the turns out of the junction behind, and runs to the stop line in one stretch: that long first stretch is
    /// where dense traffic puts a second car. The street the player starts on keeps its short lane, so no car is
    /// put on the player's car.
    /// </summary>
    public static List<Vector3> SegmentPoints(CityLayout city, CityLane lane, CityLane? road)
    {
        var points = lane.Points.ToList();
        if (lane.Turn != TurnKind.Straight)
        {
            // A car leaving the turn at speed swings wide; with the next target a street away it would steer back
            // into its lane only gently, on the centre line for tens of metres. One more waypoint down the exit lane,
            // short of the next straight-on segment's start, pulls it back early.
            var e = Vector3.Normalize(points[^1] - points[^2]);
            points.Add(points[^1] + e * ExitPull);
            return points;
        }
        if (road == null || road.Points.Length == 0 || road.Id == city.PlayerStart.Lane) return points;
        var d = CityLayout.HeadingDir[lane.Heading];
        var start = road.Points[0] - d * (CityLayout.GapAfterJunction - CityLayout.ExitRunout - CityLayout.WaypointSpacing);
        // a lane that waits a car length back from the stop line begins with that queue point: the stretch replaces it
        if (points.Count > 2 && Vector3.Distance(points[0], points[1]) > CityLayout.QueueSpacing * 1.5f) points.RemoveAt(0);
        points.Insert(0, start);
        return points;
    }
}
