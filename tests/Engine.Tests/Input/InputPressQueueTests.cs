/*
 * Checks that presses shorter than a frame are neither lost nor counted twice. Device events are
 * fed to the static Input between frames, a host step turns them into the frame's state, and the
 * flags are read after the step. The key test spells its events and results as short strings; the
 * click test follows a press through to a UI button's listener.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Tests.UI;

namespace CityDrive.Tests;

/// <summary>Presses that start and end between two frames, as a window host reports them from the device's queue.</summary>
public class InputPressQueueTests
{
    // What the host reports before a frame: 'd' state down, 'u' state up, 'q' a queued press (state unchanged).
    // Expected per frame: held, pressed this frame, released this frame.
    [Theory]
    [InlineData("tap: down and up inside one frame", false, "du", "", "TTF FFT")]
    [InlineData("queued press while the state already reads up", false, "q", "", "TTF FFT")]
    [InlineData("held over two frames", false, "d", "", "TTF TFF")]
    [InlineData("let go and pressed again while held", true, "ud", "", "TTF TFF")]
    [InlineData("two taps in two frames", false, "du", "du", "TTF TTF")]
    [InlineData("release only", true, "u", "", "FFT FFF")]
    public void Key_presses_between_frames_count_once(string what, bool heldBefore, string first, string second, string expected)
    {
        _ = what;
        var host = new HeadlessHost();
        if (heldBefore)
        {
            // Stepping once here uses up the "pressed this frame" flag, so the frames recorded
            // below start with a key that is plainly held.
            Input.SetKey(Key.Space, true);
            host.Step(1 / 60f);
        }
        var seen = new List<string>();
        // An empty string still gets its step. For "du" then "" the first frame reads TTF, and the
        // release shows one frame later as FFT, although the key was already up.
        foreach (var events in new[] { first, second })
        {
            foreach (char e in events)
            {
                if (e == 'q') Input.AddKeyPress(Key.Space);
                else Input.SetKey(Key.Space, e == 'd');
            }
            host.Step(1 / 60f);
            seen.Add(Flags(Input.GetKey(Key.Space), Input.GetKeyDown(Key.Space), Input.GetKeyUp(Key.Space)));
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Theory]
    [InlineData("state down and up", false)]
    [InlineData("click reported by the device", true)]
    public void A_zero_length_click_presses_a_ui_button_once(string what, bool reportedClick)
    {
        _ = what;
        var f = new UiFixture();
        var button = UiFixture.Box("Settings", f.Canvas(), 100, 100, 200, 80).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Input.SetMousePosition(UiFixture.Screen(150, 130));
        if (reportedClick) Input.AddMouseClick(0);
        else
        {
            Input.SetMouseButton(0, true);
            Input.SetMouseButton(0, false);
        }
        f.Step();
        // The press and the release are spread over two frames, even though both arrived before
        // the first one.
        Assert.True(Input.GetMouseButtonDown(0));
        f.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        // A further frame with no new input, to catch a click being raised a second time.
        f.Step();
        Assert.Equal(1, clicks);
    }

    private static string Flags(params bool[] b) => string.Concat(b.Select(x => x ? 'T' : 'F'));
}
