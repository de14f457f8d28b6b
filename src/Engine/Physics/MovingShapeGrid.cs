using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityDrive.Engine;

/// <summary>
/// The shapes that can move (bodies, trigger volumes, statics moved by code) in cells laid out like the static
/// <see cref="ShapeGrid"/>. Each shape is filed under a box a little larger than its own, so a shape that moved
/// less than that margin since it was filed needs no update; one that left its box is filed again.
/// </summary>
internal sealed class MovingShapeGrid
{
    private const float Margin = 1f;
    private const int MaxCellsPerShape = 256;

    private struct Item
    {
        public ShapeGrid.Entry Entry;
        public JBoundingBox Filed;
        public int X0, Z0, X1, Z1;
        public bool Wide;
    }

    // what a cell holds of an item: enough to pass it by without reaching the item (most queries find nothing)
    private struct CellItem
    {
        public JBoundingBox Filed;
        public Jitter2.Dynamics.RigidBody Body;
        public int Index;
        public int X0, Z0;
        public bool Trigger;
    }

    private Item[] _items = Array.Empty<Item>();
    private int _count;
    // items before this one belong to bodies the physics step moves; the rest (resting kinematic bodies, trigger
    // volumes, statics) move only when code moves them
    private int _movingCount;
    private readonly Dictionary<Jitter2.Dynamics.RigidBody, (int First, int Count)> _resting = new();
    private readonly List<int> _alsoMoving = new();
    // A cell's items in an array of its own; an array a cell no longer needs waits for another cell, so cars moving
    // into cells never seen before allocate nothing once the grid has warmed up.
    private struct Cell
    {
        public CellItem[]? Items;
        public int Count;
    }

    private Cell[] _cells = Array.Empty<Cell>();
    // spare item arrays by capacity: 8 << bucket (a queue at a light fills a cell past 4)
    private readonly Stack<CellItem[]>[] _spare = Enumerable.Range(0, 24).Select(_ => new Stack<CellItem[]>()).ToArray();
    // when each cell's list last changed, by one running count; and how many times the grid was laid out anew
    private long[] _cellStamps = Array.Empty<long>();
    private long _stamp;
    private int _layout;
    private readonly List<int> _wide = new();
    private float _x0, _z0, _cell = ShapeGrid.MinCellSize;
    private int _nx = 1, _nz = 1;

    public int Count => _count;

    /// <summary>How many times the grid was laid out anew (see <see cref="Kept.Layout"/>).</summary>
    public int Layout => _layout;

    /// <summary>Empties the grid and lays it out as <paramref name="layout"/> says.</summary>
    public void Clear((float X0, float Z0, float Cell, int Nx, int Nz) layout)
    {
        (_x0, _z0, _cell, _nx, _nz) = layout;
        int cells = _nx * _nz;
        _layout++;
        for (int c = 0; c < _cells.Length; c++)
        {
            if (_cells[c].Items is { } items)
            {
                Array.Clear(items, 0, _cells[c].Count);
                GiveBack(items);
            }
            _cells[c] = default;
        }
        if (_cells.Length < cells)
        {
            _cells = new Cell[cells];
            _cellStamps = new long[cells];
        }
        if (_count > 0) Array.Clear(_items, 0, _count);
        _count = 0;
        _movingCount = 0;
        _resting.Clear();
        _alsoMoving.Clear();
        _wide.Clear();
    }

    /// <summary>
    /// Files a shape; <paramref name="moves"/> says the physics step moves it (a dynamic body's). Shapes that move
    /// must all be added before those that do not.
    /// </summary>
    public void Add(RigidBodyShape shape, Collider owner, bool moves = true)
    {
        if (moves && _movingCount != _count) throw new InvalidOperationException("moving shapes are filed first");
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(64, _count * 2));
        _items[_count] = new Item { Entry = new ShapeGrid.Entry(shape, owner) };
        File(_count);
        if (moves) _movingCount = _count + 1;
        else
        {
            var body = shape.RigidBody!;
            _resting[body] = _resting.TryGetValue(body, out var r) ? (r.First, r.Count + 1) : (_count, 1);
        }
        _count++;
    }

    /// <summary>A resting body's shapes are looked at by every refresh from now on (it was made dynamic).</summary>
    public void NowMoving(Jitter2.Dynamics.RigidBody body)
    {
        if (!_resting.Remove(body, out var r)) return;
        for (int i = r.First; i < r.First + r.Count; i++) _alsoMoving.Add(i);
    }

    /// <summary>
    /// Files again every shape that left the box it was filed under: those the physics step moves, and with
    /// <paramref name="resting"/> also the others (after code moved one of them).
    /// </summary>
    public void Refresh(bool resting = true)
    {
        int end = resting ? _count : _movingCount;
        for (int i = 0; i < end; i++)
        {
            // the shapes lie all over the heap: ask for a few ahead
            if (i + Prefetch.Ahead.GridShape < end) Prefetch.Object(_items[i + Prefetch.Ahead.GridShape].Entry.Shape, 2);
            RefreshItem(i);
        }
        if (!resting)
            foreach (int i in _alsoMoving) RefreshItem(i);
    }

    private void RefreshItem(int i)
    {
        ref var it = ref _items[i];
        var b = it.Entry.Shape.WorldBoundingBox;
        if (Inside(b, it.Filed)) return;
        Unfile(i);
        File(i);
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every shape whose world box overlaps the box, each once; with
    /// <paramref name="solidFor"/> only solid shapes of other bodies than that one (what a car's wheels can stand on).
    /// </summary>
    public void Query(Vector3 min, Vector3 max, List<ShapeGrid.Entry> into, Jitter2.Dynamics.RigidBody? solidFor = null)
    {
        if (_count == 0) return;
        int x0 = CellX(min.X), x1 = CellX(max.X), z0 = CellZ(min.Z), z1 = CellZ(max.Z);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                foreach (ref readonly var ci in Items(z * _nx + x))
                {
                    if (Math.Max(ci.X0, x0) != x || Math.Max(ci.Z0, z0) != z) continue;
                    // the filed box holds the shape's own: most misses are decided without reaching the shape
                    if (!ShapeGrid.Overlaps(ci.Filed, min, max)) continue;
                    if (solidFor != null && (ci.Trigger || ci.Body == solidFor)) continue;
                    ref readonly var it = ref _items[ci.Index];
                    var entry = it.Entry;
                    entry.Box = it.Entry.Shape.WorldBoundingBox;
                    if (ShapeGrid.Overlaps(entry.Box, min, max)) into.Add(entry);
                }
            }
        }
        AddWide(min, max, into, solidFor);
    }

    // Shapes too big for the cells are looked at on every query.
    private void AddWide(Vector3 min, Vector3 max, List<ShapeGrid.Entry> into, Jitter2.Dynamics.RigidBody? solidFor)
    {
        foreach (int i in _wide)
        {
            ref readonly var it = ref _items[i];
            if (solidFor != null && (it.Entry.Trigger || it.Entry.Body == solidFor)) continue;
            var entry = it.Entry;
            entry.Box = it.Entry.Shape.WorldBoundingBox;
            if (!ShapeGrid.Finite(entry.Box) || ShapeGrid.Overlaps(entry.Box, min, max)) into.Add(entry);
        }
    }

    /// <summary>
    /// What a car's wheel query found in the cells around its wheels, searched with a margin: while the wheels' box
    /// stays inside the box searched and none of those cells changed, the query need not walk the cells again.
    /// </summary>
    internal struct Kept
    {
        public const float Margin = 1f;
        public Vector3 Min, Max;
        /// <summary>The grid's layout the search was made in; 0: none.</summary>
        public int Layout;
        public long Since;
        public int X0, X1, Z0, Z1;
        /// <summary>Solid shapes of other bodies whose filed boxes meet the box searched (kept only up to one).</summary>
        public int Count;
        public int Item;
        /// <summary>The one shape's filed box (it stays while kept: filing it again stamps its cells).</summary>
        public JBoundingBox ItemFiled;
    }

    /// <summary>
    /// The same as <see cref="Query"/> with <c>solidFor</c>, for a box that moves a little from call to call: the
    /// cells are walked again only when the box leaves the one searched last or one of its cells changed. With at most
    /// one shape around, the answer does not depend on the order the cells are walked in.
    /// </summary>
    public void QueryKept(Vector3 min, Vector3 max, List<ShapeGrid.Entry> into, Jitter2.Dynamics.RigidBody solidFor, ref Kept kept)
    {
        if (_count == 0) return;
        if (kept.Layout != _layout || !(min.X >= kept.Min.X && min.Y >= kept.Min.Y && min.Z >= kept.Min.Z &&
                max.X <= kept.Max.X && max.Y <= kept.Max.Y && max.Z <= kept.Max.Z) || CellsChanged(in kept))
            Search(min, max, solidFor, ref kept);
        if (kept.Count > 1)
        {
            Query(min, max, into, solidFor);
            return;
        }
        // most often a neighbour filed near the wheels but not under them: decided without reaching its item
        if (kept.Count == 1 && ShapeGrid.Overlaps(kept.ItemFiled, min, max))
        {
            ref readonly var it = ref _items[kept.Item];
            var entry = it.Entry;
            entry.Box = it.Entry.Shape.WorldBoundingBox;
            if (ShapeGrid.Overlaps(entry.Box, min, max)) into.Add(entry);
        }
        AddWide(min, max, into, solidFor);
    }

    private bool CellsChanged(in Kept kept)
    {
        for (int z = kept.Z0; z <= kept.Z1; z++)
            for (int x = kept.X0; x <= kept.X1; x++)
                if (_cellStamps[z * _nx + x] > kept.Since) return true;
        return false;
    }

    private void Search(Vector3 min, Vector3 max, Jitter2.Dynamics.RigidBody solidFor, ref Kept kept)
    {
        var margin = new Vector3(Kept.Margin);
        kept.Min = min - margin;
        kept.Max = max + margin;
        kept.Layout = _layout;
        kept.Since = _stamp;
        kept.X0 = CellX(kept.Min.X);
        kept.X1 = CellX(kept.Max.X);
        kept.Z0 = CellZ(kept.Min.Z);
        kept.Z1 = CellZ(kept.Max.Z);
        kept.Count = 0;
        for (int z = kept.Z0; z <= kept.Z1; z++)
        {
            for (int x = kept.X0; x <= kept.X1; x++)
            {
                foreach (ref readonly var ci in Items(z * _nx + x))
                {
                    if (Math.Max(ci.X0, kept.X0) != x || Math.Max(ci.Z0, kept.Z0) != z) continue;
                    if (ci.Trigger || ci.Body == solidFor || !ShapeGrid.Overlaps(ci.Filed, kept.Min, kept.Max)) continue;
                    if (kept.Count++ == 0)
                    {
                        kept.Item = ci.Index;
                        kept.ItemFiled = ci.Filed;
                    }
                }
            }
        }
    }

    /// <summary>Cache hints for the cell holding a point, in three stages (see <see cref="Prefetch"/>).</summary>
    public void PrefetchCell(float x, float z, int stage)
    {
        if (_count == 0) return;
        int c = CellZ(z) * _nx + CellX(x);
        if (stage == 0) { Prefetch.Data(ref _cells[c], 1); return; }
        ref var cell = ref _cells[c];
        if (cell.Items == null) return;
        if (stage == 1) Prefetch.Object(cell.Items, 1);
        else if (cell.Count > 0) Prefetch.Data(ref cell.Items[0], 2);
    }

    private void File(int i)
    {
        ref var it = ref _items[i];
        var b = it.Entry.Shape.WorldBoundingBox;
        var m = new JVector(Margin, Margin, Margin);
        it.Filed = new JBoundingBox(b.Min - m, b.Max + m);
        it.X0 = CellX(it.Filed.Min.X);
        it.X1 = CellX(it.Filed.Max.X);
        it.Z0 = CellZ(it.Filed.Min.Z);
        it.Z1 = CellZ(it.Filed.Max.Z);
        it.Wide = !ShapeGrid.Finite(b) || (it.X1 - it.X0 + 1) * (it.Z1 - it.Z0 + 1) > MaxCellsPerShape;
        if (it.Wide)
        {
            _wide.Add(i);
            return;
        }
        var ci = new CellItem { Filed = it.Filed, Body = it.Entry.Body, Index = i, X0 = it.X0, Z0 = it.Z0, Trigger = it.Entry.Trigger };
        long stamp = ++_stamp;
        for (int z = it.Z0; z <= it.Z1; z++)
            for (int x = it.X0; x <= it.X1; x++)
            {
                AddTo(ref _cells[z * _nx + x], ci);
                _cellStamps[z * _nx + x] = stamp;
            }
    }

    private void Unfile(int i)
    {
        ref var it = ref _items[i];
        if (it.Wide)
        {
            _wide.Remove(i);
            return;
        }
        long stamp = ++_stamp;
        for (int z = it.Z0; z <= it.Z1; z++)
        {
            for (int x = it.X0; x <= it.X1; x++)
            {
                _cellStamps[z * _nx + x] = stamp;
                ref var cell = ref _cells[z * _nx + x];
                var items = cell.Items!;
                int k = 0;
                while (items[k].Index != i) k++;
                items[k] = items[--cell.Count];
                items[cell.Count] = default; // holds no body alive
                // a queue that left gives its big array back for the next one
                if (cell.Count > 0 && items.Length > 8 && cell.Count <= items.Length / 4)
                {
                    cell.Items = Take(Bucket(items.Length) - 1);
                    Array.Copy(items, cell.Items, cell.Count);
                    Array.Clear(items, 0, cell.Count);
                    GiveBack(items);
                }
                if (cell.Count == 0)
                {
                    GiveBack(items);
                    cell.Items = null;
                }
            }
        }
    }

    private ReadOnlySpan<CellItem> Items(int c)
    {
        ref readonly var cell = ref _cells[c];
        return cell.Items == null ? default : new ReadOnlySpan<CellItem>(cell.Items, 0, cell.Count);
    }

    // Appends, as a list would: the order within a cell is the order queries find its shapes in.
    private void AddTo(ref Cell cell, in CellItem ci)
    {
        if (cell.Items == null) cell.Items = Take(0);
        else if (cell.Count == cell.Items.Length)
        {
            var bigger = Take(Bucket(cell.Items.Length) + 1);
            Array.Copy(cell.Items, bigger, cell.Count);
            Array.Clear(cell.Items);
            GiveBack(cell.Items);
            cell.Items = bigger;
        }
        cell.Items[cell.Count++] = ci;
    }

    private CellItem[] Take(int bucket) =>
        _spare[bucket].TryPop(out var items) ? items : new CellItem[8 << bucket];

    private void GiveBack(CellItem[] items) => _spare[Bucket(items.Length)].Push(items);

    private static int Bucket(int capacity) => System.Numerics.BitOperations.Log2((uint)capacity) - 3;

    private static bool Inside(in JBoundingBox b, in JBoundingBox filed) =>
        b.Min.X >= filed.Min.X && b.Min.Y >= filed.Min.Y && b.Min.Z >= filed.Min.Z &&
        b.Max.X <= filed.Max.X && b.Max.Y <= filed.Max.Y && b.Max.Z <= filed.Max.Z;

    private int CellX(float x) => ShapeGrid.Cell(x, _x0, _cell, _nx);

    private int CellZ(float z) => ShapeGrid.Cell(z, _z0, _cell, _nz);
}
