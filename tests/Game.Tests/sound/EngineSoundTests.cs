using System.Numerics;
using CityDrive.Engine;
using CityDrive.Sound;

namespace CityDrive.Tests.Sound;

public class EngineSoundTests
{
    [Theory]
    // current pitch, wheel rpm, min pitch, flat-out speed, pitch speed -> next pitch
    [InlineData(1f, 0f, 1f, 20f, 0.05f, 1f)]
    [InlineData(1f, 20f, 1f, 20f, 0.05f, 1.05f)]         // target 2, five per cent of the way
    [InlineData(1f, -20f, 1f, 20f, 0.05f, 1.05f)]        // reversing counts the same
    [InlineData(1.9f, 400f, 1f, 20f, 1f, 2f)]            // never above 2
    [InlineData(1f, 20f, 1f, 20f, 3f, 2f)]               // the factor is limited to 1
    [InlineData(0.1f, 0f, -4f, 20f, 1f, 0f)]             // never below 0
    [InlineData(1f, 10f, 1f, 0f, 0.5f, 2f)]              // no flat-out speed: straight to the top
    [InlineData(1f, 0f, 1f, 0f, 0.5f, 1f)]               // ... and none at rest either
    public void Pitch_follows_the_rear_wheel_within_0_and_2(float current, float rpm, float minPitch, float flatout, float speed, float expected) =>
        Assert.Equal(expected, EngineSound.NextPitch(current, rpm, minPitch, flatout, speed), 4);

    [Fact]
    public void A_spinning_rear_wheel_raises_the_pitch_and_a_still_one_leaves_it()
    {
        var host = new HeadlessHost();
        SoundFixture.Ground();
        var car = TestCars.PackageCar();
        var source = car.SceneObject.AddComponent<AudioSource>(s => { s.Pitch = 1f; s.Loop = true; });
        var rearLeft = car.Wheels.First(w => !w.Front).Collider;
        car.SceneObject.AddComponent<EngineSound>(e => { e.wheelRl = rearLeft; e._source = source; e.flatoutSpeed = 400f; });
        host.RunFor(1f);
        Assert.Equal(1f, source.Pitch, 2);
        car.Inputs.Throttle = 1f;
        host.RunFor(4f);
        Assert.True(source.Pitch > 1.3f, $"pitch {source.Pitch} at wheel {rearLeft.Rpm} rpm");
        Assert.InRange(source.Pitch, 0f, 2f);
    }
}
