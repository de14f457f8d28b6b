using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>
/// A road segment: its waypoints (the object's direct children, in driving order) and the segments a car
/// may continue into after the last one. Saved successors come first; connection points found at start
/// are appended after them.
/// </summary>
public sealed class KeltoWaypointsContainer : Behaviour
{
    public const string IndexObjectName = "traffic-idx";
    public const string LeftHandMarksName = "RoadMarkRev";

    public List<Transform> waypoints = new();
    public List<SceneObject> nextWay = new();
    public bool inLeft;
    public Transform[] tf01 = Array.Empty<Transform>();
    public List<object> arr = new();
    public SceneObject? tf01IDX;
    public Transform[] checkRoadParents = Array.Empty<Transform>();

    protected override void OnCreate()
    {
        inLeft = SceneObject.Find(LeftHandMarksName) != null;
        tf01IDX = SceneObject.Find(IndexObjectName);
        if (tf01IDX == null)
        {
            tf01IDX = new SceneObject(IndexObjectName);
            tf01IDX.AddComponent<Tf01>();
        }
        var cache = tf01IDX.GetComponent<Tf01>();
        if (cache != null) tf01 = cache.getTF01();

        int n = waypoints.Count;
        if (n < 2)
        {
            Log.Info($"road segment {Name} has {n} waypoint(s); it needs at least two");
            return;
        }
        for (int i = 0; i < n; i++)
        {
            if (i < n - 1)
            {
                waypoints[i].LookAt(waypoints[i + 1].Position, Vector3.UnitY);
            }
            else
            {
                var dir = waypoints[n - 1].Position - waypoints[n - 2].Position;
                if (dir.LengthSquared() > 1e-12f) waypoints[i].Rotation = Transform.LookRotation(dir, Vector3.UnitY);
                NextWays(waypoints[i]);
            }
        }
    }

    /// <summary>Appends the segments of the connection points that lie 8..35 m ahead of <paramref name="referencia"/> in the forward window.</summary>
    public void NextWays(Transform referencia)
    {
        if (tf01.Length == 0) return;
        arr.Clear();
        var from = referencia.Position;
        var scanned = tf01IDX?.GetComponent<Tf01>() is Tf01 cache && ReferenceEquals(cache.tf01, tf01) ? cache.FreshPositions : null;
        for (int i = 0; i < tf01.Length; i++)
        {
            var p = tf01[i];
            float d = scanned != null ? Vector3.Distance(from, scanned[i]) : Vector3.Distance(from, p.Position);
            if (!(d > 8f && d < 35f)) continue;
            float a = GetAngulo(referencia, p);
            bool accepted = inLeft ? a > 280f || a < 20f : a > 340f || a < 80f;
            if (accepted) arr.Add(p);
        }
        foreach (var o in arr)
        {
            var parent = ((Transform)o).Parent;
            if (parent != null) nextWay.Add(parent.SceneObject);
        }
    }

    /// <summary>Bearing of <paramref name="target"/> seen from <paramref name="origem"/>: 0 ahead, 90 right, 270 left; in [0, 360).</summary>
    public float GetAngulo(Transform origem, Transform target)
    {
        var compass = new SceneObject("Compass", origem);
        compass.Transform.LocalPosition = Vector3.Zero;
        compass.Transform.LookAt(target.Position, Vector3.UnitY);
        float yaw = Transform.ToEuler(compass.Transform.LocalRotation).Y;
        // Detach first so the hierarchy is clean at once; the object itself goes at the end of the frame.
        compass.Transform.SetParent(null, true);
        SceneObject.Destroy(compass);
        return yaw >= 360f ? 0f : yaw;
    }

    // ---------------- authoring operations (not run during play) ----------------

    /// <summary>Fills the saved successors with the nearest and second-nearest segment starts under <see cref="checkRoadParents"/>.</summary>
    public void ResiPuteve()
    {
        nextWay.Clear();
        if (waypoints.Count == 0) return;
        var own = waypoints[0];
        var last = waypoints[^1].Position;
        var first = Nearest(own, last);
        if (first == null) return;
        var second = Nearest(first, last);
        nextWay.Add(first.Parent!.SceneObject);
        if (second != null) nextWay.Add(second.Parent!.SceneObject);
    }

    private Transform? Nearest(Transform skip, Vector3 last)
    {
        Transform? best = null;
        float bestDist = float.PositiveInfinity;
        string ownName = Name;
        foreach (var parent in checkRoadParents)
        {
            if (parent == null) continue;
            foreach (var child in parent.Children)
            {
                var container = child.SceneObject.GetComponent<KeltoWaypointsContainer>();
                if (container == null || container.waypoints.Count == 0) continue;
                var c = container.waypoints[0];
                if (c == skip || c.Parent == null) continue;
                string cName = c.Parent.SceneObject.Name;
                if (cName.Contains(ownName, StringComparison.Ordinal) || ownName.Contains(cName, StringComparison.Ordinal)) continue;
                float d = Vector3.Distance(c.Position, last);
                if (d < bestDist)
                {
                    bestDist = d;
                    best = c;
                }
            }
        }
        return best;
    }

    /// <summary>Makes the lane for the opposite side: a copy under the same parent, every waypoint moved 4.5 m to its left.</summary>
    public void CopyAndOffset()
    {
        var copy = new SceneObject(SceneObject.Name, Transform.Parent);
        copy.Transform.Position = Transform.Position;
        copy.Transform.Rotation = Transform.Rotation;
        copy.Transform.LocalScale = Transform.LocalScale;
        var container = copy.AddComponent<KeltoWaypointsContainer>(c =>
        {
            c.checkRoadParents = (Transform[])checkRoadParents.Clone();
            c.nextWay = new List<SceneObject>(nextWay);
        });
        foreach (var child in Transform.Children.ToArray())
        {
            var wp = new SceneObject(child.SceneObject.Name, copy.Transform);
            wp.Transform.LocalPosition = child.LocalPosition;
            wp.Transform.LocalRotation = child.LocalRotation;
            if (waypoints.Contains(child)) container.waypoints.Add(wp.Transform);
        }
        foreach (var child in copy.Transform.Children)
            child.Position -= 4.5f * child.Right;
    }

    /// <summary>Reverses the driving direction by swapping waypoint positions end for end; order and names stay.</summary>
    public void InvertNodesDirection()
    {
        int n = waypoints.Count;
        for (int i = 0; i < n / 2; i++)
        {
            var a = waypoints[i];
            var b = waypoints[n - 1 - i];
            (a.Position, b.Position) = (b.Position, a.Position);
        }
    }
}
