/*
 * Turns pointer events into calls on one optional listener, adding to each drag the movement since
 * the stored previous position.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Packages.TouchInput;

/// <summary>Forwards pointer down, drag and up on its object to one listener.</summary>
public sealed class DragListener : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public IDragListener? Listener { get; set; }

    public bool IsHeld { get; private set; }

    private Vector2 _last;

    public void PointerDown(Vector2 position)
    {
        IsHeld = true;
        _last = position;
        Listener?.OnDragListenerDown(position);
    }

    public void PointerDrag(Vector2 position)
    {
        var delta = position - _last;
        // Stored before the call so deltas never overlap: down at x 10, then drags to 13 and 15,
        // give 3 and 2.
        _last = position;
        Listener?.OnDragListenerDrag(position, delta);
    }

    public void PointerUp(Vector2 position)
    {
        // Cleared first, so the listener already reads false while handling the release.
        IsHeld = false;
        Listener?.OnDragListenerUp(position);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => PointerDown(e.ScreenPosition);

    void IDragHandler.OnDrag(PointerEventData e) => PointerDrag(e.ScreenPosition);

    void IPointerUpHandler.OnPointerUp(PointerEventData e) => PointerUp(e.ScreenPosition);
}
