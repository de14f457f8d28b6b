using System.Numerics;

namespace CityDrive.Packages.TouchInput;

/// <summary>What a <see cref="DragListener"/> forwards: pointer down, drag and up of its object, in screen pixels.</summary>
public interface IDragListener
{
    void OnDragListenerDown(Vector2 position);
    void OnDragListenerDrag(Vector2 position, Vector2 delta);
    void OnDragListenerUp(Vector2 position);
}
