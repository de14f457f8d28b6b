namespace CityDrive.Engine;

/// <summary>The renderers, cameras and lights that exist, so drawing need not search the scene each frame.</summary>
internal static class RenderRegistry
{
    private static readonly List<Renderer> _renderers = new();
    private static readonly List<Camera> _cameras = new();
    private static readonly List<Light> _lights = new();
    private static World? _world;
    private static readonly List<Renderer> _changes = new();
    private static bool _tracking;

    /// <summary>Counts world switches: whoever follows <see cref="Changes"/> starts over when it moved.</summary>
    public static int Generation { get; private set; }

    /// <summary>Renderers added, removed or whose object's activity changed since the follower last cleared this.</summary>
    internal static List<Renderer> Changes => _changes;

    internal static void StartTracking() { _tracking = true; _changes.Clear(); }

    internal static void StopTracking() { _tracking = false; _changes.Clear(); }

    internal static void NoteChange(Renderer r)
    {
        if (_tracking) _changes.Add(r);
    }

    public static List<Renderer> Renderers { get { Sync(); return _renderers; } }

    public static List<Camera> Cameras { get { Sync(); return _cameras; } }

    // Tests make a fresh world each time; drop what belonged to an earlier one.
    private static void Sync()
    {
        if (!World.Exists || ReferenceEquals(_world, World.Current)) return;
        _world = World.Current;
        Generation++;
        _changes.Clear();
        _renderers.RemoveAll(r => r.SceneObject.World != _world);
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].RegistryIndex = i;
        _cameras.RemoveAll(c => c.SceneObject.World != _world);
        _lights.RemoveAll(l => l.SceneObject.World != _world);
    }

    public static void Add(Renderer r)
    {
        Sync();
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
        NoteChange(r);
    }

    public static void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        var last = _renderers[^1];
        _renderers[i] = last;
        last.RegistryIndex = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.RegistryIndex = -1;
        NoteChange(r);
    }

    public static void Add(Camera c) { Sync(); if (!_cameras.Contains(c)) _cameras.Add(c); }

    public static void Remove(Camera c) => _cameras.Remove(c);

    public static void Add(Light l) { Sync(); if (!_lights.Contains(l)) _lights.Add(l); }

    public static void Remove(Light l) => _lights.Remove(l);

    public static Camera? MainCamera()
    {
        Sync();
        foreach (var c in _cameras)
            if (c.IsDrawn && c.SceneObject.Tag == Camera.MainCameraTag) return c;
        return null;
    }

    /// <summary>The camera shown: highest depth among enabled ones, the first of equals.</summary>
    public static Camera? ShownCamera()
    {
        Sync();
        Camera? best = null;
        foreach (var c in _cameras)
            if (c.IsDrawn && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }

    public static Light? Sun()
    {
        Sync();
        foreach (var l in _lights)
            if (l.IsDrawn) return l;
        return null;
    }
}
