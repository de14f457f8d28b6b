using System.Numerics;
using Raylib_cs;

namespace CityDrive.Engine;

/// <summary>
/// Draws every canvas after the 3D scene and turns touches (the mouse is touch 0) into pointer events
/// once per frame, before behaviours update. The topmost visible raycast target under a pointer takes it;
/// the event goes to the nearest object at or above it that handles that event. Hidden objects and those
/// under a hidden parent neither draw nor catch pointers, and receive no events.
/// </summary>
public static class UiSystem
{
    private sealed class PointerState
    {
        public SceneObject? Hit, Up, Drag, Click;
        public List<SceneObject> Hover = new();
    }

    private static readonly List<Canvas> Canvases = new();
    private static readonly Dictionary<int, PointerState> Pointers = new();
    private static World? _world;

    internal static void Attach(World world)
    {
        if (_world == world) return;
        if (_world != null) _world.BeforeUpdate -= Dispatch;
        _world = world;
        world.BeforeUpdate += Dispatch;
        Pointers.Clear();
        Canvases.RemoveAll(c => c.SceneObject.World != world);
    }

    internal static void AddCanvas(Canvas c)
    {
        if (!Canvases.Contains(c)) Canvases.Add(c);
    }

    internal static void RemoveCanvas(Canvas c) => Canvases.Remove(c);

    // Reused by drawing, which runs every frame and should not feed the collector.
    private static readonly List<Canvas> DrawCanvases = new();
    private static readonly List<(UiGraphic Graphic, UiBox Box)> DrawList = new();
    private static readonly List<(Vector2 Pivot, float Angle)> DrawTurns = new();
    private static readonly Comparison<Canvas> CanvasOrder =
        (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Order.CompareTo(b.Order);

    /// <summary>Live canvases of the current world, bottom first, into <paramref name="list"/>.</summary>
    private static List<Canvas> SortedCanvases(List<Canvas> list)
    {
        for (int i = Canvases.Count - 1; i >= 0; i--)
        {
            var c = Canvases[i];
            if (c.IsDestroyed || !World.Exists || c.SceneObject.World != World.Current) Canvases.RemoveAt(i);
        }
        list.Clear();
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled) list.Add(c);
        list.Sort(CanvasOrder);
        return list;
    }

    /// <summary>Graphics in drawing order: canvases by sort order, each depth first with parents before children.</summary>
    private static List<(UiGraphic Graphic, UiBox Box)> Collect() => Collect(new List<(UiGraphic, UiBox)>(), new List<Canvas>());

    private static List<(UiGraphic Graphic, UiBox Box)> Collect(List<(UiGraphic, UiBox)> list, List<Canvas> canvases)
    {
        list.Clear();
        foreach (var canvas in SortedCanvases(canvases)) CollectUnder(canvas.SceneObject, list, true);
        return list;
    }

    private static void CollectUnder(SceneObject obj, List<(UiGraphic, UiBox)> list, bool isRoot)
    {
        if (!obj.ActiveInHierarchy) return;
        if (!isRoot && obj.GetComponent<Canvas>() != null) return; // drawn in its own turn
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiGraphic g && g.IsActiveAndEnabled && g.Rect is { } rect) list.Add((g, rect.CanvasBox));
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectUnder(t.GetChild(i).SceneObject, list, false);
    }

    /// <summary>The topmost visible raycast target under a canvas point, or null.</summary>
    public static SceneObject? Raycast(Vector2 canvasPoint)
    {
        var all = Collect();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var (g, box) = all[i];
            if (g.RaycastTarget && g.Contains(box, canvasPoint)) return g.SceneObject;
        }
        return null;
    }

    /// <summary>A pointer is held on this object or on something below it.</summary>
    public static bool IsPressed(SceneObject obj)
    {
        foreach (var st in Pointers.Values)
            for (var t = st.Hit?.Transform; t != null; t = t.Parent)
                if (t.SceneObject == obj) return true;
        return false;
    }

    /// <summary>Whether a pointer is currently held on some UI element (so world input can ignore it).</summary>
    public static bool IsPointerOverUi(int pointerId) => Pointers.TryGetValue(pointerId, out var st) && st.Hit != null;

    // ---------------- events ----------------

    private static void Dispatch()
    {
        if (Input.TouchCount == 0 && Pointers.Count == 0) return;
        float scale = Canvas.ScaleFactor;
        var seen = new HashSet<int>();
        foreach (var touch in Input.Touches)
        {
            seen.Add(touch.FingerId);
            var e = new PointerEventData(touch.FingerId, touch.Position / scale, touch.Position, touch.DeltaPosition);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (Pointers.ContainsKey(touch.FingerId)) Release(touch.FingerId, e, false);
                    Press(e);
                    break;
                case TouchPhase.Moved:
                    if (!Pointers.ContainsKey(touch.FingerId)) Press(e);
                    else Move(Pointers[touch.FingerId], e);
                    break;
                case TouchPhase.Stationary:
                    if (!Pointers.ContainsKey(touch.FingerId)) Press(e);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Cancelled:
                    if (Pointers.ContainsKey(touch.FingerId)) Release(touch.FingerId, e, touch.Phase == TouchPhase.Ended);
                    break;
            }
        }
        // A pointer that vanished without an end (a new world, a device reset) is let go quietly.
        foreach (var id in Pointers.Keys.Where(id => !seen.Contains(id)).ToList())
            Release(id, new PointerEventData(id, Vector2.Zero, Vector2.Zero, Vector2.Zero), false);
    }

    private static void Press(PointerEventData e)
    {
        var hit = Raycast(e.Position);
        var st = new PointerState
        {
            Hit = hit,
            Up = Handler<IPointerUpHandler>(hit),
            Drag = Handler<IDragHandler>(hit),
            Click = Handler<IPointerClickHandler>(hit),
        };
        Pointers[e.PointerId] = st;
        UpdateHover(st, hit, e);
        Send<IPointerDownHandler>(Handler<IPointerDownHandler>(hit), h => h.OnPointerDown(e));
    }

    private static void Move(PointerState st, PointerEventData e)
    {
        Send<IDragHandler>(st.Drag, h => h.OnDrag(e));
        UpdateHover(st, Raycast(e.Position), e);
    }

    private static void Release(int id, PointerEventData e, bool ended)
    {
        var st = Pointers[id];
        Pointers.Remove(id);
        Send<IPointerUpHandler>(st.Up, h => h.OnPointerUp(e));
        if (ended && st.Click != null && Chain(Raycast(e.Position)).Contains(st.Click))
            Send<IPointerClickHandler>(st.Click, h => h.OnPointerClick(e));
        UpdateHover(st, null, e);
    }

    private static void UpdateHover(PointerState st, SceneObject? hit, PointerEventData e)
    {
        var now = Chain(hit);
        foreach (var o in st.Hover)
            if (!now.Contains(o)) Send<IPointerExitHandler>(o, h => h.OnPointerExit(e));
        foreach (var o in now)
            if (!st.Hover.Contains(o)) Send<IPointerEnterHandler>(o, h => h.OnPointerEnter(e));
        st.Hover = now;
    }

    /// <summary>The object and its ancestors up to its canvas.</summary>
    private static List<SceneObject> Chain(SceneObject? hit)
    {
        var list = new List<SceneObject>();
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            list.Add(t.SceneObject);
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return list;
    }

    private static SceneObject? Handler<T>(SceneObject? hit) where T : class
    {
        foreach (var o in Chain(hit))
            foreach (var c in o.Components)
                if (c is T && Live(c)) return o;
        return null;
    }

    private static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static void Send<T>(SceneObject? obj, Action<T> call) where T : class
    {
        if (obj == null || !obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components.ToArray())
        {
            if (c is not T handler || !Live(c)) continue;
            try { call(handler); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} on \"{obj.Name}\" failed in a pointer event: {ex}"); }
        }
    }

    // ---------------- drawing ----------------

    /// <summary>The z turns of an object and its ancestors up to the canvas, innermost first, each about its own pivot.</summary>
    private static void Turns(SceneObject obj, List<(Vector2, float)> turns)
    {
        turns.Clear();
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
            float z = t.LocalEulerAngles.Z;
            if (MathF.Abs(z) > 0.01f && MathF.Abs(MathF.Abs(z) - 360f) > 0.01f && t.SceneObject.GetComponent<UiRect>() is { } rect)
                turns.Add((rect.CanvasPivot, z));
        }
    }

    /// <summary>Draws all canvases over the 3D scene. Call between begin and end of drawing, after the 3D pass.</summary>
    public static void Draw()
    {
        if (!World.Exists || !Raylib.IsWindowReady()) return;
        var painter = new UiPainter(Canvas.ScaleFactor, Screen.Height);
        var turns = DrawTurns;
        var all = Collect(DrawList, DrawCanvases);
        for (int k = 0; k < all.Count; k++)
        {
            var (g, box) = all[k];
            Turns(g.SceneObject, turns);
            // Outermost first: the window library applies the last pushed turn to the vertices first.
            for (int i = turns.Count - 1; i >= 0; i--) painter.PushRotation(turns[i].Pivot, turns[i].Angle);
            try { g.OnDraw(painter, box); }
            catch (Exception ex) { Log.Error($"{g.GetType().Name} on \"{g.SceneObject.Name}\" failed to draw: {ex.Message}"); }
            for (int i = 0; i < turns.Count; i++) painter.PopRotation();
        }
        all.Clear();
    }
}
