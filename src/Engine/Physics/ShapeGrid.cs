using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityDrive.Engine;

/// <summary>
/// A flat grid (X by Z cells) of shapes by their world boxes, built in one go. Short queries (wheel rays, an 8 m
/// obstacle ray) look at a few cells instead of walking the physics tree, which holds every triangle of the city.
/// Shapes beyond the grid's edge sit in its border cells; a shape covering very many cells is kept aside and always
/// looked at. Boxes are taken as they are at the build: the shapes must stay where they are until the next one.
/// </summary>
internal sealed class ShapeGrid
{
    public const float MinCellSize = 8f;
    private const int MaxCellsPerAxis = 1024;
    // statics are filed once: even a street-long ground triangle is cheaper in its cells than looked at by every query
    private const int MaxCellsPerShape = 4096;

    internal struct Entry
    {
        public RigidBodyShape Shape;
        public Collider Owner;
        // kept beside the shape so that queries decide most candidates without reaching shape or collider
        public Jitter2.Dynamics.RigidBody Body;
        public bool Trigger;
        /// <summary>The shape's world box when the query found it.</summary>
        public JBoundingBox Box;
        /// <summary>A static triangle's corners in world space, tested directly by wheel rays.</summary>
        public JTriangle Triangle;
        public bool IsTriangle;

        public Entry(RigidBodyShape shape, Collider owner)
        {
            Shape = shape;
            Owner = owner;
            Body = shape.RigidBody!;
            Trigger = owner.IsTrigger;
            Box = shape.WorldBoundingBox;
            Triangle = default;
            IsTriangle = false;
        }

        /// <summary>The same, with a static triangle's corners worked out once (they never move while filed).</summary>
        public static Entry ForStatic(RigidBodyShape shape, Collider owner)
        {
            var e = new Entry(shape, owner);
            if (shape is TriangleShape tri && shape.RigidBody is { MotionType: Jitter2.Dynamics.MotionType.Static })
            {
                tri.GetWorldVertices(out var a, out var b, out var c);
                e.Triangle = new JTriangle(a, b, c);
                e.IsTriangle = true;
            }
            return e;
        }
    }

    private struct Pending
    {
        public RigidBodyShape Shape;
        public Collider Owner;
        public int X0, Z0, X1, Z1;
    }

    // what a cell holds: the shape's box as filed (statics do not move) and where its entry is
    private struct Slot
    {
        public JBoundingBox Box;
        public int MinX, MinZ;
        public int Index;
    }

    private readonly List<Pending> _pending = new();
    private readonly List<Entry> _wide = new();
    private readonly List<JBoundingBox> _wideBoxes = new();
    private int[] _start = new int[2];
    private Slot[] _slots = Array.Empty<Slot>();
    private Entry[] _entries = Array.Empty<Entry>();
    private float _x0, _z0, _cell = MinCellSize;
    private int _nx = 1, _nz = 1;
    private int _used;

    /// <summary>Shapes held (in cells or aside).</summary>
    public int Count { get; private set; }

    public float CellSize => _cell;

    /// <summary>Starts a build: the shapes added next replace the grid's content at <see cref="Finish"/>.</summary>
    public void Begin() => _pending.Clear();

    public void Add(RigidBodyShape shape, Collider owner) =>
        _pending.Add(new Pending { Shape = shape, Owner = owner });

    /// <summary>Origin, cell size and cells along X and Z.</summary>
    public (float X0, float Z0, float Cell, int Nx, int Nz) Layout => (_x0, _z0, _cell, _nx, _nz);

    /// <summary>A layout over the world boxes of <paramref name="shapes"/> (cells at least <see cref="MinCellSize"/>).</summary>
    public static (float X0, float Z0, float Cell, int Nx, int Nz) LayoutOver(IEnumerable<RigidBodyShape> shapes)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var s in shapes)
        {
            var b = s.WorldBoundingBox;
            if (!Finite(b)) continue;
            minX = MathF.Min(minX, b.Min.X);
            minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X);
            maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        if (minX > maxX) { minX = minZ = 0f; maxX = maxZ = 1f; }
        float cell = MathF.Max(MinCellSize, MathF.Max(maxX - minX, maxZ - minZ) / MaxCellsPerAxis);
        int nx = Math.Clamp((int)((maxX - minX) / cell) + 1, 1, MaxCellsPerAxis);
        int nz = Math.Clamp((int)((maxZ - minZ) / cell) + 1, 1, MaxCellsPerAxis);
        return (minX, minZ, cell, nx, nz);
    }

    /// <summary>Lays the grid out over the added shapes' extent and files them.</summary>
    public void Finish()
    {
        (_x0, _z0, _cell, _nx, _nz) = LayoutOver(PendingShapes());
        _wide.Clear();
        _wideBoxes.Clear();
        int cells = _nx * _nz;
        if (_start.Length < cells + 1) _start = new int[cells + 1];
        else Array.Clear(_start, 0, cells + 1);

        // count, then place: each cell's entries sit together
        int total = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            var b = p.Shape.WorldBoundingBox;
            if (!Finite(b)) { AddWide(p); p.X0 = -1; _pending[i] = p; continue; }
            p.X0 = CellX(b.Min.X);
            p.X1 = CellX(b.Max.X);
            p.Z0 = CellZ(b.Min.Z);
            p.Z1 = CellZ(b.Max.Z);
            if ((p.X1 - p.X0 + 1) * (p.Z1 - p.Z0 + 1) > MaxCellsPerShape)
            {
                AddWide(p);
                p.X0 = -1;
            }
            else
            {
                for (int z = p.Z0; z <= p.Z1; z++)
                    for (int x = p.X0; x <= p.X1; x++) _start[z * _nx + x + 1]++;
                total += (p.X1 - p.X0 + 1) * (p.Z1 - p.Z0 + 1);
            }
            _pending[i] = p;
        }
        for (int c = 0; c < cells; c++) _start[c + 1] += _start[c];
        if (_slots.Length < total) _slots = new Slot[Math.Max(total, _slots.Length * 2)];
        if (_entries.Length < _pending.Count) _entries = new Entry[Math.Max(_pending.Count, _entries.Length * 2)];
        else if (_pending.Count < _used) Array.Clear(_entries, _pending.Count, _used - _pending.Count);
        _used = _pending.Count;
        // _start[c] walks forward while filling; shifted back afterwards
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            _entries[i] = Entry.ForStatic(p.Shape, p.Owner);
            if (p.X0 < 0) continue;
            var slot = new Slot { Box = p.Shape.WorldBoundingBox, MinX = p.X0, MinZ = p.Z0, Index = i };
            for (int z = p.Z0; z <= p.Z1; z++)
                for (int x = p.X0; x <= p.X1; x++) _slots[_start[z * _nx + x]++] = slot;
        }
        for (int c = cells; c > 0; c--) _start[c] = _start[c - 1];
        _start[0] = 0;
        Count = _pending.Count;
        Version++;
        _pending.Clear();
    }

    /// <summary>Adds to <paramref name="into"/> every shape whose world box overlaps the box, each once.</summary>
    public void Query(Vector3 min, Vector3 max, List<Entry> into)
    {
        var sink = new ListSink { Grid = this, Into = into };
        Walk(min, max, ref sink);
    }

    /// <summary>Raised by every build: indices from <see cref="QueryIndices"/> hold until it moves on.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Like <see cref="Query"/>, as indices for <see cref="At"/> and in the same order; -1 when more than fit.
    /// </summary>
    public int QueryIndices(Vector3 min, Vector3 max, Span<int> into)
    {
        var sink = new SpanSink { Into = into };
        return Walk(min, max, ref sink) ? sink.Count : -1;
    }

    private interface IIndexSink
    {
        /// <summary>False when there is no room left: the walk stops.</summary>
        bool Take(int index);
    }

    private struct ListSink : IIndexSink
    {
        public ShapeGrid Grid;
        public List<Entry> Into;
        public bool Take(int index) { Into.Add(Grid.At(index)); return true; }
    }

    private ref struct SpanSink : IIndexSink
    {
        public Span<int> Into;
        public int Count;
        public bool Take(int index)
        {
            if (Count == Into.Length) return false;
            Into[Count++] = index;
            return true;
        }
    }

    /// <summary>Every shape whose world box overlaps the box, each once, as indices for <see cref="At"/>; false when the sink filled up.</summary>
    private bool Walk<TSink>(Vector3 min, Vector3 max, ref TSink sink) where TSink : IIndexSink, allows ref struct
    {
        if (Count == 0) return true;
        int x0 = CellX(min.X), x1 = CellX(max.X), z0 = CellZ(min.Z), z1 = CellZ(max.Z);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _nx + x;
                for (int i = _start[c], end = _start[c + 1]; i < end; i++)
                {
                    ref readonly var e = ref _slots[i];
                    // a shape over several cells of the query is taken in the first of them only
                    if (Math.Max(e.MinX, x0) != x || Math.Max(e.MinZ, z0) != z || !Overlaps(e.Box, min, max)) continue;
                    if (!sink.Take(e.Index)) return false;
                }
            }
        }
        for (int i = 0; i < _wide.Count; i++)
        {
            var b = _wideBoxes[i];
            if (Finite(b) && !Overlaps(b, min, max)) continue;
            if (!sink.Take(~i)) return false;
        }
        return true;
    }

    /// <summary>The entry behind an index from <see cref="QueryIndices"/>.</summary>
    public ref readonly Entry At(int index) => ref index >= 0 ? ref _entries[index] : ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_wide)[~index];

    /// <summary>Cache hints for the cell holding a point, in two stages (see <see cref="Prefetch"/>).</summary>
    public void PrefetchCell(float x, float z, int stage)
    {
        if (Count == 0) return;
        int c = CellZ(z) * _nx + CellX(x);
        if (stage == 0) { Prefetch.Data(ref _start[c], 1); return; }
        int i = _start[c];
        if (i < _start[c + 1]) Prefetch.Data(ref _slots[i], 2);
    }

    private void AddWide(in Pending p)
    {
        _wide.Add(Entry.ForStatic(p.Shape, p.Owner));
        _wideBoxes.Add(p.Shape.WorldBoundingBox);
    }

    private IEnumerable<RigidBodyShape> PendingShapes()
    {
        foreach (var p in _pending) yield return p.Shape;
    }

    private int CellX(float x) => Cell(x, _x0, _cell, _nx);

    private int CellZ(float z) => Cell(z, _z0, _cell, _nz);

    /// <summary>The cell along one axis that holds a coordinate, clamped to the grid (NaN goes to the first).</summary>
    internal static int Cell(float v, float origin, float cell, int count)
    {
        float f = (v - origin) / cell;
        return !(f > 0f) ? 0 : f >= count - 1 ? count - 1 : (int)f;
    }

    internal static bool Overlaps(in JBoundingBox b, Vector3 min, Vector3 max) =>
        b.Max.X >= min.X && b.Min.X <= max.X && b.Max.Y >= min.Y && b.Min.Y <= max.Y && b.Max.Z >= min.Z && b.Min.Z <= max.Z;

    internal static bool Finite(in JBoundingBox b) =>
        float.IsFinite(b.Min.X + b.Min.Y + b.Min.Z + b.Max.X + b.Max.Y + b.Max.Z);
}
