/*
 * Drives the on-screen controls through simulated mouse input and reads the effect where the game
 * reads it: the named axes, the render scale and the car colour. Each test loads a real scene,
 * finds a control by name, turns a point on it into screen pixels, presses button 0 there and
 * steps the host. Drags are split into several small moves with a frame after each, because the
 * controls only see the pointer when a frame runs.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.Content;

/// <summary>Every on-screen control works with the mouse alone: held pedals and arrows, dragged wheel, ring and slider.</summary>
public class MouseOnlyControlsTests
{
    /// <summary>
    /// The offset is in canvas units from the control's centre and is scaled together with it, so
    /// the same offset hits the same spot at any screen size.
    /// </summary>
    private static Vector2 ScreenOf(string name, Vector2 offset = default)
    {
        var rect = SceneObject.Find(name)!.GetComponent<UiRect>()!;
        return (rect.CanvasBox.Center + offset) * Canvas.ScaleFactor;
    }

    private static HeadlessHost City(ControlOption option)
    {
        // The control option is set before the scene loads, so the city comes up with the wanted
        // controls.
        CarSettings.controlOption = option;
        var host = GameRun.Load(GameContent.CityScene);
        host.RunFor(0.3f);
        return host;
    }

    [Theory]
    [InlineData("Throttle", NamedAxes.Vertical, 1f)]
    [InlineData("Brake", NamedAxes.Vertical, -1f)]
    [InlineData("Left", NamedAxes.Horizontal, -1f)]
    [InlineData("Right", NamedAxes.Horizontal, 1f)]
    public void A_held_mouse_button_holds_a_pedal_or_arrow(string control, string axis, float value)
    {
        var host = City(ControlOption.Arrows);
        Engine.Input.SetMousePosition(ScreenOf(control));
        Engine.Input.SetMouseButton(0, true);
        host.RunFor(0.3f);
        // The button is still down after 0.3 s, so this checks a hold and not just a click; the
        // two decimals allow for an axis that eases towards its full value.
        Assert.Equal(value, NamedAxes.GetAxis(axis), 2);
        Engine.Input.SetMouseButton(0, false);
        host.RunFor(0.1f);
        Assert.Equal(0f, NamedAxes.GetAxis(axis), 2);
    }

    [Fact]
    public void Dragging_the_wheel_round_with_the_mouse_steers()
    {
        var host = City(ControlOption.Wheel);
        // Grab the rim at the top and drag it round to the right: clockwise, steering right.
        Engine.Input.SetMousePosition(ScreenOf("Steering Wheel", new Vector2(0, 110)));
        Engine.Input.SetMouseButton(0, true);
        host.Step(1 / 60f);
        for (int i = 1; i <= 10; i++)
        {
            // The angle falls from 90° at the top by 0.1 rad a frame, ending 1 rad (about 57°)
            // clockwise on the same 110-unit radius.
            float a = MathF.PI / 2 - i * 0.1f;
            Engine.Input.SetMousePosition(ScreenOf("Steering Wheel", new Vector2(MathF.Cos(a), MathF.Sin(a)) * 110f));
            host.Step(1 / 60f);
        }
        Assert.True(NamedAxes.GetAxis(NamedAxes.Horizontal) > 0.2f, $"{NamedAxes.GetAxis(NamedAxes.Horizontal)}");
        Engine.Input.SetMouseButton(0, false);
        host.Step(1 / 60f);
    }

    [Fact]
    public void The_settings_sliders_follow_a_mouse_drag()
    {
        var host = City(ControlOption.Arrows);
        SceneObject.FindObjectOfType<OptimizationDisplay>()!.MenuOnOff(true);
        host.Step(1 / 60f);
        // The drag is judged against the scale found at the start, so no particular starting value
        // is assumed beyond one that can drop by more than 0.2.
        float before = Graphics.RenderScale;
        Engine.Input.SetMousePosition(ScreenOf("Render scale Slider", new Vector2(200, 0)));
        Engine.Input.SetMouseButton(0, true);
        host.Step(1 / 60f);
        for (int i = 1; i <= 10; i++)
        {
            // Moves from 200 units right of the centre to 250 left of it in steps of 45, which
            // should pull the value down.
            Engine.Input.SetMousePosition(ScreenOf("Render scale Slider", new Vector2(200 - i * 45, 0)));
            host.Step(1 / 60f);
        }
        Engine.Input.SetMouseButton(0, false);
        host.Step(1 / 60f);
        Assert.True(Graphics.RenderScale < before - 0.2f, $"{before} -> {Graphics.RenderScale}");
    }

    [Fact]
    public void The_garages_colour_ring_follows_a_mouse_drag()
    {
        var host = GameRun.Load(GameContent.GarageScene);
        host.Step(1 / 60f);
        var before = CarSettings.carColor;
        var seen = new HashSet<Color>();
        // The hue ring sits in the upper part of the picker, its centre 40 px above the picker's.
        var ring = new Vector2(0, 40);
        Engine.Input.SetMousePosition(ScreenOf("Color Picker", ring + new Vector2(0, 100)));
        Engine.Input.SetMouseButton(0, true);
        host.Step(1 / 60f);
        for (int i = 1; i <= 8; i++)
        {
            // Eight steps of 0.4 rad run anticlockwise from the top for 3.2 rad, a little over
            // half the ring, so the hue passes through clearly different values.
            float a = MathF.PI / 2 + i * 0.4f;
            Engine.Input.SetMousePosition(ScreenOf("Color Picker", ring + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100f));
            host.Step(1 / 60f);
            seen.Add(CarSettings.carColor);
        }
        Engine.Input.SetMouseButton(0, false);
        host.Step(1 / 60f);
        Assert.NotEqual(before, CarSettings.carColor);
        // Comparing only the first and last colour would also pass if the picker reacted just
        // once; four distinct colours show that it follows the drag.
        Assert.True(seen.Count >= 4, $"the colour changed {seen.Count} times during the drag");
    }
}
