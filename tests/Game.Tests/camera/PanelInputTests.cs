using System.Numerics;
using CityDrive.Cameras;
using CityDrive.Engine;

namespace CityDrive.Tests.Cameras;

public class PanelInputTests
{
    public static TheoryData<bool, TouchRecord?[], float, float> Swipes => new()
    {
        // pointer down on the panel, then a touch that began and moved 20 px right: half the sideways range
        { true, new TouchRecord?[] { new(new(100, 100), TouchStage.Began), new(new(120, 100), TouchStage.Moved) }, 0.8f, 0f },
        // 100 px in one step saturates at 40 px
        { true, new TouchRecord?[] { new(new(100, 100), TouchStage.Began), new(new(200, 100), TouchStage.Moved) }, 1.6f, 0f },
        { true, new TouchRecord?[] { new(new(100, 100), TouchStage.Began), new(new(50, 100), TouchStage.Moved) }, -1.6f, 0f },
        // any upward movement gives the full negative vertical value
        { true, new TouchRecord?[] { new(new(100, 100), TouchStage.Began), new(new(100, 101), TouchStage.Moved) }, 0f, -3.12f },
        { true, new TouchRecord?[] { new(new(100, 100), TouchStage.Began), new(new(100, 40), TouchStage.Moved) }, 0f, 3.12f },
        // lifting the finger zeroes both positions, so the release step yields 0
        { true, new TouchRecord?[] { new(new(100, 100), TouchStage.Began), new(new(120, 100), TouchStage.Moved), new(new(140, 100), TouchStage.Ended) }, 0f, 0f },
        // a held pedal's stationary touch yields 0
        { true, new TouchRecord?[] { new(new(100, 100), TouchStage.Began), new(new(100, 100), TouchStage.Stationary) }, 0f, 0f },
        // not pressed on the panel: positions are zeroed, nothing reported
        { false, new TouchRecord?[] { new(new(100, 100), TouchStage.Began), new(new(300, 100), TouchStage.Moved) }, 0f, 0f },
        // touch gone: outputs fall to 0
        { true, new TouchRecord?[] { new(new(100, 100), TouchStage.Began), new(new(120, 100), TouchStage.Moved), null }, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void SwipeValuesPerStep(bool pressed, TouchRecord?[] steps, float horizontal, float vertical)
    {
        _ = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<PanelInput>();
        if (pressed) panel.OnPointerDown();
        foreach (var s in steps) panel.Sample(s, 0.02f);
        Assert.Equal(horizontal, PanelInput.Horizontal, 3);
        Assert.Equal(vertical, PanelInput.Vertical, 3);
    }
}
