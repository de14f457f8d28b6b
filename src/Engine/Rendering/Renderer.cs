namespace CityDrive.Engine;

/// <summary>
/// Something drawn in the 3D scene with one material per slot. Slot i paints submesh i.
/// <see cref="SharedMaterial"/> may be shared between many renderers; <see cref="Material"/> gives this renderer
/// its own copy first, so repainting one car leaves the others.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = { null };
    private bool[] _owned = { false };
    internal int RegistryIndex = -1;

    // The culling grid's bookkeeping (RenderGrid): group by hierarchy root, cell, slot there, stamp when filed.
    internal object? GridGroup;
    internal int GroupSlot = -1, GridSlot = -1;
    internal (int X, int Z)? GridCellKey;
    internal long GridStamp = -1;

    public bool Enabled { get; set; } = true;

    public bool CastShadows { get; set; } = true;

    /// <summary>Set once the renderer was merged into a static batch; the batch draws it from then on.</summary>
    public bool IsBatched
    {
        get => _batched;
        internal set { _batched = value; RenderRegistry.NoteChange(this); }
    }

    private bool _batched;

    public Material? SharedMaterial
    {
        get => _materials[0];
        set { _materials[0] = value; _owned[0] = false; }
    }

    /// <summary>This renderer's own material for slot 0 (a copy of the shared one made on first use).</summary>
    public Material Material
    {
        get => OwnSlot(0);
        set { _materials[0] = value; _owned[0] = true; }
    }

    /// <summary>The material slots as an array copy; assigning replaces all slots.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value.Length == 0 ? new Material?[] { null } : (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>Like <see cref="SharedMaterials"/>, but every slot is first made this renderer's own copy.</summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = OwnSlot(i);
            return result;
        }
        set
        {
            _materials = value.Length == 0 ? new Material?[] { null } : (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
            Array.Fill(_owned, true);
        }
    }

    public int MaterialCount => _materials.Length;

    internal Material? SlotMaterial(int slot) => slot < _materials.Length ? _materials[slot] : _materials[^1];

    private Material OwnSlot(int slot)
    {
        if (!_owned[slot])
        {
            var src = _materials[slot];
            _materials[slot] = src == null ? new Material("material (Instance)") : src.Clone();
            _materials[slot]!.Name = (src?.Name ?? "material") + " (Instance)";
            _owned[slot] = true;
        }
        return _materials[slot]!;
    }

    /// <summary>The mesh this renderer draws, if any.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    /// <summary>Drawn this frame: enabled, object active, not merged away.</summary>
    internal bool IsDrawn => Enabled && !IsBatched && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>World-space bounds of the drawn mesh (empty at the object's position without one).</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            if (mesh == null) return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            return RenderMath.TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    internal override void RunCreate()
    {
        base.RunCreate();
        RenderRegistry.Add(this);
    }

    protected internal override void OnRemoved() => RenderRegistry.Remove(this);

    internal override void OnHierarchyActivityChanged()
    {
        base.OnHierarchyActivityChanged();
        RenderRegistry.NoteChange(this);
    }
}
