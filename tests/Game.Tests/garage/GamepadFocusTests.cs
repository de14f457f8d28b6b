/*
 * Drives the garage's buttons through GamepadFocus: the D-pad moves the focus between buttons and
 * South presses the focused one. Tap feeds in one short press at a time, and Focused reads the
 * name under the focus after it.
 */
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Tests.Content;

namespace CityDrive.Tests.Garage;

public class GamepadFocusTests
{
    private static void Tap(HeadlessHost host, GamepadButton b)
    {
        Gamepad.SetButton(b, true);
        Gamepad.SetButton(b, false); // shorter than a frame still counts
        host.Step(1 / 60f);
        host.Step(1 / 60f);
    }

    private static string Focused(GamepadFocus f) => f.buttons[f.focused].Name;

    [Fact]
    public void The_garages_buttons_can_be_focused_and_pressed_with_a_gamepad()
    {
        var host = GameRun.Load(GameContent.GarageScene);
        // Set before the first step, so the focus script finds a gamepad from its first frame on.
        Gamepad.IsConnected = true;
        host.Step(1 / 60f);
        var focus = SceneObject.FindObjectOfType<GamepadFocus>()!;
        var seen = new List<string> { Focused(focus) };
        foreach (var b in new[] { GamepadButton.DpadLeft, GamepadButton.DpadLeft, GamepadButton.DpadUp, GamepadButton.DpadRight, GamepadButton.DpadDown })
        {
            Tap(host, b);
            seen.Add(Focused(focus));
        }
        // The repeated Default Button comes from DpadRight, which finds no button on that side and
        // leaves the focus where it is.
        Assert.Equal(new[] { "Play Button", "Ad Button", "Control Option", "Default Button", "Default Button", "Play Button" }, seen);
        // The focused button wears the focus outline.
        Assert.Equal(focus.focusColour, focus.buttons[focus.focused].GetComponent<Image>()!.OutlineColor);

        // Two steps left from Play Button pass Ad Button and end on Control Option, as in the
        // sequence above.
        Tap(host, GamepadButton.DpadLeft);
        Tap(host, GamepadButton.DpadLeft);
        var before = CarSettings.controlOption;
        Tap(host, GamepadButton.South);                // presses "Control Option"
        Assert.NotEqual(before, CarSettings.controlOption);
    }
}
