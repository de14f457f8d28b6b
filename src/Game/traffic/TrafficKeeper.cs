using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>
/// Keeps the streets around the camera alive when the player stops: culling freezes cars where they leave the
/// view, and nothing would bring traffic back. Once a second, while fewer than <see cref="wanted"/> cars run near
/// the camera, a few cars that have been off for a while far away are moved to segment starts (or further up a
/// segment's first stretch) near the camera that it cannot see (off the screen or behind a building) but that lie inside the culling's view cone, facing along
/// their lane with nothing in their place; where a light ends the stretch, first where it will be green when the car
/// gets there. From there the culling switches them on as it would any car.
/// </summary>
public sealed class TrafficKeeper : Behaviour
{
    public List<SceneObject> cars = new();
    public List<KeltoWaypointsContainer> segments = new();
    public List<TrafficLights> lights = new();
    public SceneObject? mainCamera;
    /// <summary>
    /// Active cars within <see cref="CarCityManager.ViewDistance"/> of the camera that are enough: more only lengthen
    /// the queues at the lights ahead (parked, 35-42 near cars ran at 7-8 km/h, 25-27 at 11-12).
    /// </summary>
    public int wanted = 27;
    public int movesPerPass = 6;
    /// <summary>A car must have been off this long before it is moved.</summary>
    public float offSeconds = 10f;
    /// <summary>and this far from the camera: beyond what culling would switch on.</summary>
    public float farDistance = CarCityManager.ViewDistance;
    public float nearMin = 50f, nearMax = 180f;
    /// <summary>
    /// Room a spot must keep behind it in its lane from every other car, on or off (switched-off cars are not in the
    /// physics); <see cref="otherLaneClearance"/> from cars beside it, so a queue in the next lane does not rule it out.
    /// </summary>
    public float clearance = 9f;
    public float otherLaneClearance = 6f;
    public float openAhead = 20f;
    /// <summary>Metres between spots along a segment's first stretch.</summary>
    public float spotSpacing = 8f;
    /// <summary>No spot this close before waypoint 1 (the stop line on a straight-on lane): the queue stands there.</summary>
    public float stopMargin = 20f;
    /// <summary>Metres, at most, from a stop line to its light (at the junction's centre).</summary>
    public float lightReach = 20f;

    private readonly Dictionary<SceneObject, float> _offSince = new();
    private readonly Dictionary<SceneObject, float> _movedAt = new();
    /// <summary>Seconds after a move by which culling has switched the car on (it looks at each car every 2 s).</summary>
    public const float PendingSeconds = 3f;

    /// <summary>Cars moved near the camera, since the last spawn.</summary>
    public static int KeptAlive { get; set; }

    protected override void Start()
    {
        if (segments.Count == 0) segments = SceneObject.FindObjectsOfType<KeltoWaypointsContainer>();
        if (lights.Count == 0) lights = SceneObject.FindObjectsOfType<TrafficLights>();
        StartRoutine(Keep());
    }

    private IEnumerator Keep()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            Pass();
        }
    }

    /// <summary>One look: tracks how long each car has been off and moves a few if the camera's surroundings are thin.</summary>
    public void Pass()
    {
        float now = Time.TimeSinceStart;
        cars.RemoveAll(c => c == null || c.IsDestroyed);
        foreach (var c in cars)
        {
            if (c.ActiveSelf)
            {
                _offSince.Remove(c);
                _movedAt.Remove(c);
            }
            else _offSince.TryAdd(c, now);
        }
        var cam = Camera();
        if (cam == null) return;
        var camPos = cam.Transform.Position;
        int near = 0;
        foreach (var c in cars)
        {
            if (Vector3.Distance(c.Transform.Position, camPos) >= CarCityManager.ViewDistance) continue;
            // A car moved lately that culling has not switched on yet is on its way: left out, the keeper overshot,
            // moving more in every pass until the first ones came on.
            if (c.ActiveSelf || (_movedAt.TryGetValue(c, out float at) && now - at < PendingSeconds)) near++;
        }
        if (near >= wanted) return;

        var lens = cam.GetComponent<Camera>();
        float fov = lens?.FieldOfView ?? 60f;
        float aspect = lens != null && lens.PixelHeight > 0 ? lens.Aspect : (float)Screen.Width / Math.Max(1, Screen.Height);
        var spots = new List<Spot>();
        foreach (var spot in Candidates())
        {
            if (spot.Segment.IsDestroyed) continue;
            float d = Vector3.Distance(spot.Position, camPos);
            if (d < nearMin || d > nearMax) continue;
            if (!InCullingCone(cam.Transform.Forward, spot.Position - camPos)) continue;
            if (Seen(camPos, cam.Transform.Rotation, fov, aspect, spot.Position)) continue;
            spots.Add(spot);
        }
        if (spots.Count == 0) return;
        var ahead = new Dictionary<Spot, Ahead>(spots.Count);
        foreach (var spot in spots) ahead[spot] = LookAhead(spot);
        int moves = 0;
        foreach (var c in cars)
        {
            if (moves >= movesPerPass || spots.Count == 0) break;
            if (c.ActiveSelf || !_offSince.TryGetValue(c, out float since) || now - since < offSeconds) continue;
            if (Vector3.Distance(c.Transform.Position, camPos) <= farDistance) continue;
            var tc = c.GetComponent<TrafficCar>();
            if (tc == null) continue;
            Rank(spots, ahead, tc.carSetting.limitSpeed);
            for (int tries = 0; tries < spots.Count; tries++)
            {
                var spot = spots[tries];
                if (!Free(c, spot.Position, spot.Rotation)) continue;
                tc.PlaceOn(spot.Segment);
                // Further up the first stretch the car is where one that started at the segment's start would be
                // after driving that far, still heading for waypoint 1.
                c.Transform.Position = spot.Position;
                // one car per segment a pass, none on top of another
                spots.RemoveAll(o => o.Segment == spot.Segment || Vector3.DistanceSquared(o.Position, spot.Position) < clearance * clearance);
                _offSince[c] = now;
                _movedAt[c] = now;
                KeptAlive++;
                moves++;
                break;
            }
        }
    }

    /// <summary>A place a moved car may take: a segment's start or a point on its first stretch, facing along it.</summary>
    public readonly record struct Spot(KeltoWaypointsContainer Segment, Vector3 Position, Quaternion Rotation, float RunAhead);

    private List<Spot>? _candidates;

    /// <summary>
    /// Every segment start, and points every <see cref="spotSpacing"/> m along a long first stretch: the streets
    /// between junctions are the first stretches of the straight-on segments, so most of a street is a spot.
    /// </summary>
    public List<Spot> Candidates()
    {
        if (_candidates != null) return _candidates;
        _candidates = new List<Spot>();
        foreach (var seg in segments)
        {
            if (seg == null || seg.IsDestroyed || seg.waypoints.Count < 2) continue;
            var w0 = seg.waypoints[0];
            var a = w0.Position;
            float len = Vector3.Distance(a, seg.waypoints[1].Position);
            _candidates.Add(new Spot(seg, a, w0.Rotation, len));
            if (len < 1e-3f) continue;
            var dir = (seg.waypoints[1].Position - a) / len;
            for (float s = spotSpacing; s <= len - stopMargin; s += spotSpacing)
                _candidates.Add(new Spot(seg, a + dir * s, w0.Rotation, len - s));
        }
        return _candidates;
    }

    /// <summary>What a spot's lane holds up to waypoint 1 (a car, or a barrier), and the light that ends it.</summary>
    private readonly record struct Ahead(bool Car, bool Barrier, TrafficLights? Light, bool NorthSouth);

    private Ahead LookAhead(Spot spot)
    {
        var dir = Vector3.Transform(Vector3.UnitZ, spot.Rotation);
        var (light, ns) = LightAt(spot);
        if (!Physics.Raycast(spot.Position + new Vector3(0f, 0.6f, 0f) + dir * 3f, dir, out var hit, spot.RunAhead + 1f))
            return new Ahead(false, false, light, ns);
        bool car = hit.Collider?.AttachedRigidbody != null;
        return new Ahead(car, !car, light, ns);
    }

    /// <summary>
    /// Best first for a car with this limit: the lane open up to the junction and, where a light ends it, green when
    /// the car gets there (elsewhere: no barrier across it); then open lanes it would wait at; then lanes with a car
    /// ahead. Longer runs first within each: a car put behind a queue or at a red light mostly waits there.
    /// </summary>
    private static void Rank(List<Spot> spots, Dictionary<Spot, Ahead> ahead, float limitKmh)
    {
        var rank = new Dictionary<Spot, int>(spots.Count);
        foreach (var s in spots)
        {
            var a = ahead[s];
            var l = a.Light;
            rank[s] = a.Car ? 2
                : l == null ? (a.Barrier ? 1 : 0)
                : GreenMargin(l.tState.status, l.countTime, a.NorthSouth, ArrivalSeconds(s.RunAhead, limitKmh)) >= ArrivalSlack ? 0 : 1;
        }
        spots.Sort((a, b) => rank[a] != rank[b] ? rank[a].CompareTo(rank[b]) : b.RunAhead.CompareTo(a.RunAhead));
    }

    private readonly Dictionary<KeltoWaypointsContainer, (TrafficLights? Light, bool NorthSouth)> _lightOf = new();

    /// <summary>The light at the junction a spot's first stretch runs into, and whether that lane crosses it north-south.</summary>
    private (TrafficLights? Light, bool NorthSouth) LightAt(Spot spot)
    {
        if (_lightOf.TryGetValue(spot.Segment, out var known) && (known.Light == null || !known.Light.SceneObject.IsDestroyed))
            return known;
        var end = spot.Segment.waypoints[1].Position;
        TrafficLights? best = null;
        float bestDistance = lightReach;
        foreach (var l in lights)
        {
            if (l == null || l.SceneObject.IsDestroyed) continue;
            float d = Vector3.Distance(l.Transform.Position, end);
            if (d < bestDistance) (best, bestDistance) = (l, d);
        }
        var dir = Vector3.Transform(Vector3.UnitZ, spot.Rotation);
        // spots of one segment share its start's heading; lights stay where they were built
        return _lightOf[spot.Segment] = (best, MathF.Abs(dir.Z) >= MathF.Abs(dir.X));
    }

    /// <summary>Seconds a predicted arrival may be off either way: culling's turn, the start, the light's tick.</summary>
    public const float ArrivalSlack = 1.5f;
    /// <summary>Seconds, on average, until culling switches a moved car on.</summary>
    public const float SwitchOnDelay = 1f;
    /// <summary>Seconds lost getting up to speed from rest.</summary>
    public const float SpinUp = 1.5f;
    /// <summary>Seconds before its barrier comes back by which a car must be over the line: its ray sees 8 m ahead.</summary>
    public const float ClearBeforeRed = 1f;

    /// <summary>Seconds until a car put at rest <paramref name="run"/> metres before its stop line gets there.</summary>
    public static float ArrivalSeconds(float run, float limitKmh) =>
        SwitchOnDelay + SpinUp + run / MathF.Max(limitKmh / 3.6f, 1f);

    /// <summary>
    /// How safely a car that reaches the stop line <paramref name="arrival"/> seconds from now passes on green: the
    /// seconds to the nearer end of the green it arrives in (less <see cref="ClearBeforeRed"/>; no wait counts at the
    /// start of a green that is on now), negative by how far it misses the nearest green. A lane's barrier is down in
    /// every phase but its green; 0 for a phase code the cycle does not know.
    /// </summary>
    public static float GreenMargin(int status, float countTime, bool northSouth, float arrival)
    {
        var cycle = TrafficLights.Phases;
        int i = Array.FindIndex(cycle, c => c.Status == status);
        if (i < 0) return 0f;
        int green = northSouth ? 31 : 13;
        // the light ticks once a second: on average half a tick of the current phase has gone
        float t = -0.5f, left = cycle[i].Ticks - countTime, best = float.NegativeInfinity;
        for (int k = 0; k < 2 * cycle.Length && t < arrival + 40f; k++)
        {
            float end = t + left;
            if (cycle[i].Status == green && end > 0f)
            {
                float toEnd = end - ClearBeforeRed - arrival;
                float fromStart = t <= 0f ? float.PositiveInfinity : arrival - t;
                best = MathF.Max(best, MathF.Min(fromStart, toEnd));
            }
            t = end;
            i = (i + 1) % cycle.Length;
            left = cycle[i].Ticks;
        }
        return best;
    }

    /// <summary>
    /// Nothing in the car's place, and the lane ahead open for <see cref="openAhead"/> metres: a car put at the tail
    /// of a queue would only stand in it.
    /// </summary>
    private bool Free(SceneObject car, Vector3 position, Quaternion rotation)
    {
        var dir = Vector3.Transform(Vector3.UnitZ, rotation);
        foreach (var other in cars)
        {
            if (other == car) continue;
            var rel = other.Transform.Position - position;
            float along = Vector3.Dot(rel, dir);
            if ((rel - dir * along).Length() < CityLaneHalf)
            {
                if (along > -clearance && along < openAhead) return false;
            }
            else if (rel.LengthSquared() < otherLaneClearance * otherLaneClearance) return false;
        }
        // Bodies not in the list (the player's car, a remote one) count too.
        var ahead = position + dir * (openAhead * 0.5f) + new Vector3(0f, 1f, 0f);
        foreach (var c in Physics.OverlapBox(ahead, new Vector3(CityLaneHalf * 0.5f, 0.7f, openAhead * 0.5f), rotation, Layers.AllMask))
            if (c.AttachedRigidbody != null) return false;
        return CarCityManager.HullClear(car, position, rotation);
    }

    private const float CityLaneHalf = 2.5f;

    /// <summary>Inside the cone in which culling switches a car on, with a few degrees to spare.</summary>
    public static bool InCullingCone(Vector3 forward, Vector3 to)
    {
        float lengths = forward.Length() * to.Length();
        if (lengths < 1e-9f) return true;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, to) / lengths, -1f, 1f)) * MathUtil.Rad2Deg;
        return angle < CarCityManager.ViewAngle - 5f;
    }

    /// <summary>
    /// Whether a car at <paramref name="spot"/> would be on the screen (with a margin) and not hidden behind a
    /// building or other fixed geometry.
    /// </summary>
    public static bool Seen(Vector3 camPos, Quaternion camRot, float fovDegrees, float aspect, Vector3 spot)
    {
        var target = spot + new Vector3(0f, 1.2f, 0f);
        if (!OnScreen(camPos, camRot, fovDegrees, aspect, target)) return false;
        var to = target - camPos;
        float d = to.Length();
        // A roof or wall between the camera and the spot hides it; cars in the way do not.
        if (d > 1f && Physics.Raycast(camPos, to, out var hit, d - 1f, Layers.DefaultRaycastMask, hitTriggers: false)
            && hit.Collider?.AttachedRigidbody == null)
            return false;
        return true;
    }

    /// <summary>Inside the picture, with a 15 % margin all round so a car's body at the edge counts too.</summary>
    public static bool OnScreen(Vector3 camPos, Quaternion camRot, float fovDegrees, float aspect, Vector3 point)
    {
        var local = Vector3.Transform(point - camPos, Quaternion.Inverse(camRot));
        if (local.Z <= 0.1f) return false;
        float t = MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad);
        float x = local.X / (local.Z * t * aspect), y = local.Y / (local.Z * t);
        return MathF.Abs(x) < 1.15f && MathF.Abs(y) < 1.15f;
    }

    private SceneObject? Camera()
    {
        if (mainCamera == null || mainCamera.IsDestroyed || !mainCamera.ActiveInHierarchy)
            mainCamera = SceneObject.FindWithTag(Engine.Camera.MainCameraTag) ?? mainCamera;
        return mainCamera == null || mainCamera.IsDestroyed ? null : mainCamera;
    }
}
