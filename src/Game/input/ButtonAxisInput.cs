using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Controls;

/// <summary>An on-screen button that holds a fixed value in one named axis from pointer down to pointer up.</summary>
public sealed class ButtonAxisInput : Behaviour, IDragListener
{
    public AxisInput _axisInput = new(NamedAxes.Vertical);
    public float setValue = 1f;

    protected override void OnCreate()
    {
        var listener = GetComponent<DragListener>() ?? SceneObject.AddComponent<DragListener>();
        listener.Listener = this;
    }

    protected override void OnEnable() => _axisInput.Track();

    // A hidden button never hears the finger lift, so it lets go here; shown again it starts released.
    protected override void OnDisable()
    {
        _axisInput.Untrack();
        _axisInput.Value = 0f;
    }

    public void OnDragListenerDown(Vector2 position)
    {
        _axisInput.Value = setValue;
    }

    public void OnDragListenerDrag(Vector2 position, Vector2 delta) { }

    public void OnDragListenerUp(Vector2 position)
    {
        _axisInput.Value = 0f;
    }
}
