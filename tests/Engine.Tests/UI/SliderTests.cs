/*
 * Checks how a pointer position on a Slider becomes its value and which changes reach
 * OnValueChanged. Make builds a slider for a given range and collects each reported value in a
 * list, which the tests compare as a whole, so a missing or extra report fails them.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.UI;

public class SliderTests
{
    private static (UiFixture, Slider, List<float>) Make(float min, float max, bool whole)
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var o = new SceneObject("fps", canvas.Transform);
        // 440 wide, 40 tall: the handle radius is 20, so values run from x = 20 to x = 420 (400 px).
        o.AddComponent<UiRect>(r => { r.Anchor(0, 0); r.AnchoredPosition = new Vector2(100, 100); r.Size = new Vector2(440, 40); });
        var s = o.AddComponent<Slider>(sl => { sl.MinValue = min; sl.MaxValue = max; sl.WholeNumbers = whole; });
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        return (f, s, seen);
    }

    [Fact]
    public void Press_and_drag_set_the_value_from_the_pointer()
    {
        var (f, s, seen) = Make(0.5f, 1f, false);
        // The box starts at x = 100 and the values 20 further in. 100 of 400 px is 0.25, and 0.5 +
        // 0.25 * 0.5 = 0.625.
        f.MouseDown(100 + 20 + 100, 120);   // a quarter along
        Assert.Equal(0.625f, s.Value, 4);
        f.MouseMove(100 + 20 + 300, 125);   // three quarters
        Assert.Equal(0.875f, s.Value, 4);
        f.MouseMove(2000, 500);             // far off the slider: clamps, the drag still belongs to it
        Assert.Equal(1f, s.Value);
        f.MouseUp();
        // The release adds no report of its own. Values are rounded because they come from pointer
        // positions in floating point.
        Assert.Equal(new[] { 0.625f, 0.875f, 1f }, seen.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Whole_numbers_round_and_only_changes_are_reported()
    {
        var (f, s, seen) = Make(0, 60, true);
        f.MouseDown(100 + 20 + 203, 120);   // 30.45 -> 30
        f.MouseMove(100 + 20 + 204, 120);   // 30.6 -> 31
        f.MouseMove(100 + 20 + 205, 120);   // 30.75 -> 31, no change
        f.MouseUp();
        Assert.Equal(new[] { 30f, 31f }, seen);
    }

    [Fact]
    public void Set_value_without_notify_clamps_and_stays_quiet()
    {
        var (_, s, seen) = Make(0, 10, false);
        s.SetValueWithoutNotify(42);
        Assert.Equal(10f, s.Value);
        // The value is already 10, so this reports nothing. The next line clamps -3 to 0, which is
        // the only change listeners hear of.
        s.Value = 10;
        s.Value = -3;
        Assert.Equal(new[] { 0f }, seen);
    }
}
