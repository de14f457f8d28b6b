using System.Diagnostics;
using System.Numerics;
using CityDrive.Controls;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Traffic;

namespace CityDrive.Missions;

/// <summary>
/// The round map in a HUD corner: the city's streets (drawn once into a texture), the traffic lights, the offered
/// pick-ups, and for the running mission its destination and its route along the streets; the player's arrow in
/// the middle. North up, or turning with the car (<see cref="headingUp"/>).
/// </summary>
public sealed class Minimap : UiGraphic
{
    /// <summary>Metres from the middle to the rim.</summary>
    public float radiusMetres = 160f;
    public bool headingUp;

    /// <summary>The streets' picture and the world square it covers (x, z of its lower corner, side in metres).</summary>
    public CanvasTexture? roads;
    public Vector2 mapMin;
    public float mapSize = 1f;

    public MissionManager? missions;
    /// <summary>Per mission, in <see cref="MissionManager.missions"/> order: pick-up, destination, route polyline.</summary>
    public List<(Vector3 Pickup, Vector3 Destination, List<Vector3> Route)> plans = new();
    public List<(Vector3 Center, TrafficLights Lights)> lights = new();
    public OnFootSwitch? onFoot;

    public static readonly Color Backing = new(0.08f, 0.1f, 0.14f, 0.78f);
    public static readonly Color RouteColour = Color.FromHex(0x7FE8FF);
    public static readonly Color PickupColour = Color.FromHex(0xA64DFF);
    public static readonly Color DestinationColour = Color.FromHex(0xFFC21A);

    private Vector3 _centre;
    private float _yaw;
    private ChangeCar? _chooser;
    private readonly Stopwatch _drawWatch = new();
    private int _draws;

    /// <summary>Mean milliseconds one draw took so far (window runs).</summary>
    public double DrawMsMean => _draws == 0 ? 0 : _drawWatch.Elapsed.TotalMilliseconds / _draws;

    protected override void Start()
    {
        // The lights are there by the first frame, wherever the scene built them.
        if (lights.Count == 0)
            foreach (var l in SceneObject.FindObjectsOfType<TrafficLights>()) lights.Add((l.Transform.Position, l));
        RunReport.AddSection("minimap", () => new Dictionary<string, object>
        {
            ["headingUp"] = headingUp,
            ["draws"] = _draws,
            ["drawMsMean"] = Math.Round(DrawMsMean, 4),
        });
    }

    protected override void LateUpdate()
    {
        var t = Followed();
        if (t == null) return;
        _centre = t.Position;
        var f = t.Forward;
        _yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    private Transform? Followed()
    {
        if (onFoot != null && onFoot.OnFoot && onFoot.walker != null) return onFoot.walker.Transform;
        // Found once: the search walks every object of the city, which costs milliseconds a frame in a big one.
        if (_chooser == null || _chooser.IsDestroyed) _chooser = SceneObject.FindObjectOfType<ChangeCar>();
        return _chooser?.cars.FirstOrDefault(c => c != null && !c.IsDestroyed && c.ActiveInHierarchy)?.Transform;
    }

    // ---- map geometry (offsets in units of the radius: x right, y up) ----

    /// <summary>Where a world point lies on the map, from the middle, in radii.</summary>
    public static Vector2 ToMap(Vector3 world, Vector3 centre, float yawDegrees, bool headingUp, float radiusMetres)
    {
        float dx = world.X - centre.X, dz = world.Z - centre.Z;
        if (!headingUp) return new Vector2(dx, dz) / radiusMetres;
        float a = yawDegrees * MathUtil.Deg2Rad;
        var forward = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var right = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        var d = new Vector2(dx, dz);
        return new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, forward)) / radiusMetres;
    }

    /// <summary>The world point (x, z) under a map offset: the inverse of <see cref="ToMap"/>.</summary>
    public static Vector2 ToWorld(Vector2 offset, Vector3 centre, float yawDegrees, bool headingUp, float radiusMetres)
    {
        var o = offset * radiusMetres;
        if (!headingUp) return new Vector2(centre.X + o.X, centre.Z + o.Y);
        float a = yawDegrees * MathUtil.Deg2Rad;
        var forward = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var right = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        return new Vector2(centre.X, centre.Z) + right * o.X + forward * o.Y;
    }

    /// <summary>The mission whose route and destination are shown: the first running one, as the marker HUD picks it.</summary>
    public int RunningMission()
    {
        if (missions == null) return -1;
        for (int i = 0; i < missions.missions.Length && i < plans.Count; i++)
            if (missions.missions[i] != null && missions.missions[i].isActive) return i;
        return -1;
    }

    protected override void OnDraw(UiPainter painter, UiBox box)
    {
        _drawWatch.Start();
        var c = box.Center;
        float r = MathF.Min(box.Width, box.Height) * 0.5f;
        var centre = _centre;
        float yaw = _yaw;
        bool up = headingUp;
        float metres = radiusMetres;
        Vector2 Screen(Vector3 w) => c + ToMap(w, centre, yaw, up, metres) * r;

        painter.FillCircle(c, r + 3f, new Color(1, 1, 1, 0.55f));
        if (roads != null)
        {
            var min = mapMin;
            float size = mapSize;
            painter.TexturedDisc(c, r, roads, o =>
            {
                var w = ToWorld(o, centre, yaw, up, metres);
                return new Vector2((w.X - min.X) / size, (w.Y - min.Y) / size);
            }, Color.White);
        }
        else painter.FillCircle(c, r, Backing);

        int running = RunningMission();
        // The route: only the part inside the disc.
        if (running >= 0)
        {
            var route = plans[running].Route;
            for (int i = 0; i + 1 < route.Count; i++) DrawClipped(painter, Screen(route[i]), Screen(route[i + 1]), c, r, 5f, RouteColour);
        }

        foreach (var (at, l) in lights)
        {
            var p = Screen(at);
            if (Vector2.Distance(p, c) > r - 4f || l == null) continue;
            int status = l.tState.status;
            painter.FillCircle(p, 4.5f, new Color(0.05f, 0.05f, 0.05f, 0.9f));
            painter.FillCircle(p, 3f, LightColour(status / 10));
        }

        if (missions != null)
        {
            if (running >= 0) Pin(painter, Screen(plans[running].Destination), c, r, DestinationColour, 8f, pinToRim: true);
            else
                for (int i = 0; i < missions.missions.Length && i < plans.Count; i++)
                {
                    var m = missions.missions[i];
                    if (m == null || !m.SceneObject.ActiveSelf || m.objektiMisije.Count == 0 || !m.objektiMisije[0].SceneObject.ActiveSelf) continue;
                    Pin(painter, Screen(plans[i].Pickup), c, r, PickupColour, 6.5f, pinToRim: false);
                }
        }

        // The player: an arrow pointing where the car points.
        float heading = up ? 0f : yaw;
        float h = heading * MathUtil.Deg2Rad;
        var fwd = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var side = new Vector2(fwd.Y, -fwd.X);
        painter.Triangle(c + fwd * 11f, c - fwd * 7f + side * 7.5f, c - fwd * 7f - side * 7.5f, Color.White);
        painter.Triangle(c + fwd * 8f, c - fwd * 4.5f + side * 5f, c - fwd * 4.5f - side * 5f, Color.FromHex(0xE8453C));

        // North on the rim.
        var north = up ? ToMap(new Vector3(centre.X, 0, centre.Z + metres), centre, yaw, true, metres) : Vector2.UnitY;
        if (north.LengthSquared() > 1e-6f) north = Vector2.Normalize(north);
        var n = c + north * (r - 10f);
        painter.FillCircle(n, 9f, new Color(0.08f, 0.1f, 0.14f, 0.9f));
        painter.Text(new UiBox(n.X - 9f, n.Y - 9f, 18f, 18f), "N", 14f, Color.White, TextAnchor.MiddleCenter, bold: true);
        _drawWatch.Stop();
        _draws++;
    }

    private static Color LightColour(int digit) => digit switch
    {
        3 => Color.FromHex(0x3DDC84),
        2 or 4 => Color.FromHex(0xFFC21A),
        _ => Color.FromHex(0xFF4D4D),
    };

    private static void Pin(UiPainter painter, Vector2 p, Vector2 c, float r, Color colour, float size, bool pinToRim)
    {
        var d = p - c;
        float len = d.Length();
        if (len > r - size)
        {
            if (!pinToRim) return;
            p = c + d / len * (r - size);
        }
        painter.FillCircle(p, size + 2f, Color.White);
        painter.FillCircle(p, size, colour);
    }

    /// <summary>The part of a segment inside the disc (both ends clipped to the circle).</summary>
    private static void DrawClipped(UiPainter painter, Vector2 a, Vector2 b, Vector2 c, float r, float width, Color colour)
    {
        if (!ClipToDisc(ref a, ref b, c, r - 2f)) return;
        painter.Line(a, b, width, colour);
    }

    public static bool ClipToDisc(ref Vector2 a, ref Vector2 b, Vector2 c, float r)
    {
        var d = b - a;
        var f = a - c;
        float qa = Vector2.Dot(d, d);
        if (qa < 1e-9f) return Vector2.Distance(a, c) <= r;
        float qb = 2f * Vector2.Dot(f, d);
        float qc = Vector2.Dot(f, f) - r * r;
        float disc = qb * qb - 4f * qa * qc;
        if (disc <= 0f) return false;
        float sq = MathF.Sqrt(disc);
        float t0 = MathF.Max(0f, (-qb - sq) / (2f * qa));
        float t1 = MathF.Min(1f, (-qb + sq) / (2f * qa));
        if (t0 >= t1) return false;
        var a0 = a;
        a = a0 + d * t0;
        b = a0 + d * t1;
        return true;
    }
}
