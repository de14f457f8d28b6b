/*
 * Holds live lists of renderers, cameras, lights and occluders, joined through Add and left
 * through Remove. Add, the list getters and the camera and sun lookups call Sync first, which
 * drops entries of an earlier world; Remove and Changes work on the lists as they stand. A
 * renderer also stores its own slot number, so it is found without a search, and its changes are
 * logged while tracking is on.
 */
namespace CityDrive.Engine;

/// <summary>The renderers, cameras and lights that exist, so drawing need not search the scene each frame.</summary>
internal static class RenderRegistry
{
    private static readonly List<Renderer> RendererList = new();
    private static readonly List<Camera> CameraList = new();
    private static readonly List<Light> LightList = new();
    private static readonly List<Occluder> OccluderList = new();
    private static World? _world;
    /// <summary>
    /// May hold the same renderer more than once, as each noted change appends without a check.
    /// </summary>
    private static readonly List<Renderer> ChangeList = new();
    private static bool _tracking;

    /// <summary>Counts world switches: whoever follows <see cref="Changes"/> starts over when it moved.</summary>
    public static int Generation { get; private set; }

    /// <summary>Renderers added, removed or whose object's activity changed since the follower last cleared this.</summary>
    internal static List<Renderer> Changes => ChangeList;

    internal static void StartTracking() { _tracking = true; ChangeList.Clear(); }

    internal static void StopTracking() { _tracking = false; ChangeList.Clear(); }

    internal static void NoteChange(Renderer r)
    {
        if (_tracking) ChangeList.Add(r);
    }

    public static List<Renderer> Renderers { get { Sync(); return RendererList; } }

    public static List<Camera> Cameras { get { Sync(); return CameraList; } }

    // Tests make a fresh world each time; drop what belonged to an earlier one.
    private static void Sync()
    {
        // With no world, or the same one as last time, the lists stay untouched, so this is cheap
        // to call on each access.
        if (!World.Exists || ReferenceEquals(_world, World.Current)) return;
        _world = World.Current;
        Generation++;
        ChangeList.Clear();
        RendererList.RemoveAll(r => r.SceneObject.World != _world);
        // RemoveAll closes the gaps, so the survivors' slot numbers must be written again.
        for (int i = 0; i < RendererList.Count; i++) RendererList[i].RegistryIndex = i;
        CameraList.RemoveAll(c => c.SceneObject.World != _world);
        LightList.RemoveAll(l => l.SceneObject.World != _world);
        OccluderList.RemoveAll(o => o.SceneObject.World != _world);
    }

    public static void Add(Renderer r)
    {
        Sync();
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = RendererList.Count;
        RendererList.Add(r);
        NoteChange(r);
    }

    public static void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        // A renderer dropped by Sync keeps its old number, so the slot must be shown to hold this
        // very renderer.
        if (i < 0 || i >= RendererList.Count || RendererList[i] != r) return;
        // The last entry fills the gap: removing B from A, B, C, D gives A, D, C, with D now at 1.
        // If the renderer is itself last, the -1 written at the end must come after the slot
        // number.
        var last = RendererList[^1];
        RendererList[i] = last;
        last.RegistryIndex = i;
        RendererList.RemoveAt(RendererList.Count - 1);
        r.RegistryIndex = -1;
        NoteChange(r);
    }

    public static void Add(Camera c) { Sync(); if (!CameraList.Contains(c)) CameraList.Add(c); }

    public static void Remove(Camera c) => CameraList.Remove(c);

    public static void Add(Light l) { Sync(); if (!LightList.Contains(l)) LightList.Add(l); }

    public static void Remove(Light l) => LightList.Remove(l);

    public static List<Occluder> Occluders { get { Sync(); return OccluderList; } }

    public static void Add(Occluder o) { Sync(); if (!OccluderList.Contains(o)) OccluderList.Add(o); }

    public static void Remove(Occluder o) => OccluderList.Remove(o);

    public static Camera? MainCamera()
    {
        Sync();
        foreach (var c in CameraList)
            if (c.IsDrawn && c.SceneObject.Tag == Camera.MainCameraTag) return c;
        return null;
    }

    /// <summary>The camera shown: highest depth among enabled ones, the first of equals.</summary>
    public static Camera? ShownCamera()
    {
        Sync();
        Camera? best = null;
        // The strict comparison keeps the earlier camera on a tie: depths 0, 2, 2 give the second.
        foreach (var c in CameraList)
            if (c.IsDrawn && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }

    /// <summary>
    /// The first drawn light in list order, or null when none is drawn.
    /// </summary>
    public static Light? Sun()
    {
        Sync();
        foreach (var l in LightList)
            if (l.IsDrawn) return l;
        return null;
    }
}
