using System.Numerics;
using CityDrive.Controls;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.Controls;

public class ButtonAxisInputTests
{
    [Fact]
    public void HeldValueUntilLiftedAndNothingFromAHiddenSet()
    {
        var host = new HeadlessHost();
        NamedAxes.Reset();
        var set = new SceneObject("arrows");
        var brake = new SceneObject("brake", set.Transform).AddComponent<ButtonAxisInput>(b => b.setValue = -1f);
        host.Step(0.02f);
        var listener = brake.GetComponent<DragListener>()!;
        listener.PointerDown(Vector2.Zero);
        Assert.Equal(-1f, NamedAxes.GetAxis("Vertical"));
        listener.PointerDrag(new Vector2(300, 0));   // sliding off keeps the value
        Assert.Equal(-1f, NamedAxes.GetAxis("Vertical"));
        set.SetActive(false);
        Assert.Equal(0f, NamedAxes.GetAxis("Vertical"));
        set.SetActive(true);
        Assert.Equal(-1f, NamedAxes.GetAxis("Vertical"));
        listener.PointerUp(Vector2.Zero);
        Assert.Equal(0f, NamedAxes.GetAxis("Vertical"));
        NamedAxes.Reset();
    }
}
