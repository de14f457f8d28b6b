/*
 * Runs the ParkingIndikator pulse for 300 frames and checks that the marker scales equally on its
 * three axes and by the expected amount.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Vehicle;

public class ParkingIndikatorTests
{
    [Theory]
    [InlineData(0f, 0f)]        // sin 0 = 0: never changes
    [InlineData(2f, 0.004f)]
    public void Marker_swings_about_its_start_size(float speedScale, float heightScale)
    {
        var host = new HeadlessHost();
        var marker = new SceneObject("marker");
        new SceneObject("pulse").AddComponent<ParkingIndikator>(p => { p.indikator = marker; p.speedScale = speedScale; p.heightScale = heightScale; });
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            host.Step(0.02f);
            var s = marker.Transform.LocalScale;
            Assert.Equal(s.X, s.Y);
            Assert.Equal(s.X, s.Z);
            lo = MathF.Min(lo, s.X);
            hi = MathF.Max(hi, s.X);
        }
        // Peak to peak about 2 x heightScale / (speedScale x step).
        float expected = speedScale == 0f ? 0f : 2f * heightScale / (speedScale * 0.02f);
        // For the second row this is 2 x 0.004 / (2 x 0.02) = 0.2. The zero row is set apart
        // because the formula would give 0 / 0.
        Assert.Equal(expected, hi - lo, 2);
        // The summed sine rises first, so the start size of 1 is the bottom of the swing.
        Assert.True(lo >= 1f - 0.01f);
    }
}
