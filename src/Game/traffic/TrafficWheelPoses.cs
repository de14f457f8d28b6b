using System.Numerics;
using System.Runtime.CompilerServices;
using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>
/// The wheel models of traffic cars are only looks: a car the shown camera cannot draw keeps its step's wheel pose
/// aside, and is posed from it at the end of the first frame it could be drawn in (after the late updates, where the
/// cameras have moved), so every drawn frame shows what posing on every step would have shown. The cars keeping a
/// pose are filed by ground cell, so a frame looks only at those in the cells the camera could draw.
/// </summary>
public sealed class TrafficWheelPoses
{
    private static readonly ConditionalWeakTable<World, TrafficWheelPoses> PerWorld = new();

    /// <summary>Side of a ground cell, metres.</summary>
    public const float CellSize = 32f;

    /// <summary>
    /// How far a car may have gone from where it was filed (at its last step, at most a frame before), metres: a
    /// car faster than this many metres a frame is never driven.
    /// </summary>
    public const float Travel = 8f;

    // Cars filed here are looked at every frame: a car switched on again may have been put anywhere meanwhile.
    private const long Everywhere = long.MinValue;

    private readonly Dictionary<long, List<TrafficCar>> _cells = new();
    private readonly Stack<List<TrafficCar>> _spare = new();
    private readonly List<List<TrafficCar>> _visit = new();
    private float _radius, _largest; // the largest of the filed cars' sight spheres and boxes
    private float _minY = float.PositiveInfinity, _maxY = float.NegativeInfinity; // of the points filed

    private TrafficWheelPoses(World world) => world.AfterLateUpdate += CatchUp;

    /// <summary>The world's poser, made with its first traffic car.</summary>
    public static TrafficWheelPoses Of(World world)
    {
        if (!PerWorld.TryGetValue(world, out var poses))
        {
            poses = new TrafficWheelPoses(world);
            PerWorld.Add(world, poses);
        }
        return poses;
    }

    /// <summary>What the shown camera could draw at the end of the last frame; all of it before the first and without a camera.</summary>
    public DrawSight Sight { get; private set; } = DrawSight.All;

    /// <summary>Cars posed at the end of the last frame from a pose kept aside (for the bench and tests).</summary>
    public int CaughtUp { get; private set; }

    /// <summary>Cars looked at by the last frame's catch-up (for the bench and tests).</summary>
    public int Visited { get; private set; }

    /// <summary>Cars looked at by every catch-up so far (for the bench).</summary>
    public long VisitedSum { get; private set; }

    /// <summary>Files a car keeping its pose where every frame looks at it.</summary>
    internal void FileEverywhere(TrafficCar car) => File(car, Everywhere, 0f, 0f, 0f);

    /// <summary>Files a car keeping its pose under the cell <paramref name="key"/> (see <see cref="Key(Vector3)"/>).</summary>
    internal void File(TrafficCar car, long key, float y, float radius, float largest)
    {
        if (key != Everywhere)
        {
            _minY = MathF.Min(_minY, y);
            _maxY = MathF.Max(_maxY, y);
        }
        if (car.PoseFiled && car.PoseCell == key) return;
        Unfile(car);
        if (!_cells.TryGetValue(key, out var list))
        {
            list = _spare.Count > 0 ? _spare.Pop() : new List<TrafficCar>();
            _cells.Add(key, list);
        }
        car.PoseFiled = true;
        car.PoseCell = key;
        car.PoseIndex = list.Count;
        list.Add(car);
        _radius = MathF.Max(_radius, radius);
        _largest = MathF.Max(_largest, largest);
    }

    /// <summary>Takes a car out (posed, or destroyed).</summary>
    internal void Unfile(TrafficCar car)
    {
        if (!car.PoseFiled) return;
        car.PoseFiled = false;
        var list = _cells[car.PoseCell];
        int last = list.Count - 1;
        if (car.PoseIndex != last)
        {
            var moved = list[last];
            list[car.PoseIndex] = moved;
            moved.PoseIndex = car.PoseIndex;
        }
        list.RemoveAt(last);
        if (list.Count == 0)
        {
            _cells.Remove(car.PoseCell);
            _spare.Push(list);
        }
    }

    /// <summary>The ground cell of a point.</summary>
    internal static long Key(Vector3 at) => Key(Cell(at.X), Cell(at.Z));

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e9f, 1e9f);

    // Whether a car filed in the cell could be drawn: a sphere holding the cell (as high as the points filed), every
    // car's sight sphere about a point in it, and the way a car went since it was filed.
    private bool MaySeeCell(in DrawSight sight, int x, int z)
    {
        if (sight.SeesAll) return true;
        float half = CellSize * 0.5f, halfY = (_maxY - _minY) * 0.5f;
        var centre = new Vector3((x + 0.5f) * CellSize, (_minY + _maxY) * 0.5f, (z + 0.5f) * CellSize);
        float radius = MathF.Sqrt(2f * half * half + halfY * halfY) + _radius + Travel;
        return sight.MaySee(centre, radius, _largest);
    }

    private void CatchUp()
    {
        var sight = DrawSight.Now();
        Sight = sight;
        _visit.Clear();
        float reach = sight.Reach(_radius, _largest) + Travel;
        if (_cells.TryGetValue(Everywhere, out var loose)) _visit.Add(loose);
        // the ring of cells within reach, unless that is more than there are filed
        float cells = MathF.Ceiling(reach / CellSize);
        int r = cells < 1e6f ? (int)cells : int.MaxValue; // NaN and infinity too
        long span = r == int.MaxValue ? long.MaxValue : (2L * r + 1) * (2L * r + 1);
        if (span > _cells.Count)
        {
            foreach (var (key, list) in _cells)
                if (key != Everywhere && MaySeeCell(sight, (int)(key >> 32), (int)key)) _visit.Add(list);
        }
        else
        {
            var eye = sight.Eye;
            int cx = Cell(eye.X), cz = Cell(eye.Z);
            for (int z = cz - r; z <= cz + r; z++)
                for (int x = cx - r; x <= cx + r; x++)
                    if (_cells.TryGetValue(Key(x, z), out var list) && MaySeeCell(sight, x, z)) _visit.Add(list);
        }
        int caught = 0, visited = 0;
        foreach (var list in _visit)
        {
            // from the end: a car posed now leaves its list, its place taken by the last
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (i >= list.Count) continue;
                visited++;
                var car = list[i];
                if (car.IsDestroyed) Unfile(car);
                else if (car.CatchUpPose(sight)) caught++;
            }
        }
        _visit.Clear();
        CaughtUp = caught;
        Visited = visited;
        VisitedSum += visited;
    }
}
