using System.Numerics;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Content;

/// <summary>
/// Watches the city's traffic for the run report and the city bench: once a second every active car is sampled
/// (how far from a lane centre line, whether it drives against its lane, whether its hull is inside another's, how
/// many run near the camera), and four times a second the cars that crossed a four-way stop line are counted by
/// the light their direction had.
/// </summary>
public sealed class TrafficProbe : Behaviour
{
    public const float LostDistance = 8f;
    public const float OffLaneDistance = 4f;
    public const float WrongWayKmh = 5f;
    public const float NearCamera = 200f;
    private const float SampleEvery = 1f;
    private const float CrossingEvery = 0.25f;
    private const float Cell = 16f;

    public List<SceneObject> cars = new();
    public CityLayout? layout;

    private readonly record struct Piece(Vector3 A, Vector3 B, Vector3 Dir, float Length);

    private readonly Dictionary<(int, int), List<int>> _cells = new();
    private readonly List<Piece> _pieces = new();
    private readonly Dictionary<int, TrafficLights> _lights = new();
    private readonly Dictionary<(int, int), CityJunction> _junctions = new();
    private readonly Dictionary<SceneObject, Vector3> _last = new();
    private HashSet<(int, int)> _overlapping = new();
    private HashSet<(int, int)> _overlapScratch = new();
    private readonly List<Collider> _found = new();

    public int Samples { get; private set; }
    public int Lost { get; private set; }
    public int OffLane { get; private set; }
    public int WrongWay { get; private set; }
    /// <summary>Of those, samples of cars rolling backwards (backing out, or still rolling after it).</summary>
    public int Reversing { get; private set; }
    public int OverlapPairs { get; private set; }
    public int GreenCrossings { get; private set; }
    public int RedCrossings { get; private set; }
    public int YellowCrossings { get; private set; }
    /// <summary>Seconds sampled, for rates per 30 s.</summary>
    public float SampledSeconds { get; private set; }
    public float ActiveCarSeconds { get; private set; }
    public int BackOutsAtStart { get; private set; }
    public int NearSamples { get; private set; }
    public long NearCars { get; private set; }
    public double NearSpeedSum { get; private set; }
    /// <summary>Mean speed of the cars near the camera, over the last 60 s of samples.</summary>
    private readonly Queue<(int Cars, double Speed)> _recentNear = new();

    protected override void Start()
    {
        BackOutsAtStart = TrafficCar.BackOuts;
        if (layout == null) return;
        // Lane centre lines: every lane of the layout, and the straight runs from a traffic segment's end to the
        // start of each segment that may follow it (what the cars actually drive between segments).
        foreach (var lane in layout.Lanes)
            for (int k = 0; k + 1 < lane.Points.Length; k++) AddPiece(lane.Points[k], lane.Points[k + 1]);
        foreach (var lane in layout.TrafficLanes)
            foreach (int next in layout.TrafficNext(lane))
                AddPiece(lane.Points[^1], layout.Lanes[next].Points[0]);
        foreach (var jn in layout.Junctions) _junctions[(jn.I, jn.J)] = jn;
        foreach (var light in SceneObject.FindObjectsOfType<TrafficLights>())
        {
            var nearest = layout.Junctions.OrderBy(j => Vector3.DistanceSquared(j.Center, light.Transform.Position)).FirstOrDefault();
            if (nearest != null) _lights[nearest.Id] = light;
        }
    }

    private void AddPiece(Vector3 a, Vector3 b)
    {
        a.Y = 0; b.Y = 0;
        float len = Vector3.Distance(a, b);
        if (len < 1e-3f) return;
        int id = _pieces.Count;
        _pieces.Add(new Piece(a, b, (b - a) / len, len));
        var lo = Vector3.Min(a, b) - new Vector3(LostDistance);
        var hi = Vector3.Max(a, b) + new Vector3(LostDistance);
        for (int x = CellOf(lo.X); x <= CellOf(hi.X); x++)
            for (int z = CellOf(lo.Z); z <= CellOf(hi.Z); z++)
            {
                if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new List<int>();
                list.Add(id);
            }
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);

    /// <summary>Distance on the ground to the nearest lane centre line (infinity beyond 8 m of all) and that lane's direction.</summary>
    public (float Distance, Vector3 Dir) NearestLane(Vector3 p)
    {
        p.Y = 0;
        float best = float.PositiveInfinity;
        var dir = Vector3.Zero;
        if (!_cells.TryGetValue((CellOf(p.X), CellOf(p.Z)), out var list)) return (best, dir);
        foreach (int i in list)
        {
            var piece = _pieces[i];
            float t = Math.Clamp(Vector3.Dot(p - piece.A, piece.Dir), 0f, piece.Length);
            float d = Vector3.Distance(p, piece.A + piece.Dir * t);
            if (d < best) { best = d; dir = piece.Dir; }
        }
        return (best, dir);
    }

    // The work is spread over the frames: each frame looks at the slice of cars that keeps every car sampled once a
    // second and checked for crossings four times a second, so a big city gets no hitch once a second.
    protected override void Update()
    {
        if (layout == null) return;
        float dt = Time.DeltaTime;
        SampledSeconds += dt;
        int n = cars.Count;
        if (n == 0) return;
        _crossDebt += n * dt / CrossingEvery;
        for (; _crossDebt >= 1f; _crossDebt -= 1f)
        {
            if (_crossCursor >= cars.Count) _crossCursor = 0;
            if (cars.Count == 0) break;
            CheckCrossing(cars[_crossCursor++]);
        }
        _sampleDebt += n * dt / SampleEvery;
        for (; _sampleDebt >= 1f; _sampleDebt -= 1f)
        {
            if (_sampleCursor >= cars.Count) EndRound();
            if (cars.Count == 0) break;
            Sample(cars[_sampleCursor++]);
        }
    }

    private float _crossDebt, _sampleDebt;
    private int _crossCursor, _sampleCursor;
    private int _roundNear;
    private double _roundNearSpeed;

    /// <summary>Every car has been looked at once: the round's counts go into the totals.</summary>
    private void EndRound()
    {
        _sampleCursor = 0;
        (_overlapping, _overlapScratch) = (_overlapScratch, _overlapping);
        _overlapScratch.Clear();
        NearSamples++;
        NearCars += _roundNear;
        NearSpeedSum += _roundNearSpeed;
        _recentNear.Enqueue((_roundNear, _roundNearSpeed));
        while (_recentNear.Count > 60) _recentNear.Dequeue();
        _roundNear = 0;
        _roundNearSpeed = 0;
        _camera = SceneObject.FindWithTag(Camera.MainCameraTag);
    }

    private SceneObject? _camera;

    private void Sample(SceneObject car)
    {
        if (car.IsDestroyed || !car.ActiveInHierarchy) return;
        var tc = car.GetComponent<TrafficCar>();
        if (tc == null) return;
        ActiveCarSeconds += SampleEvery;
        Samples++;
        var p = car.Transform.Position;
        var (d, laneDir) = NearestLane(p);
        if (d > LostDistance) Lost++;
        if (d > OffLaneDistance) OffLane++;
        var body = car.GetComponent<Rigidbody>();
        var v = body?.Velocity ?? Vector3.Zero;
        v.Y = 0;
        if (d <= OffLaneDistance && !InJunction(p) && v.Length() * 3.6f > WrongWayKmh && Vector3.Dot(v, laneDir) < 0f)
        {
            WrongWay++;
            if (Vector3.Dot(v, car.Transform.Forward) < 0f) Reversing++;
        }
        if (_camera != null && !_camera.IsDestroyed && Vector3.Distance(_camera.Transform.Position, p) < NearCamera)
        {
            _roundNear++;
            _roundNearSpeed += tc.speed;
        }
        // Hulls inside another car's: each pair counted once when it begins.
        var hull = car.GetComponent<BoxCollider>();
        if (hull == null) return;
        _found.Clear();
        var scale = car.Transform.LossyScale;
        // A few centimetres of contact are the solver's slop, not cars inside each other.
        var half = Vector3.Max(hull.Size * scale * 0.5f - new Vector3(0.1f), new Vector3(0.05f));
        Physics.OverlapBox(car.Transform.TransformPoint(hull.Center), half, car.Transform.Rotation, _found, Layers.AllMask, ignore: body);
        foreach (var other in _found)
        {
            var ob = other.AttachedRigidbody;
            if (ob == null || ob == body || ob.GetComponent<TrafficCar>() == null) continue;
            int a = car.GetHashCode(), b = ob.SceneObject.GetHashCode();
            var key = a < b ? (a, b) : (b, a);
            if (_overlapScratch.Add(key) && !_overlapping.Contains(key)) OverlapPairs++;
        }
    }

    private bool InJunction(Vector3 p)
    {
        var jn = NearestJunction(p);
        return jn != null && MathF.Abs(p.X - jn.Center.X) < CityLayout.JunctionHalf + 2f && MathF.Abs(p.Z - jn.Center.Z) < CityLayout.JunctionHalf + 2f;
    }

    private CityJunction? NearestJunction(Vector3 p)
    {
        if (layout == null) return null;
        int i = (int)MathF.Round((p.X + layout.HalfExtent) / CityLayout.BlockPitch);
        int j = (int)MathF.Round((p.Z + layout.HalfExtent) / CityLayout.BlockPitch);
        return _junctions.GetValueOrDefault((i, j));
    }

    private void CheckCrossing(SceneObject car)
    {
        if (car.IsDestroyed || !car.ActiveInHierarchy)
        {
            _last.Remove(car);
            return;
        }
        var p = car.Transform.Position;
        if (_last.TryGetValue(car, out var was)) Crossed(was, p);
        _last[car] = p;
    }

    private void Crossed(Vector3 from, Vector3 to)
    {
        var jn = NearestJunction(to);
        if (jn == null || !jn.IsFourWay || !_lights.TryGetValue(jn.Id, out var light)) return;
        foreach (var ap in jn.Approaches)
        {
            var d = CityLayout.HeadingDir[ap.Heading];
            float a0 = Vector3.Dot(from - ap.StopLineCenter, d), a1 = Vector3.Dot(to - ap.StopLineCenter, d);
            if (!(a0 < 0f && a1 >= 0f)) continue;
            // where the path meets the line, measured across it
            var at = Vector3.Lerp(from, to, a0 / (a0 - a1));
            float side = Vector3.Dot(at - ap.StopLineCenter, CityLayout.RightOf(d));
            if (MathF.Abs(side) > ap.StopLineWidth * 0.5f + 0.5f) continue;
            int status = light.tState.status;
            int digit = ap.Heading % 2 == 0 ? status / 10 : status % 10; // north-south approaches have the first digit
            if (digit == 3) GreenCrossings++;
            else if (digit == 2) YellowCrossings++;
            else RedCrossings++;
        }
    }

    /// <summary>The figures of the run so far, as the report and the city bench show them.</summary>
    public Dictionary<string, object> Figures()
    {
        float carMinutes = ActiveCarSeconds / 60f;
        int backOuts = TrafficCar.BackOuts - BackOutsAtStart;
        int recentSamples = _recentNear.Count;
        int recentCars = _recentNear.Sum(r => r.Cars);
        return new Dictionary<string, object>
        {
            ["lostPct"] = Samples > 0 ? MathF.Round(100f * Lost / Samples, 2) : 0f,
            ["offLanePct"] = Samples > 0 ? MathF.Round(100f * OffLane / Samples, 2) : 0f,
            ["wrongWay"] = SampledSeconds > 0 ? MathF.Round(WrongWay * 30f / SampledSeconds, 1) : 0f,
            ["wrongWayReversing"] = SampledSeconds > 0 ? MathF.Round(Reversing * 30f / SampledSeconds, 1) : 0f,
            ["overlapPairs"] = OverlapPairs,
            ["backOutsPerCarMinute"] = carMinutes > 0 ? MathF.Round(backOuts / carMinutes, 3) : 0f,
            ["greenCrossings"] = GreenCrossings,
            ["redCrossings"] = RedCrossings,
            ["nearCamera"] = NearSamples > 0 ? MathF.Round((float)NearCars / NearSamples, 1) : 0f,
            ["nearCameraLastMinute"] = recentSamples > 0 ? MathF.Round((float)recentCars / recentSamples, 1) : 0f,
            ["nearMeanKmhLastMinute"] = recentCars > 0 ? MathF.Round((float)(_recentNear.Sum(r => r.Speed) / recentCars), 1) : 0f,
        };
    }
}
