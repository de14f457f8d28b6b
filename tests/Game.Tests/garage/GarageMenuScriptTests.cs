/*
 * Tests GarageMenuScript on a small hand-built menu instead of the real garage scene. Build makes
 * a painted car, a colour picker and three indicator objects, then runs one frame so that the
 * menu's start-up is done. What the menu decides is read from the static CarSettings, from the
 * indicators and from the car's material.
 */
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.ColorPicker;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Garage;

public class GarageMenuScriptTests
{
    private sealed record Menu(GarageMenuScript Script, SceneObject Arrows, SceneObject Wheel, SceneObject Tilt, CarPainter Painter, ColorPicker Picker);

    private static Menu Build(HeadlessHost host)
    {
        var car = new SceneObject("car");
        var body = new SceneObject("body", car.Transform);
        body.AddComponent<MeshFilter>();
        var renderer = body.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("paint", Color.White));
        // The painter is not handed to the menu below, yet the menu's colours have to reach it.
        var painter = car.AddComponent<CarPainter>(p => { p.bodyColor = new Color(0.2f, 0.4f, 0.6f, 1f); p.carBodyMeshes = new[] { renderer }; });
        var ui = new SceneObject("ui");
        ui.AddComponent<Canvas>();
        var picker = new SceneObject("picker", ui.Transform).AddComponent<ColorPicker>();
        var arrows = new SceneObject("arrows");
        var wheel = new SceneObject("wheel");
        var tilt = new SceneObject("tilt");
        var menu = new SceneObject("menu").AddComponent<GarageMenuScript>(m =>
        {
            m.colorPicker = picker;
            m.arrowBtn = arrows;
            m.wheelBtn = wheel;
            m.tiltBtn = tilt;
        });
        // The start-up overwrites CarSettings, so a test that wants an earlier visit's values
        // there must set them before calling Build.
        host.Step(0.02f);
        return new Menu(menu, arrows, wheel, tilt, painter, picker);
    }

    /// <summary>
    /// The cycle position and the stored option are separate. For "c c 0 c" the position goes 1, 2,
    /// stays 2 on the direct choice of 0, then wraps to 0, so the option ends as Arrows. Direct
    /// numbers 0 and 1 mean Arrows and Wheel; the others tried here, 2, 7 and -1, give Tilt.
    /// </summary>
    [Theory]
    // "c" presses the option button (cycle); a number is a direct choice. Expected option and the cycle position after.
    [InlineData("", ControlOption.Arrows, 0)]
    [InlineData("c", ControlOption.Wheel, 1)]
    [InlineData("c c", ControlOption.Tilt, 2)]
    [InlineData("c c c", ControlOption.Arrows, 0)]
    [InlineData("7", ControlOption.Tilt, 0)]
    [InlineData("7 c", ControlOption.Wheel, 1)]      // the cycle goes on from where it was, not from the direct choice
    [InlineData("c c 0", ControlOption.Arrows, 2)]
    [InlineData("c c 0 c", ControlOption.Arrows, 0)]
    [InlineData("1", ControlOption.Wheel, 0)]
    [InlineData("-1", ControlOption.Tilt, 0)]
    [InlineData("2 c c", ControlOption.Tilt, 2)]
    public void Option_cycle_and_direct_choice_show_one_indicator_and_store_the_option(string ops, ControlOption expected, int selected)
    {
        var host = new HeadlessHost();
        CarSettings.controlOption = ControlOption.Tilt; // a previous visit's choice does not survive
        var m = Build(host);
        // Dropping empty entries makes the empty string mean no operation, so the first row checks
        // the state right after start-up.
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (op == "c") m.Script.ChangeOption();
            else m.Script.ChangeOption(int.Parse(op));
        }
        Assert.Equal(expected, CarSettings.controlOption);
        Assert.Equal(selected, m.Script.selectedOption);
        // Comparing all three flags at once also catches an indicator that was left on from the
        // option before.
        Assert.Equal(new[] { expected == ControlOption.Arrows, expected == ControlOption.Wheel, expected == ControlOption.Tilt },
            new[] { m.Arrows.ActiveSelf, m.Wheel.ActiveSelf, m.Tilt.ActiveSelf });
    }

    [Fact]
    public void Each_visit_starts_from_the_cars_own_paint_and_a_pick_repaints_at_once()
    {
        var host = new HeadlessHost();
        // Unlike the car's own paint, so the checks below fail if start-up leaves this value
        // alone.
        CarSettings.carColor = new Color(1f, 0f, 1f, 1f); // picked on an earlier visit
        var m = Build(host);
        var own = new Color(0.2f, 0.4f, 0.6f, 1f);
        Assert.Equal(own, CarSettings.carColor);
        Assert.Equal(own, m.Picker.SelectedColor);
        Assert.Equal(own, m.Painter.carBodyMeshes[0].SharedMaterial!.MainColor);

        var green = new Color(0.1f, 0.8f, 0.2f, 1f);
        // From here the colour must arrive without another frame: no step follows before the
        // assertions.
        m.Picker.OnColorChanged.Invoke(green);
        Assert.Equal(green, CarSettings.carColor);
        Assert.Equal(green, m.Painter.GetColor());
        Assert.Equal(green, m.Painter.carBodyMeshes[0].SharedMaterial!.MainColor);
    }
}
