/*
 * Steps a car with one wheel through a headless host to check that its handbrake, on by default,
 * brakes the wheel and cuts its drive until it is released.
 */
using CityDrive.Engine;
using CityDrive.Packages.ArcadeVehicle;

namespace CityDrive.Tests.ArcadeVehicle;

public class ArcadeCarTests
{
    [Fact]
    public void A_parked_car_holds_its_wheels_and_lets_go_when_released()
    {
        var host = new HeadlessHost();
        var car = new SceneObject("arcade car");
        car.AddComponent<Rigidbody>();
        var wheel = new SceneObject("wheel", car.Transform).AddComponent<WheelCollider>();
        var arcade = car.AddComponent<ArcadeCar>();
        // Starts from a non-zero torque, so the later 0 shows that the car cleared it.
        wheel.MotorTorque = 300f;
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.Equal(ArcadeCar.HandbrakeTorque, wheel.BrakeTorque);
        Assert.Equal(0f, wheel.MotorTorque);
        arcade.Handbrake = false;
        host.Step(0.02f);
        Assert.Equal(0f, wheel.BrakeTorque);
    }
}
