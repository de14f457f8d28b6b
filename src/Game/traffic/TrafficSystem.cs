using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>Fills the city with traffic at scene start: one car at the start of every road segment, two on long ones with intense traffic.</summary>
public sealed class TrafficSystem : Behaviour
{
    public const string ContainerName = "CarContainer";
    public const float LongSegment = 50f;
    public const float SecondCarAt = 0.4f;

    public Template[] IaCars = Array.Empty<Template>();
    public bool intenseTraffic;

    /// <summary>The cars of the last spawn, in spawn order (handed to the distance culling and the run report).</summary>
    public List<SceneObject> SpawnedCars { get; } = new();

    protected override void OnCreate()
    {
        if (SceneObject.Find("RoadMark") != null && SceneObject.Find("RoadMarkRev") != null) InverseCarDirection(true);
        LoadCars(intenseTraffic);
    }

    /// <summary>With <paramref name="b"/> true the right-hand markings are shown and the left-hand ones hidden.</summary>
    public void InverseCarDirection(bool b)
    {
        foreach (var o in SceneObject.World.AllObjects().ToList())
        {
            if (!o.ActiveInHierarchy) continue;
            if (o.Name == "Road-Mark") SetChild(o, "RoadMark", b);
            else if (o.Name == "Road-Mark-Rev") SetChild(o, "RoadMarkRev", !b);
        }
    }

    private static void SetChild(SceneObject holder, string name, bool active)
    {
        foreach (var c in holder.Transform.Children)
            if (c.SceneObject.Name == name)
            {
                c.SceneObject.SetActive(active);
                return;
            }
        Log.Info($"{holder.Name} has no child {name}");
    }

    public void LoadCars(bool intense)
    {
        var old = SceneObject.Find(ContainerName);
        if (old != null)
        {
            // Out of sight and out of name lookups at once; the object itself goes at the end of the frame.
            old.Name = ContainerName + " (removed)";
            old.SetActive(false);
            SceneObject.Destroy(old);
        }
        var container = new SceneObject(ContainerName);
        TrafficCar.RemovedStuck = 0;
        CarCityManager.Deferred = 0;
        TrafficKeeper.KeptAlive = 0;
        SpawnedCars.Clear();
        if (IaCars.Length == 0)
        {
            Log.Info("no traffic car templates: the city stays empty");
            return;
        }
        int count = 0;
        foreach (var c in SceneObject.FindObjectsOfType<KeltoWaypointsContainer>())
        {
            if (c.waypoints.Count < 2) continue;
            var w0 = c.waypoints[0];
            var w1 = c.waypoints[1];
            Spawn(container, c, w0.Position, w0.Rotation);
            count++;
            if (intense && Vector3.Distance(w0.Position, w1.Position) > LongSegment)
            {
                Spawn(container, c, w0.Position + SecondCarAt * (w1.Position - w0.Position), w0.Rotation);
                count++;
            }
        }
        Log.Info($"{count} vehicles were instantiated");
    }

    private void Spawn(SceneObject container, KeltoWaypointsContainer segment, Vector3 position, Quaternion rotation)
    {
        int index = Math.Clamp(Rand.Range(0, IaCars.Length), 0, IaCars.Length - 1);
        var car = IaCars[index].Instantiate(position, rotation, container.Transform);
        SpawnedCars.Add(car);
        var traffic = car.GetComponent<TrafficCar>();
        if (traffic != null) traffic.path = segment.SceneObject;
        else Log.Info($"traffic template {IaCars[index].Name} has no TrafficCar");
    }
}
