using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Vehicle;

/// <summary>
/// The scripted driver of --autodrive: feeds "Vertical" and "Horizontal" like a player would, following lane
/// centre lines at a moderate speed and picking a connected lane at every junction.
/// </summary>
public sealed class AutoDriver : Behaviour
{
    /// <summary>Lane centre lines, each in driving order.</summary>
    public IReadOnlyList<IReadOnlyList<Vector3>> lanes = Array.Empty<IReadOnlyList<Vector3>>();

    /// <summary>For each lane, the lanes it leads into; without it lanes that start near one's end are used.</summary>
    public IReadOnlyList<IReadOnlyList<int>>? next;

    /// <summary>The lane to start on; the nearest one heading our way when negative.</summary>
    public int startLane = -1;

    /// <summary>The car to drive; the first active car controller when not set.</summary>
    public CarController? car;

    /// <summary>Or a vehicle-package car (the city's player cars); used when no car controller is active.</summary>
    public VehicleController? packageCar;

    public float cruiseSpeed = 10f;
    public float turnSpeed = 4.5f;
    public float wheelBase = 2.6f;
    public float junctionReach = 30f;
    public float refuelBelow = 5f;
    public float stopGap = 3f;
    public float steerLead = 1.2f;

    /// <summary>A route to follow (lanes in driving order, the last one holding the goal); null: wander.</summary>
    public IReadOnlyList<int>? routeLanes;

    /// <summary>Where to come to rest (a mission pad's centre), or null.</summary>
    public Vector3? stopAt;
    public float stopReach = 45f;
    public float stopDecel = 2.5f;

    private readonly AxisInput _pedal = new(NamedAxes.Vertical);
    private readonly AxisInput _steer = new(NamedAxes.Horizontal);
    private int _lane = -1;
    private int _point;
    private int _nextLane = -1;
    private float _stuckFor;
    private float _reverseFor;
    private readonly List<Vector3> _route = new();
    private IReadOnlyList<int>? _routeSeen;
    private int _routeAt = -1;

    public int CurrentLane => _lane;

    protected override void OnEnable()
    {
        _pedal.Track();
        _steer.Track();
    }

    protected override void OnDisable()
    {
        _pedal.Untrack();
        _steer.Untrack();
    }

    protected override void Update()
    {
        // The scene search is costly in the city: look again only when the driven car went away.
        if (car != null && !car.IsActiveAndEnabled) car = null;
        if (packageCar != null && !packageCar.IsActiveAndEnabled) packageCar = null;
        if (car == null && packageCar == null)
        {
            car = SceneObject.FindObjectsOfType<CarController>().FirstOrDefault(c => c.IsActiveAndEnabled);
            if (car == null) packageCar = SceneObject.FindObjectsOfType<VehicleController>().FirstOrDefault(c => c.IsActiveAndEnabled);
        }
        Behaviour? driven = car != null ? car : packageCar;
        if (driven == null || lanes.Count == 0) { _pedal.Value = 0; _steer.Value = 0; return; }

        var t = driven.Transform;
        var pos = t.Position;
        if (_lane < 0 && startLane >= 0 && startLane < lanes.Count)
        {
            _lane = startLane;
            _point = 0;
            while (_point < lanes[_lane].Count - 1 && Reached(pos, lanes[_lane], _point)) _point++;
        }
        if (_lane < 0) PickNearestLane(pos, t.Forward);
        if (_lane < 0) return;

        // A new route: the turn picked ahead for the old one no longer holds.
        if (!ReferenceEquals(_routeSeen, routeLanes)) { _routeSeen = routeLanes; _routeAt = -1; _nextLane = -1; }
        AdvanceAlongLane(pos);
        float speed = car != null ? car.car?.Velocity.Length() ?? 0f : packageCar!.Body?.Velocity.Length() ?? 0f;
        var path = Route(pos, 12f + speed * 2.2f);
        float look = MathF.Max(4f, 3f + 0.55f * speed);
        var aim = PointAlong(path, look);
        var local = t.InverseTransformDirection(aim - pos);
        float alpha = MathF.Atan2(local.X, local.Z);
        float delta = MathF.Atan(2f * wheelBase * MathF.Sin(alpha) / look) * MathUtil.Rad2Deg;
        float lockAngle = car != null ? car.ugao : packageCar!.SteerLock(packageCar.Speed);
        float want = MathUtil.Clamp(delta / MathF.Max(lockAngle, 1f), -1f, 1f);
        // The front wheels follow the axis with a lag; lead them so the car does not weave out of a turn.
        float wheelAngle = car != null ? car.wheelFL?.SteerAngle ?? 0f : packageCar!.Wheels.FirstOrDefault(w => w.Steers)?.Collider.SteerAngle ?? 0f;
        float actual = wheelAngle / MathF.Max(lockAngle, 1f);
        float steer = MathUtil.Clamp(want + (want - actual) * steerLead, -1f, 1f);

        float bend = Bend(path, t.Forward);
        float target = bend > 55f ? turnSpeed : bend > 20f ? (turnSpeed + cruiseSpeed) * 0.5f : cruiseSpeed;
        float gap = ClearAhead(t, speed);
        if (gap < float.MaxValue) target = MathF.Min(target, MathUtil.Clamp((gap - stopGap) * 0.8f, 0f, cruiseSpeed));
        if (stopAt is { } pad) target = MathF.Min(target, StopSpeed(pos, t.Forward, pad));
        float pedal = target <= 0.01f ? (speed > 0.3f ? -1f : 0f)
            : speed < target ? MathUtil.Clamp(0.2f + (target - speed) * 0.3f, 0.08f, 1f)
            : speed > target + 1.5f ? -1f : 0.06f;

        // A player would press the refuel button.
        if (car != null && car.fuelRemaining < refuelBelow) CarController.FuelUpAllCars();
        if (car == null && packageCar!.FuelTank < refuelBelow) CarControllerHelper.FuelUpEvent.Invoke();

        // Wedged against something: back off a little, then try again.
        if (_reverseFor > 0f)
        {
            _reverseFor -= Time.DeltaTime;
            pedal = -0.6f;
            steer = -steer;
        }
        else if (speed < 0.3f && pedal > 0f && Time.TimeSinceStart > 2f)
        {
            _stuckFor += Time.DeltaTime;
            if (_stuckFor > 2.5f) { _reverseFor = 1.5f; _stuckFor = 0f; }
        }
        else _stuckFor = 0f;

        _pedal.Value = pedal;
        _steer.Value = steer;
    }

    private void PickNearestLane(Vector3 pos, Vector3 forward)
    {
        float best = float.MaxValue;
        for (int l = 0; l < lanes.Count; l++)
        {
            var lane = lanes[l];
            for (int i = 0; i + 1 < lane.Count; i++)
            {
                var dir = lane[i + 1] - lane[i];
                float d = Flat(lane[i] - pos).Length() + (Vector3.Dot(Flat(dir), Flat(forward)) < 0 ? 50f : 0f);
                if (d < best) { best = d; _lane = l; _point = i + 1; }
            }
        }
        _nextLane = -1;
    }

    private void AdvanceAlongLane(Vector3 pos)
    {
        var lane = lanes[_lane];
        while (_point < lane.Count && Reached(pos, lane, _point)) _point++;
        if (_point < lane.Count) return;
        if (_nextLane < 0) _nextLane = ChooseNext(_lane);
        if (_nextLane < 0) { PickNearestLane(pos, car != null ? car.Transform.Forward : packageCar!.Transform.Forward); return; }
        _lane = _nextLane;
        _nextLane = -1;
        _point = 0;
        while (_point < lanes[_lane].Count - 1 && Reached(pos, lanes[_lane], _point)) _point++;
    }

    /// <summary>A point counts as passed once it is close or behind the car along the lane.</summary>
    private static bool Reached(Vector3 pos, IReadOnlyList<Vector3> lane, int i)
    {
        var to = Flat(lane[i] - pos);
        if (to.Length() < 3f) return true;
        var dir = i + 1 < lane.Count ? Flat(lane[i + 1] - lane[i]) : i > 0 ? Flat(lane[i] - lane[i - 1]) : Vector3.Zero;
        return dir.LengthSquared() > 0 && Vector3.Dot(to, dir) < 0f;
    }

    /// <summary>
    /// Distance to a car or a stop barrier straight ahead (the ray also meets the red-light barriers,
    /// which are triggers), or MaxValue when the way is clear. Buildings and poles do not count, so a
    /// tight corner never stops the driver.
    /// </summary>
    private float ClearAhead(Transform t, float speed)
    {
        var f = Flat(t.Forward);
        if (f.LengthSquared() < 1e-6f) return float.MaxValue;
        f = Vector3.Normalize(f);
        var origin = t.Position + Vector3.UnitY * 0.7f + f * 2.4f;
        if (!Physics.Raycast(origin, f, out var hit, 6f + speed * 1.6f)) return float.MaxValue;
        if (hit.SceneObject == null || hit.SceneObject.Transform.IsChildOf(t)) return float.MaxValue;
        // Standing street props are kinematic bodies: a driver steers past them rather than waiting.
        bool counts = (hit.Collider?.IsTrigger ?? false) || (hit.Rigidbody != null && !hit.Rigidbody.IsKinematic);
        return counts ? hit.Distance : float.MaxValue;
    }

    /// <summary>The road ahead from the car: the rest of this lane, then the lane it leads into.</summary>
    private List<Vector3> Route(Vector3 pos, float length)
    {
        var pts = _route;
        pts.Clear();
        pts.Add(Flat(pos));
        float left = length;
        int li = _lane, pi = _point;
        for (int guard = 0; guard < 128 && left > 0f; guard++)
        {
            var l = lanes[li];
            if (pi >= l.Count)
            {
                if (li != _lane) break;
                if (_nextLane < 0) _nextLane = ChooseNext(_lane);
                if (_nextLane < 0) break;
                li = _nextLane;
                pi = 0;
                continue;
            }
            var p = Flat(l[pi]);
            left -= Vector3.Distance(pts[^1], p);
            pts.Add(p);
            pi++;
        }
        return pts;
    }

    private static Vector3 PointAlong(List<Vector3> path, float distance)
    {
        for (int i = 1; i < path.Count; i++)
        {
            float seg = Vector3.Distance(path[i - 1], path[i]);
            if (seg >= distance && seg > 1e-4f) return path[i - 1] + (path[i] - path[i - 1]) * (distance / seg);
            distance -= seg;
        }
        if (path.Count >= 2)
        {
            var dir = MathUtil.NormalizeSafe(path[^1] - path[^2]);
            return path[^1] + dir * distance;
        }
        return path[^1];
    }

    /// <summary>The largest heading change between the car and the road ahead, degrees.</summary>
    private static float Bend(List<Vector3> path, Vector3 forward)
    {
        var f = Flat(forward);
        float worst = 0f;
        for (int i = 2; i < path.Count; i++)
        {
            var d = path[i] - path[i - 1];
            if (d.LengthSquared() < 0.25f) continue;
            worst = MathF.Max(worst, MathUtil.Angle(f, d));
        }
        return worst;
    }

    /// <summary>
    /// The speed that brings the car to rest on the pad: a gentle braking curve while it lies ahead on our side of
    /// the road, none once the car's middle is on it.
    /// </summary>
    internal float StopSpeed(Vector3 pos, Vector3 forward, Vector3 pad)
    {
        var f = Flat(forward);
        if (f.LengthSquared() < 1e-6f) return float.MaxValue;
        f = Vector3.Normalize(f);
        var to = Flat(pad - pos);
        float along = Vector3.Dot(to, f);
        float side = (to - f * along).Length();
        if (side > 4f || along > stopReach || along < -3f) return float.MaxValue;
        if (along < 1.5f) return 0f;
        return MathF.Sqrt(2f * stopDecel * (along - 1.5f));
    }

    /// <summary>On a route: the successor that keeps to it, or the first step of the fewest lanes back to its goal.</summary>
    private int RouteNext(int from)
    {
        var route = routeLanes;
        if (route == null || route.Count == 0 || next == null || from >= next.Count) return -1;
        var ways = next[from];
        int k = -1;
        for (int i = 0; i < route.Count; i++) if (route[i] == from) k = i;
        if (k >= 0) _routeAt = k;
        if (k >= 0 && k + 1 < route.Count)
        {
            int want = route[k + 1];
            foreach (var w in ways) if (w == want) return w;
            foreach (var w in ways) if (w >= 0 && w < next.Count && next[w].Contains(want)) return w;
        }
        // Off the route (the start street, or a turn the junction does not offer): the fewest lanes back onto it,
        // further along than where we left it.
        var first = new Dictionary<int, int>();
        var queue = new Queue<int>();
        foreach (var w in ways)
            if (w >= 0 && w < lanes.Count && first.TryAdd(w, w)) queue.Enqueue(w);
        while (queue.Count > 0)
        {
            int l = queue.Dequeue();
            int at = -1;
            for (int i = route.Count - 1; i > _routeAt; i--) if (route[i] == l) { at = i; break; }
            if (at >= 0) return first[l];
            if (l >= next.Count) continue;
            foreach (var n in next[l])
                if (n >= 0 && n < lanes.Count && first.TryAdd(n, first[l])) queue.Enqueue(n);
        }
        return -1;
    }

    /// <summary>A lane starting near this lane's end that does not turn back; the route's when one is set, else at random.</summary>
    internal int ChooseNext(int from)
    {
        int onRoute = RouteNext(from);
        if (onRoute >= 0) return onRoute;
        if (next != null && from < next.Count)
        {
            var ways = next[from].Where(l => l >= 0 && l < lanes.Count && lanes[l].Count > 0).ToList();
            return ways.Count == 0 ? -1 : ways[Rand.Range(0, ways.Count)];
        }
        var lane = lanes[from];
        if (lane.Count < 2) return -1;
        var end = lane[^1];
        var endDir = Vector3.Normalize(Flat(lane[^1] - lane[^2]));
        // Per way out (straight, left, right) the lane that starts closest.
        var best = new (int Lane, float Gap)[] { (-1, float.MaxValue), (-1, float.MaxValue), (-1, float.MaxValue) };
        for (int l = 0; l < lanes.Count; l++)
        {
            if (l == from || lanes[l].Count < 2) continue;
            var start = lanes[l][0];
            var gap = Flat(start - end);
            float g = gap.Length();
            if (g > junctionReach) continue;
            var dir = Flat(lanes[l][1] - start);
            if (dir.LengthSquared() < 1e-6f) continue;
            float turn = MathUtil.Angle(endDir, dir);
            if (turn > 100f) continue;                       // no U-turns
            if (g > 2f && Vector3.Dot(gap, endDir) < 0f) continue; // behind us
            int way = turn < 30f ? 0 : Vector3.Cross(endDir, dir).Y < 0f ? 1 : 2;
            if (g < best[way].Gap) best[way] = (l, g);
        }
        var near = best.Where(b => b.Lane >= 0).Select(b => b.Lane).ToList();
        if (near.Count == 0) return -1;
        return near[Rand.Range(0, near.Count)];
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
