using System.Numerics;
using CityDrive.Cameras;
using CityDrive.Engine;

namespace CityDrive.Tests.Cameras;

public class PanelInputTests
{
    public static TheoryData<bool, Touch?[], float, float> Swipes => new()
    {
        // pointer down on the panel, then a touch that began and moved 20 px right: half the sideways range
        { true, new Touch?[] { T(100, 100, TouchPhase.Began), T(120, 100, TouchPhase.Moved) }, 0.8f, 0f },
        // 100 px in one step saturates at 40 px
        { true, new Touch?[] { T(100, 100, TouchPhase.Began), T(200, 100, TouchPhase.Moved) }, 1.6f, 0f },
        { true, new Touch?[] { T(100, 100, TouchPhase.Began), T(50, 100, TouchPhase.Moved) }, -1.6f, 0f },
        // any upward movement gives the full negative vertical value
        { true, new Touch?[] { T(100, 100, TouchPhase.Began), T(100, 101, TouchPhase.Moved) }, 0f, -3.12f },
        { true, new Touch?[] { T(100, 100, TouchPhase.Began), T(100, 40, TouchPhase.Moved) }, 0f, 3.12f },
        // lifting the finger zeroes both positions, so the release step yields 0
        { true, new Touch?[] { T(100, 100, TouchPhase.Began), T(120, 100, TouchPhase.Moved), T(140, 100, TouchPhase.Ended) }, 0f, 0f },
        // a held pedal's stationary touch yields 0
        { true, new Touch?[] { T(100, 100, TouchPhase.Began), T(100, 100, TouchPhase.Stationary) }, 0f, 0f },
        // not pressed on the panel: positions are zeroed, nothing reported
        { false, new Touch?[] { T(100, 100, TouchPhase.Began), T(300, 100, TouchPhase.Moved) }, 0f, 0f },
        // touch gone: outputs fall to 0
        { true, new Touch?[] { T(100, 100, TouchPhase.Began), T(120, 100, TouchPhase.Moved), null }, 0f, 0f },
    };

    private static Touch T(float x, float y, TouchPhase phase) => new(0, new Vector2(x, y), Vector2.Zero, phase);

    [Theory]
    [MemberData(nameof(Swipes))]
    public void Swipe_values_per_step(bool pressed, Touch?[] steps, float horizontal, float vertical)
    {
        _ = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<PanelInput>();
        if (pressed) panel.OnPointerDown(new PointerEventData(0, Vector2.Zero, Vector2.Zero, Vector2.Zero));
        foreach (var s in steps) panel.Sample(s, 0.02f);
        Assert.Equal(horizontal, PanelInput.Horizontal, 3);
        Assert.Equal(vertical, PanelInput.Vertical, 3);
    }
}
