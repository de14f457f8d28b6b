/*
 * Sends a press, a drag and a release through a DragListener and compares the calls recorded by a
 * fake listener, in order, as text.
 */
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.TouchInput;

public class DragListenerTests
{
    [Fact]
    public void Drag_listener_forwards_down_drag_up_with_deltas()
    {
        _ = new HeadlessHost();
        var rec = new Recorder();
        var dl = new SceneObject("btn").AddComponent<DragListener>(d => d.Listener = rec);
        dl.PointerDown(new(10, 10));
        dl.PointerDrag(new(15, 12));
        dl.PointerUp(new(15, 12));
        // Down and up carry positions, but the drag carries the movement since the press: (15, 12)
        // - (10, 10) = (5, 2).
        Assert.Equal(new[] { "down 10,10", "drag 5,2", "up 15,12" }, rec.Events);
    }

    private sealed class Recorder : IDragListener
    {
        public List<string> Events { get; } = new();
        public void OnDragListenerDown(System.Numerics.Vector2 p) => Events.Add($"down {p.X},{p.Y}");
        public void OnDragListenerDrag(System.Numerics.Vector2 p, System.Numerics.Vector2 d) => Events.Add($"drag {d.X},{d.Y}");
        public void OnDragListenerUp(System.Numerics.Vector2 p) => Events.Add($"up {p.X},{p.Y}");
    }
}
