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
    public void AxisReadsClampedSumOfTrackedInputs(float[] values, float expected)
    {
        foreach (var v in values) new AxisInput("Vertical") { Value = v }.Track();
        Assert.Equal(expected, NamedAxes.GetAxis("Vertical"), 5);
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
    }

    [Fact]
    public void UntrackedInputStopsCountingAndDoubleTrackCountsOnce()
    {
        var a = new AxisInput("Horizontal") { Value = 0.5f };
        a.Track();
        a.Track();
        Assert.Equal(0.5f, NamedAxes.GetAxis("Horizontal"));
        a.Untrack();
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
        a.Value = 0.9f;
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
    }

    [Fact]
    public void RenamingATrackedInputMovesItToTheNewAxis()
    {
        var a = new AxisInput("Vertical") { Value = 1f };
        a.Track();
        a.Name = "Horizontal";
        Assert.Equal(0f, NamedAxes.GetAxis("Vertical"));
        Assert.Equal(1f, NamedAxes.GetAxis("Horizontal"));
    }
}
