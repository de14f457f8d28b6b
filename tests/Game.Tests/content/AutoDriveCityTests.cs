/*
 * Drives the city scene headless for twenty simulated seconds with AutoDrive switched on, then
 * judges the run from what the loop gathered. Height and fuel are kept as running minima and the
 * start camera as a sticky flag, so a short dip or a brief camera swap still counts at the end.
 * Distance, wheel contact, tilt and the final cameras are read once, after the last frame.
 */
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;
using CityDrive.Vehicle;
using Xunit.Abstractions;

namespace CityDrive.Tests.Content;

public class AutoDriveCityTests
{
    private readonly ITestOutputHelper _out;

    public AutoDriveCityTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void ScriptedDriverMovesTheCarOnItsWheelsThroughTheCity()
    {
        Settings.Clear();
        Rand.Init(0);
        NamedAxes.Reset();
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        // The flag is static, so it has to be set before the scene loads and cleared in the
        // finally block; otherwise a failed assert would leave it on for later tests.
        PlayerContent.AutoDrive = true;
        try
        {
            host.World.LoadSceneNow(GameContent.CityScene);
            float lowest = float.MaxValue;
            bool sawStartCamera = false;
            float lowestFuel = float.MaxValue;
            CarController? car = null;
            for (int frame = 0; frame < 20 * 60; frame++)
            {
                host.Step(1f / 60f);
                // Once an active car is found it is kept, so the figures all belong to one car.
                // Frames before that are skipped and leave the minima at float.MaxValue.
                car ??= SceneObject.FindObjectsOfType<CarController>().FirstOrDefault(c => c.IsActiveAndEnabled);
                if (car == null) continue;
                lowest = MathF.Min(lowest, car.Transform.Position.Y);
                sawStartCamera |= SceneObject.Find("Start Camera") != null;
                lowestFuel = MathF.Min(lowestFuel, car.fuelRemaining);
                if (frame % 60 == 0)
                {
                    var d = SceneObject.FindObjectOfType<AutoDriver>();
                    _out.WriteLine($"start cam {SceneObject.Find("Start Camera") != null} driving {SceneObject.Find("Driving Camera") != null} main {SceneObject.Find("Main Camera") != null}");
                    _out.WriteLine($"{frame / 60}s pos {car.Transform.Position} v {car.car?.Velocity.Length():F1} lane {d?.CurrentLane} dist {car.distance:F1}");
                }
            }
            Assert.NotNull(car);
            Assert.True(car!.distance > 50f, $"drove only {car.distance:F1} m");
            Assert.True(lowest > -0.5f, $"sank to {lowest:F2}");
            Assert.True(car.wheelFL!.IsGrounded || car.wheelRL!.IsGrounded, "not on its wheels");
            // Up.Y is the cosine of the tilt, so 0.7 allows a lean of about 45 degrees.
            Assert.True(car.Transform.Up.Y > 0.7f, "not upright");
            Assert.True(sawStartCamera, "the swap volume near the start never showed its camera");
            Assert.Null(SceneObject.Find("Main Camera"));          // the intro handed over
            Assert.NotNull(SceneObject.Find("Driving Camera"));    // and the driving camera is back after the volume
            Assert.True(lowestFuel < 20f, "no fuel burnt");
        }
        finally
        {
            PlayerContent.AutoDrive = false;
            NamedAxes.Reset();
        }
    }
}
