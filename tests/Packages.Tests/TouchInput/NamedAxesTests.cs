/*
 * Checks how NamedAxes combines the AxisInput objects tracked under a name. The registry is
 * static, so a reading includes whatever is tracked at that moment, and inputs left over from
 * another test would change the expected values.
 */
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.TouchInput;

public class NamedAxesTests
{
    [Theory]
    [InlineData(new float[0], 0f)]
    [InlineData(new[] { 0.4f }, 0.4f)]
    [InlineData(new[] { 0.4f, 0.3f }, 0.7f)]
    [InlineData(new[] { 1f, 1f }, 1f)]
    [InlineData(new[] { -1f, -0.5f }, -1f)]
    [InlineData(new[] { 1f, -1f }, 0f)]
    public void Axis_reads_clamped_sum_of_tracked_inputs(float[] values, float expected)
    {
        foreach (var v in values) new AxisInput("Vertical") { Value = v }.Track();
        // The sum is clamped to -1..1 after adding: 1 + 1 reads 1, and -1 - 0.5 reads -1.
        Assert.Equal(expected, NamedAxes.GetAxis("Vertical"), 5);
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
    }

    [Fact]
    public void Untracked_input_stops_counting_and_double_track_counts_once()
    {
        var a = new AxisInput("Horizontal") { Value = 0.5f };
        a.Track();
        // Counted twice, the axis would read 1 instead of 0.5, and the single Untrack below would
        // leave one entry behind.
        a.Track();
        Assert.Equal(0.5f, NamedAxes.GetAxis("Horizontal"));
        a.Untrack();
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
        a.Value = 0.9f;
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
    }

    [Fact]
    public void Renaming_a_tracked_input_moves_it_to_the_new_axis()
    {
        var a = new AxisInput("Vertical") { Value = 1f };
        a.Track();
        a.Name = "Horizontal";
        Assert.Equal(0f, NamedAxes.GetAxis("Vertical"));
        Assert.Equal(1f, NamedAxes.GetAxis("Horizontal"));
    }
}
