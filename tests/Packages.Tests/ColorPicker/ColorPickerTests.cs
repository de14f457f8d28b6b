/*
 * Drives the colour picker with simulated pointer input and checks both its selected colour and
 * the events it raises. Fixture builds a canvas and a picker of known size, runs one frame, and
 * collects raised colours in Picked. Tests then press, drag and release at canvas points worked
 * out from the picker's proportions, with one host frame after each action.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.ColorPicker;
using Color = CityDrive.Engine.Color;

namespace CityDrive.Tests.ColorPicker;

public class ColorPickerTests
{
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly CityDrive.Packages.ColorPicker.ColorPicker Picker;
        public readonly List<Color> Picked = new();

        public Fixture()
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("Picker", canvas.Transform);
            // Anchored at the bottom-left corner, 300 x 420 reference pixels.
            o.AddComponent<UiRect>(r => { r.Anchor(0, 0); r.Size = new Vector2(300, 420); });
            Picker = o.AddComponent<CityDrive.Packages.ColorPicker.ColorPicker>();
            Picker.OnColorChanged.AddListener(Picked.Add);
            Host.Step(1 / 60f);
        }

        /// <summary>
        /// With a width of 300 the margin is 18, so Outer is (300 - 36) / 2 = 132, the centre is
        /// (150, 270) and RingMid is 112.2. These proportions have to match the picker's own
        /// layout, or the presses miss the ring.
        /// </summary>
        public Vector2 RingCenter => new(150, 420 - 300 * 0.06f - Outer);
        public float Outer => (300 - 2 * 300 * 0.06f) * 0.5f;
        public float RingMid => Outer * 0.85f;

        /// <summary>
        /// Canvas points are scaled to screen pixels for Input. The button stays down until
        /// Release, which lets Drag continue the same press.
        /// </summary>
        public void Press(Vector2 canvasPoint)
        {
            Input.SetMousePosition(canvasPoint * Canvas.ScaleFactor);
            Input.SetMouseButton(0, true);
            Host.Step(1 / 60f);
        }

        public void Drag(Vector2 canvasPoint)
        {
            Input.SetMousePosition(canvasPoint * Canvas.ScaleFactor);
            Host.Step(1 / 60f);
        }

        public void Release()
        {
            Input.SetMouseButton(0, false);
            Host.Step(1 / 60f);
        }
    }

    /// <summary>
    /// Compares to two decimals, because a pick goes through pointer positions and hue conversion
    /// and doesn't land on exact values.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
        Assert.Equal(expected.A, actual.A, 2);
    }

    [Fact]
    public void Set_color_shows_the_colour_without_raising_the_event()
    {
        var f = new Fixture();
        var paint = new Color(0.8f, 0.2f, 0.1f, 1f);
        f.Picker.SetColor(paint);
        f.Host.Step(1 / 60f);

        Assert.Empty(f.Picked);
        Assert.Equal(paint, f.Picker.SelectedColor);
        // Brightness is the largest channel, here red at 0.8.
        Assert.Equal(0.8f, f.Picker.Brightness, 4);
    }

    /// <summary>Pressing the ring picks the hue under the finger, clockwise from red at the top.</summary>
    [Theory]
    [InlineData(90f, 1f, 0f, 0f)]      // top: red
    [InlineData(0f, 0.5f, 1f, 0f)]     // right: a quarter round, yellow-green
    [InlineData(-90f, 0f, 1f, 1f)]     // bottom: cyan
    [InlineData(180f, 0.5f, 0f, 1f)]   // left: violet
    public void Press_on_the_ring_picks_a_hue_and_raises_the_event_once(float angleDeg, float r, float g, float b)
    {
        var f = new Fixture();
        f.Picker.SetColor(new Color(0f, 0f, 1f, 0.6f)); // full saturation and brightness; the pick keeps the alpha
        float a = angleDeg * MathF.PI / 180f;
        // The angle runs anticlockwise from the right while hue runs clockwise from the top, so
        // hue = 90 - angle. At 0 degrees that is 90, halfway between red-yellow and green: (0.5,
        // 1, 0).
        f.Press(f.RingCenter + new Vector2(MathF.Cos(a), MathF.Sin(a)) * f.RingMid);
        f.Release();

        // One event for press and release together: letting go must not raise a second one.
        var picked = Assert.Single(f.Picked);
        Near(new Color(r, g, b, 0.6f), picked);
        Assert.Equal(picked, f.Picker.SelectedColor);
    }

    [Fact]
    public void Dragging_the_brightness_bar_darkens_and_a_hidden_picker_ignores_pointers()
    {
        var f = new Fixture();
        f.Picker.SetColor(Color.Red);
        // The margin is 18 and the bar 27 high, so y = 31.5 runs through its middle. The press at
        // x = 150 is halfway along, which gives half brightness.
        float pad = 300 * 0.06f, barH = 300 * 0.09f;
        float y = pad + barH * 0.5f;
        f.Press(new Vector2(pad + (300 - 2 * pad) * 0.5f, y));
        f.Drag(new Vector2(-50, y)); // past the left end: black
        f.Release();

        Assert.Equal(2, f.Picked.Count);
        Near(new Color(0.5f, 0, 0), f.Picked[0]);
        Near(Color.Black, f.Picked[1]);

        // Switches off the canvas above the picker, not the picker itself, so it has to notice an
        // inactive parent. The press aims at the top of the ring.
        f.Picker.SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        f.Press(f.RingCenter + new Vector2(0, f.RingMid));
        f.Release();
        Assert.Equal(2, f.Picked.Count);
    }
}
