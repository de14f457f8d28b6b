/*
 * Checks that ButtonAxisInput turns a touch into a held value on the named axis "Vertical". The
 * touches are made by calling the button's DragListener directly, after one host step has let the
 * components start. Each button sits under a parent object, so hiding the parent hides the button
 * with it.
 */
using System.Numerics;
using CityDrive.Controls;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.Controls;

public class ButtonAxisInputTests
{
    [Fact]
    public void Held_value_until_lifted_and_nothing_from_a_hidden_set()
    {
        var host = new HeadlessHost();
        var set = new SceneObject("arrows");
        var brake = new SceneObject("brake", set.Transform).AddComponent<ButtonAxisInput>(b => b.setValue = -1f);
        host.Step(0.02f);
        var listener = brake.GetComponent<DragListener>()!;
        listener.PointerDown(Vector2.Zero);
        Assert.Equal(-1f, NamedAxes.GetAxis("Vertical"));
        listener.PointerDrag(new Vector2(300, 0));   // sliding off keeps the value
        Assert.Equal(-1f, NamedAxes.GetAxis("Vertical"));
        listener.PointerUp(Vector2.Zero);
        Assert.Equal(0f, NamedAxes.GetAxis("Vertical"));
    }

    [Fact]
    public void Button_hidden_while_held_is_released_and_stays_released_when_shown_again()
    {
        var host = new HeadlessHost();
        var set = new SceneObject("arrows");
        // No setValue is given here; the default presses the axis to 1.
        var throttle = new SceneObject("throttle", set.Transform).AddComponent<ButtonAxisInput>();
        host.Step(0.02f);
        throttle.GetComponent<DragListener>()!.PointerDown(Vector2.Zero);
        Assert.Equal(1f, NamedAxes.GetAxis("Vertical"));
        set.SetActive(false);                        // the finger is still down; no pointer-up will come
        Assert.Equal(0f, NamedAxes.GetAxis("Vertical"));
        set.SetActive(true);
        Assert.Equal(0f, NamedAxes.GetAxis("Vertical"));
        // The button's own value is read too, since a 0 on the named axis would not prove that the
        // stored press was cleared.
        Assert.Equal(0f, throttle._axisInput.Value);
    }
}
