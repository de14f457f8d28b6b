using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Traffic;

/// <summary>The straight lane and the real traffic car the traffic tests drive on it.</summary>
internal static class TrafficFixtures
{
    /// <summary>A straight segment along +Z with waypoints every <paramref name="spacing"/> metres.</summary>
    public static KeltoWaypointsContainer Segment(string name, Vector3 start, int count, float spacing = 20f)
    {
        var seg = new SceneObject(name);
        var wps = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            var w = new SceneObject(i == 0 ? Tf01.PointName : $"Waypoint {i}", seg.Transform);
            w.Transform.Position = start + new Vector3(0, 0, i * spacing);
            wps.Add(w.Transform);
        }
        return seg.AddComponent<KeltoWaypointsContainer>(c => c.waypoints = wps);
    }

    /// <summary>A real traffic template placed at the segment start; a kinematic body never moves, so the car stands still.</summary>
    public static TrafficCar Car(KeltoWaypointsContainer path, bool pinned = false, CarSetting? setting = null)
    {
        var spec = TrafficContent.Civilians[2];
        var t = new Template("test car", () => TrafficCarBuilder.Build(spec, setting ?? new CarSetting()));
        var car = t.Instantiate(path.waypoints[0].Position, path.waypoints[0].Rotation);
        if (pinned) car.GetComponent<Rigidbody>()!.IsKinematic = true;
        var tc = car.GetComponent<TrafficCar>()!;
        tc.path = path.SceneObject;
        return tc;
    }
}
