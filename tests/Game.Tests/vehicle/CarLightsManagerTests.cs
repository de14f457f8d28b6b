using System.Numerics;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Vehicle;

public class CarLightsManagerTests
{
    [Theory]
    // pedal, velocity (car faces +Z) -> lit
    [InlineData(0f, 0f, 0f, 0f, true)]        // at rest, pedal released
    [InlineData(0f, 0f, 0f, 1.4f, true)]
    [InlineData(0f, 0f, 0f, 1.5f, false)]      // rolling on
    [InlineData(1f, 0f, 0f, 0f, false)]        // throttle
    [InlineData(-1f, 0f, 0f, 10f, true)]       // braking while going forwards
    [InlineData(-1f, 0f, 0f, -3f, false)]      // reversing
    [InlineData(-1f, 0f, 0f, 0f, true)]        // no motion counts as straight ahead
    [InlineData(-1f, 1.6f, 0f, 10f, true)]     // 9.1 degrees off the heading
    [InlineData(-1f, 1.8f, 0f, 10f, false)]    // 10.2 degrees: a slide, not a stop
    [InlineData(-0.2f, 0f, 0f, 5f, true)]
    public void BrakeLightDecision(float pedal, float vx, float vy, float vz, bool lit) =>
        Assert.Equal(lit, CarLightsManager.IsBraking(pedal, Vector3.UnitZ, new Vector3(vx, vy, vz)));
}
