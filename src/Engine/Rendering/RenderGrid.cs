using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Where the drawn renderers are, in square ground cells of the static batches' size, so culling looks only at the
/// cells near the camera that its view or the sun's shadow box can see. Renderers of inactive objects are left out
/// (thousands of parked traffic parts). A renderer is filed again once its transform chain changed; a hierarchy
/// root's tree stamp says whether anything under it changed, so resting trees cost one comparison a frame.
/// </summary>
internal sealed class RenderGrid
{
    public const float CellSize = StaticBatch.DefaultCellSize;

    // Slack around a cell's contents: a dented or swapped mesh may reach a little past the bounds it was filed with.
    private const float Margin = 2f;

    // Every so often all members are checked against their group's root; a tree leaving its root marks it too.
    private const int CheckRootsEvery = 120;

    private sealed class Cell
    {
        public readonly List<Renderer> Members = new();
        public Bounds Box;
    }

    private sealed class Group
    {
        public Transform Root = null!;
        public long Stamp = -1;
        public readonly List<Renderer> Members = new();
    }

    private readonly Dictionary<(int X, int Z), Cell> _cells = new();
    private readonly List<Renderer> _wide = new();
    private readonly Dictionary<Transform, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Group> _groupList = new();
    private int _generation = -1;
    private long _updates;

    public RenderGrid() => RenderRegistry.StartTracking();

    /// <summary>Renderers filed (those of active objects).</summary>
    public int Count { get; private set; }

    /// <summary>Renderers whose transform was looked at for a move in the last <see cref="Update"/>.</summary>
    public int Checked { get; private set; }

    /// <summary>Cells looked at in the last <see cref="Query"/>.</summary>
    public int CellsVisited { get; private set; }

    public void Stop() => RenderRegistry.StopTracking();

    /// <summary>Takes in renderers that came, went, woke or slept, and files again those that moved.</summary>
    public void Update()
    {
        _updates++;
        Checked = 0;
        var all = RenderRegistry.Renderers; // also drops an earlier world's renderers
        if (_generation != RenderRegistry.Generation)
        {
            Clear();
            _generation = RenderRegistry.Generation;
            foreach (var r in all) Place(r);
            RenderRegistry.Changes.Clear();
        }
        var changes = RenderRegistry.Changes;
        for (int i = 0; i < changes.Count; i++) Place(changes[i]);
        changes.Clear();

        bool checkRoots = _updates % CheckRootsEvery == 0;
        for (int g = _groupList.Count - 1; g >= 0; g--)
        {
            var group = _groupList[g];
            long stamp = group.Root.TreeStamp;
            if (stamp == group.Stamp && !checkRoots) continue;
            group.Stamp = stamp;
            var members = group.Members;
            for (int i = members.Count - 1; i >= 0; i--)
            {
                var r = members[i];
                Checked++;
                if (r.Transform.Root != group.Root)
                {
                    Leave(r);
                    Join(r);
                    continue;
                }
                if (r.Transform.ChainStamp != r.GridStamp) File(r);
            }
        }
    }

    /// <summary>
    /// Into <paramref name="into"/>: the renderers of cells within <paramref name="reach"/> of <paramref name="eye"/>
    /// that the view or (with <paramref name="shadows"/>) the light can see, and those too wide for a cell.
    /// </summary>
    public void Query(Vector3 eye, float reach, in Frustum view, bool shadows, in Frustum light, List<Renderer> into)
    {
        into.Clear();
        into.AddRange(_wide);
        CellsVisited = 0;
        int x0 = (int)MathF.Floor((eye.X - reach) / CellSize), x1 = (int)MathF.Floor((eye.X + reach) / CellSize);
        int z0 = (int)MathF.Floor((eye.Z - reach) / CellSize), z1 = (int)MathF.Floor((eye.Z + reach) / CellSize);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _cells.Count)
        {
            foreach (var (key, cell) in _cells)
                if (key.X >= x0 && key.X <= x1 && key.Z >= z0 && key.Z <= z1) Take(cell, view, shadows, light, into);
            return;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                if (_cells.TryGetValue((x, z), out var cell)) Take(cell, view, shadows, light, into);
    }

    private void Take(Cell cell, in Frustum view, bool shadows, in Frustum light, List<Renderer> into)
    {
        if (cell.Members.Count == 0) return;
        CellsVisited++;
        if (!view.Intersects(cell.Box) && !(shadows && light.Intersects(cell.Box))) return;
        into.AddRange(cell.Members);
    }

    private void Clear()
    {
        foreach (var g in _groupList)
            foreach (var r in g.Members) r.GridGroup = null;
        _cells.Clear();
        _wide.Clear();
        _groups.Clear();
        _groupList.Clear();
        Count = 0;
    }

    /// <summary>Files or drops a renderer by what it is now.</summary>
    private void Place(Renderer r)
    {
        bool wanted = r.RegistryIndex >= 0 && !r.IsDestroyed && !r.IsBatched && r.IsAttached && r.SceneObject.World == World.Current
            && r.SceneObject.ActiveInHierarchy;
        if (wanted && r.GridGroup == null) Join(r);
        else if (!wanted && r.GridGroup != null) Leave(r);
    }

    private void Join(Renderer r)
    {
        var root = r.Transform.Root;
        if (!_groups.TryGetValue(root, out var group))
        {
            group = new Group { Root = root, Stamp = root.TreeStamp };
            _groups[root] = group;
            _groupList.Add(group);
        }
        r.GridGroup = group;
        r.GroupSlot = group.Members.Count;
        group.Members.Add(r);
        r.GridCellKey = null;
        File(r);
        Count++;
    }

    private void Leave(Renderer r)
    {
        if (r.GridGroup is not Group group) return;
        SwapRemove(group.Members, r.GroupSlot, static (x, i) => x.GroupSlot = i);
        if (group.Members.Count == 0)
        {
            _groups.Remove(group.Root);
            int gi = _groupList.IndexOf(group);
            _groupList[gi] = _groupList[^1];
            _groupList.RemoveAt(_groupList.Count - 1);
        }
        r.GridGroup = null;
        LeaveCell(r);
        Count--;
    }

    /// <summary>Puts a renderer in the cell of its bounds' centre, or among the wide ones.</summary>
    private void File(Renderer r)
    {
        var t = r.Transform;
        r.GridStamp = t.ChainStamp;
        var mesh = r.DrawnMesh;
        var bounds = mesh == null ? new Bounds(t.Position, Vector3.Zero) : RenderMath.TransformBounds(mesh.Bounds, t.LocalToWorldMatrix);
        bool wide = bounds.Extents.X > CellSize * 0.5f || bounds.Extents.Z > CellSize * 0.5f;
        (int, int)? key = wide ? null : ((int)MathF.Floor(bounds.Center.X / CellSize), (int)MathF.Floor(bounds.Center.Z / CellSize));
        if (r.GridCellKey != key || (wide && r.GridSlot < 0))
        {
            LeaveCell(r);
            r.GridCellKey = key;
            if (key is { } k)
            {
                if (!_cells.TryGetValue(k, out var cell)) _cells[k] = cell = new Cell();
                if (cell.Members.Count == 0) cell.Box = Pad(bounds);
                r.GridSlot = cell.Members.Count;
                cell.Members.Add(r);
            }
            else
            {
                r.GridSlot = _wide.Count;
                _wide.Add(r);
            }
        }
        if (key is { } c)
        {
            var cell = _cells[c];
            var padded = Pad(bounds);
            cell.Box = Bounds.FromMinMax(Vector3.Min(cell.Box.Min, padded.Min), Vector3.Max(cell.Box.Max, padded.Max));
        }
    }

    private void LeaveCell(Renderer r)
    {
        if (r.GridSlot < 0) return;
        if (r.GridCellKey is { } key)
        {
            if (_cells.TryGetValue(key, out var cell)) SwapRemove(cell.Members, r.GridSlot, static (x, i) => x.GridSlot = i);
        }
        else SwapRemove(_wide, r.GridSlot, static (x, i) => x.GridSlot = i);
        r.GridSlot = -1;
    }

    private static Bounds Pad(Bounds b) => new(b.Center, b.Extents + new Vector3(Margin));

    private static void SwapRemove(List<Renderer> list, int slot, Action<Renderer, int> setSlot)
    {
        int last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }
        list.RemoveAt(last);
    }
}
