/*
 * Checks the static Input state as seen after a host step: mouse and finger touches, keyboard
 * axes, mouse movement and emulated tilt. The tests set raw device state, step at 1/60 s and then
 * read, so phases, deltas and easing advance by one frame per step. Expected axis values follow
 * from the number of steps taken, which makes the order of sets and steps part of each test.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests;


public class InputTests
{
    [Fact]
    public void Mouse_acts_as_touch_zero_with_phases()
    {
        var host = new HeadlessHost();
        Input.SetMousePosition(new Vector2(10, 10));
        host.Step(1 / 60f);
        // Moving the pointer without a button held makes no touch.
        Assert.Equal(0, Input.TouchCount);

        Input.SetMouseButton(0, true);
        host.Step(1 / 60f);
        Assert.Equal(new Touch(0, new(10, 10), Vector2.Zero, TouchPhase.Began), Input.GetTouch(0));
        Assert.True(Input.GetMouseButtonDown(0));

        host.Step(1 / 60f);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.False(Input.GetMouseButtonDown(0));

        Input.SetMousePosition(new Vector2(25, 4));
        host.Step(1 / 60f);
        // The delta is the movement since the last frame: 25 - 10 = 15 and 4 - 10 = -6.
        Assert.Equal(new Touch(0, new(25, 4), new(15, -6), TouchPhase.Moved), Input.GetTouch(0));

        Input.SetMouseButton(0, false);
        host.Step(1 / 60f);
        // The lifted touch stays listed for one frame as Ended, at the same time as the button-up
        // flag, and is gone after the next step.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.GetMouseButtonUp(0));

        host.Step(1 / 60f);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Real_fingers_replace_the_mouse_and_cancelled_ones_wait_until_lifted()
    {
        var host = new HeadlessHost();
        // The mouse button is held as well, so an emulated touch 0 would appear next to fingers 4
        // and 9 if it weren't suppressed.
        Input.SetMouseButton(0, true);
        Input.SetTouches(new[] { (4, new Vector2(1, 1)), (9, new Vector2(2, 2)) });
        host.Step(1 / 60f);
        Assert.Equal(new[] { 4, 9 }, Input.Touches.Select(t => t.FingerId));
        Assert.All(Input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));

        Input.CancelTouches();
        host.Step(1 / 60f);
        Assert.All(Input.Touches, t => Assert.Equal(TouchPhase.Cancelled, t.Phase));

        host.Step(1 / 60f); // still held, but ignored
        Assert.Equal(0, Input.TouchCount);

        // Finger 9 has been down since before the cancel, so it stays ignored while finger 4
        // leaves and later returns as a fresh touch.
        Input.SetTouches(new[] { (9, new Vector2(2, 2)) }); // 4 lifted; 9 still ignored
        host.Step(1 / 60f);
        Assert.Equal(0, Input.TouchCount);

        Input.SetTouches(new[] { (4, new Vector2(5, 5)), (9, new Vector2(2, 2)) }); // 4 comes back: a new touch
        host.Step(1 / 60f);
        Assert.Equal(new Touch(4, new(5, 5), Vector2.Zero, TouchPhase.Began), Assert.Single(Input.Touches));
    }

    [Fact]
    public void Keyboard_axes_ease_in_snap_through_zero_on_reversal_and_ease_out()
    {
        var host = new HeadlessHost();
        Input.SetKey(Key.D, true);
        for (int i = 0; i < 10; i++) host.Step(1 / 60f);
        // Ten steps give 0.5, so the axis gains 0.05 a step, or 3 per second; the raw axis jumps
        // to 1 at once.
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));

        Input.SetKey(Key.D, false);
        Input.SetKey(Key.Left, true);
        host.Step(1 / 60f);
        // The reversal drops the remaining 0.5 to zero and then takes one step of 0.05 to the
        // left; without the snap the value would be 0.45.
        Assert.Equal(-0.05f, Input.GetAxis("Horizontal"), 4);

        Input.SetKey(Key.Left, false);
        Input.SetKey(Key.W, true);
        // Sixty steps are ample: at 0.05 a step, full deflection needs 20, and the horizontal axis
        // has 0.05 to lose.
        for (int i = 0; i < 60; i++) host.Step(1 / 60f);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(1f, Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Mouse_axes_report_this_frames_movement_only()
    {
        var host = new HeadlessHost();
        Input.AddMouseMovement(new Vector2(30, -10));
        host.Step(1 / 60f);
        // Movement is scaled by 0.1, so 30 reads as 3 and -10 as -1; a frame without movement
        // reads 0.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 4);
        host.Step(1 / 60f);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Emulated_tilt_leans_with_q_and_e_and_reaches_full_steering_lean()
    {
        var host = new HeadlessHost();
        Assert.Equal(0f, Input.Acceleration.X);
        Input.SetKey(Key.E, true);
        host.Step(1 / 60f);
        float first = Input.Acceleration.X;
        Assert.InRange(first, 0.01f, 0.3f);   // eased, not a jump
        for (int i = 0; i < 120; i++) host.Step(1 / 60f);
        // With the factor 1.6 a lean of 0.625 is enough for full steering.
        Assert.True(Input.Acceleration.X * 1.6f >= 1f, "a held key must give full tilt steering");

        Input.SetKey(Key.E, false);
        Input.SetKey(Key.Q, true);
        for (int i = 0; i < 120; i++) host.Step(1 / 60f);
        Assert.True(Input.Acceleration.X * 1.6f <= -1f);

        Input.SetAcceleration(new Vector3(0.2f, -0.9f, 0.1f));
        // An acceleration set directly is readable at once, with no step in between.
        Assert.Equal(0.2f, Input.Acceleration.X);
    }
}
