using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Vehicle;

/// <summary>
/// Puts the driven car back on the road: on the nearest lane's centre line, facing along the lane, at rest and
/// clear of other cars, after a short countdown. Only for a car that is stuck, upside down or off the road; a
/// running mission is not touched.
/// </summary>
public sealed class ResetToRoad : Behaviour
{
    /// <summary>The city's player cars; the active one is the driven car.</summary>
    public SceneObject[] cars = Array.Empty<SceneObject>();
    /// <summary>Lane centre lines a car may be put on, in driving order.</summary>
    public IReadOnlyList<IReadOnlyList<Vector3>> lanes = Array.Empty<IReadOnlyList<Vector3>>();
    /// <summary>Every lane of the road network, junction turns included: how far the car is from the road.</summary>
    public IReadOnlyList<IReadOnlyList<Vector3>> roadLanes = Array.Empty<IReadOnlyList<Vector3>>();
    public Text? message;
    public Key key = Key.T;
    public float countdown = 1f;
    /// <summary>Metres from the nearest lane centre beyond which the car is off the road.</summary>
    public float offRoadDistance = 7f;
    /// <summary>Steps along a lane tried when the nearest spot is taken, metres.</summary>
    public float searchStep = 6f;
    public int searchSteps = 5;
    public float lift = 0.6f;

    /// <summary>Resets done in this run (the run report's `resets`).</summary>
    public static int Resets { get; set; }

    public readonly StuckDetector stuck = new();

    private float _left = -1f;
    private float _messageLeft;

    public bool CountingDown => _left >= 0f;

    protected override void OnCreate() => Resets = 0;

    protected override void Update()
    {
        var car = DrivenCar();
        var vc = car?.GetComponent<VehicleController>();
        if (vc != null) stuck.Step(vc.Speed, vc.Inputs.Throttle, Time.DeltaTime);
        if (Input.GetKeyDown(key)) Request();

        if (_left >= 0f)
        {
            _left -= Time.DeltaTime;
            if (_left < 0f) Place();
            else Say($"Back to the road in {MathF.Ceiling(_left).ToString(CultureInfo.InvariantCulture)}...", 0.2f);
        }
        if (_messageLeft > 0f)
        {
            _messageLeft -= Time.DeltaTime;
            if (_messageLeft <= 0f) message?.SceneObject.SetActive(false);
        }
    }

    /// <summary>The key and the HUD button: starts the countdown when the car may be reset.</summary>
    public void Request()
    {
        if (_left >= 0f) return;
        var car = DrivenCar();
        if (car == null) return;
        if (!Allowed(car, out _))
        {
            Say("Reset is for a car that is stuck, upside down or off the road", 2.5f);
            return;
        }
        _left = countdown;
    }

    /// <summary>Why the car may be reset now, or false.</summary>
    public bool Allowed(SceneObject car, out string why)
    {
        why = "";
        if (stuck.Stuck) why = "stuck";
        else if (car.Transform.Up.Y < 0.3f) why = "upside down";
        else if (DistanceToRoad(roadLanes.Count > 0 ? roadLanes : lanes, car.Transform.Position) > offRoadDistance) why = "off the road";
        return why.Length > 0;
    }

    private void Place()
    {
        _left = -1f;
        var car = DrivenCar();
        var body = car?.GetComponent<Rigidbody>();
        if (car == null || body == null) return;
        var half = CarHalfSize(car) + new Vector3(0.3f, 0f, 0.5f);
        bool Free(Vector3 p, Quaternion r) =>
            !Physics.CheckBox(p + Vector3.UnitY * (half.Y + 0.2f), half, r, ignore: body); // cars, walls and posts alike
        if (!FindSpot(lanes, car.Transform.Position, Free, searchStep, searchSteps, out var spot, out float yaw))
        {
            Say("No clear spot on the road nearby - try again in a moment", 2.5f);
            return;
        }
        var rotation = Transform.FromEuler(0f, yaw, 0f);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        car.Transform.SetPositionAndRotation(spot + Vector3.UnitY * lift, rotation);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        car.GetComponent<VehicleController>()?.ResetDrivetrain();
        stuck.Clear();
        Resets++;
        Log.Info($"reset to the road at ({spot.X:F1}, {spot.Z:F1}) facing {yaw:F0}");
        Say("Back on the road", 1.2f);
    }

    private void Say(string text, float seconds)
    {
        if (message == null) return;
        message.Value = text;
        message.SceneObject.SetActive(true);
        _messageLeft = seconds;
    }

    private static Vector3 CarHalfSize(SceneObject car)
    {
        var box = car.GetComponent<BoxCollider>();
        return box != null ? box.Size * 0.5f : new Vector3(1f, 0.6f, 2.3f);
    }

    private SceneObject? DrivenCar() => cars.FirstOrDefault(c => c != null && !c.IsDestroyed && c.ActiveInHierarchy)
        ?? SceneObject.FindObjectOfType<ChangeCar>()?.cars.FirstOrDefault(c => c != null && !c.IsDestroyed && c.ActiveInHierarchy);

    // ---- placement ----

    /// <summary>Nearest point on a polyline to <paramref name="p"/> (in the ground plane), its segment and the distance.</summary>
    public static (Vector3 Point, int Segment, float Distance) NearestOn(IReadOnlyList<Vector3> line, Vector3 p)
    {
        var best = (Point: line.Count > 0 ? line[0] : p, Segment: 0, Distance: float.MaxValue);
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            var flat = new Vector2(ab.X, ab.Z);
            float len2 = flat.LengthSquared();
            float t = len2 < 1e-6f ? 0f : Math.Clamp(((p.X - a.X) * ab.X + (p.Z - a.Z) * ab.Z) / len2, 0f, 1f);
            var q = a + ab * t;
            float d = new Vector2(q.X - p.X, q.Z - p.Z).Length();
            if (d < best.Distance) best = (q, i, d);
        }
        if (line.Count == 1) best = (line[0], 0, new Vector2(line[0].X - p.X, line[0].Z - p.Z).Length());
        return best;
    }

    public static float DistanceToRoad(IReadOnlyList<IReadOnlyList<Vector3>> lanes, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var lane in lanes) best = MathF.Min(best, NearestOn(lane, p).Distance);
        return best;
    }

    /// <summary>
    /// The nearest free spot on a lane centre line: first the nearest point of the nearest lane, then steps
    /// ahead and behind along it, then the next nearest lanes. The yaw faces along the lane.
    /// </summary>
    public static bool FindSpot(IReadOnlyList<IReadOnlyList<Vector3>> lanes, Vector3 from, Func<Vector3, Quaternion, bool> isFree,
        float step, int steps, out Vector3 spot, out float yaw)
    {
        var order = new List<(int Lane, float Along, float Distance)>();
        for (int i = 0; i < lanes.Count; i++)
        {
            if (lanes[i].Count < 2) continue;
            var (point, seg, d) = NearestOn(lanes[i], from);
            order.Add((i, AlongOf(lanes[i], seg, point), d));
        }
        order.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (lane, along, _) in order.Take(6))
        {
            var line = lanes[lane];
            float length = AlongOf(line, line.Count - 2, line[^1]);
            for (int k = 0; k <= steps * 2; k++)
            {
                float offset = (k + 1) / 2 * step * (k % 2 == 1 ? 1f : -1f);
                float s = along + offset;
                if (k > 0 && (s < 0f || s > length)) continue;
                var (p, dir) = PointAt(line, Math.Clamp(s, 0f, length));
                yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
                if (isFree(p, Transform.FromEuler(0f, yaw, 0f))) { spot = p; return true; }
            }
        }
        spot = from;
        yaw = 0f;
        return false;
    }

    private static float AlongOf(IReadOnlyList<Vector3> line, int segment, Vector3 point)
    {
        float s = 0f;
        for (int i = 0; i < segment; i++) s += Flat(line[i + 1] - line[i]);
        return s + Flat(point - line[segment]);
    }

    private static (Vector3 Point, Vector3 Direction) PointAt(IReadOnlyList<Vector3> line, float s)
    {
        for (int i = 0; i + 1 < line.Count; i++)
        {
            float len = Flat(line[i + 1] - line[i]);
            var dir = line[i + 1] - line[i];
            if (s <= len || i + 2 == line.Count)
                return (line[i] + dir * (len > 1e-6f ? Math.Clamp(s / len, 0f, 1f) : 0f), dir);
            s -= len;
        }
        return (line[0], Vector3.UnitZ);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
