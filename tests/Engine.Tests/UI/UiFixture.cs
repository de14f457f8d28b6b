using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.UI;

/// <summary>Builds small canvases and drives the mouse (touch 0) or fingers through a headless host.</summary>
internal sealed class UiFixture
{
    public readonly HeadlessHost Host = new();

    public SceneObject Canvas(int sortOrder = 0) => NewCanvas("Canvas", sortOrder);

    private static SceneObject NewCanvas(string name, int sortOrder)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return o;
    }

    /// <summary>An image anchored at the canvas's bottom-left, placed by its bottom-left corner.</summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent.Transform);
        o.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
            r.AnchoredPosition = new Vector2(x, y);
            r.Size = new Vector2(w, h);
        });
        o.AddComponent<Image>();
        return o;
    }

    public static Recorder Record(SceneObject o) => o.AddComponent<Recorder>();

    /// <summary>Screen point of a reference-pixel point at the current window size.</summary>
    public static Vector2 Screen(float x, float y) => new Vector2(x, y) * CityDrive.Engine.Canvas.ScaleFactor;

    public void MouseDown(float x, float y) { Input.SetMousePosition(Screen(x, y)); Input.SetMouseButton(0, true); Step(); }

    public void MouseMove(float x, float y) { Input.SetMousePosition(Screen(x, y)); Step(); }

    public void MouseUp() { Input.SetMouseButton(0, false); Step(); }

    public void Fingers(params (int Id, float X, float Y)[] fingers)
    {
        Input.SetTouches(fingers.Select(f => (f.Id, Screen(f.X, f.Y))));
        Step();
    }

    public void Step() => Host.Step(1 / 60f);
}

/// <summary>Writes every pointer event it receives into a log ("down", "up", "drag", "click", "enter", "exit").</summary>
internal sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> Log = new();
    public readonly List<PointerEventData> Events = new();

    private void Add(string what, PointerEventData e)
    {
        Log.Add(what);
        Events.Add(e);
    }

    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);

    public string Joined => string.Join(" ", Log);
}
