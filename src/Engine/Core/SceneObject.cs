namespace CityDrive.Engine;

/// <summary>
/// An object in a scene: name, tag, layer, activity, a transform and its components.
/// Created objects join the scene being built (or the active one).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    private string _name;

    public SceneObject(string name = "Object")
    {
        _name = name ?? "";
        Transform = new Transform(this);
        World = World.Current;
        Scene = World.SceneForNewObjects;
        World.Register(this);
        _activeInHierarchy = true;
    }

    public SceneObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    public string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (string.Equals(value, _name, StringComparison.Ordinal)) return;
            string old = _name;
            _name = value;
            World.OnRenamed(this, old);
        }
    }

    /// <summary>Order of creation in the world; lookups by name answer in this order.</summary>
    internal long Sequence { get; set; }

    public const string DefaultTag = "Untagged";

    private string _tag = DefaultTag;

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= DefaultTag;
            if (string.Equals(value, _tag, StringComparison.Ordinal)) return;
            string old = _tag;
            _tag = value;
            World.OnRetagged(this, old);
        }
    }

    /// <summary>Physics layer 0..31; <see cref="Layers.IgnoreRaycast"/> is skipped by ray casts.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public World World { get; }

    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed && Scene.IsLive;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActivity();
    }

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent != null && parent.SceneObject.Scene != Scene) World.MoveToScene(this, parent.SceneObject.Scene);
        RefreshActivity();
    }

    private void RefreshActivity()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy;
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Snapshots (the hooks may add or remove components and children) from a pool: lights and parts switch
        // on and off every frame in a busy city.
        int nc = _components.Count;
        var components = System.Buffers.ArrayPool<Component>.Shared.Rent(nc);
        _components.CopyTo(components);
        try
        {
            for (int i = 0; i < nc; i++) components[i].OnHierarchyActivityChanged();
        }
        finally
        {
            Array.Clear(components, 0, nc);
            System.Buffers.ArrayPool<Component>.Shared.Return(components);
        }
        var kids = Transform.Children;
        int nk = kids.Count;
        if (nk == 0) return;
        var children = System.Buffers.ArrayPool<Transform>.Shared.Rent(nk);
        for (int i = 0; i < nk; i++) children[i] = kids[i];
        try
        {
            for (int i = 0; i < nk; i++) children[i].SceneObject.RefreshActivity();
        }
        finally
        {
            Array.Clear(children, 0, nk);
            System.Buffers.ArrayPool<Transform>.Shared.Return(children);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component, letting the caller set its fields before its creation hook runs.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        init(c);
        return AddComponent(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of a kind on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First component of a kind on this object or below it, depth first; inactive children only if asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var c = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Like <see cref="GetComponentsInChildren{T}(bool)"/>, into a list the caller keeps (cleared first).</summary>
    internal void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Marks the object (and its children) for removal at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.World.QueueDestroy(obj);

    public static void Destroy(SceneObject? obj, float delaySeconds) => obj?.World.QueueDestroy(obj, delaySeconds);

    public static void Destroy(Component? component) => component?.SceneObject.World.QueueDestroy(component);

    /// <summary>Keeps a root object alive across scene switches.</summary>
    public static void KeepAcrossScenes(SceneObject obj) => obj.World.Keep(obj);

    /// <summary>First active object with this name.</summary>
    public static SceneObject? Find(string name) => World.Current.FindByName(name);

    /// <summary>First active object with this tag.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Current.FindByTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => World.Current.FindAllByTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => Name;
}
