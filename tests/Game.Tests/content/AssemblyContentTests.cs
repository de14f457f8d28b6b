/*
 * Checks two templates that AssemblyContent.Register makes available: the tyre smoke and the bare
 * car. Register has to run before Template.Get, and after the host exists. The car test follows
 * the model from a switched-off body without physics, through ResiButton, to a car resting on its
 * wheels.
 */
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Sound;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Content;

public class AssemblyContentTests
{
    [Fact]
    public void The_tyre_smoke_template_has_an_emitter_per_rear_wheel()
    {
        _ = new HeadlessHost();
        AssemblyContent.Register();
        var smoke = Template.Get(CarController.TireSmokeTemplate)!.Instantiate();
        Assert.Equal("TireSmoke", smoke.Name);
        Assert.True(smoke.Transform.ChildCount >= 2);
        Assert.NotNull(smoke.Transform.GetChild(0).SceneObject.GetComponent<ParticleEmitter>());
        Assert.NotNull(smoke.Transform.GetChild(1).SceneObject.GetComponent<ParticleEmitter>());
    }

    [Fact]
    public void The_bare_model_stays_still_until_assembled_and_then_stands_on_its_wheels()
    {
        Log.ToConsole = false;
        var host = new HeadlessHost();
        AssemblyContent.Register();
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height where the
        // car is placed.
        new SceneObject("ground").AddComponent<BoxCollider>(b => { b.Center = new System.Numerics.Vector3(0, -0.5f, 0); b.Size = new System.Numerics.Vector3(50, 1, 50); });
        var bare = Template.Get(AssemblyContent.BareCarTemplate)!.Instantiate(System.Numerics.Vector3.Zero, Transform.FromEuler(0, 35, 0));
        var car = bare.GetComponent<CarController>()!;
        Assert.False(car.Enabled);
        Assert.Null(bare.GetComponent<Rigidbody>());
        host.RunFor(0.5f);
        // Assembles the car: wheels and sound controller are expected straight afterwards, with no
        // step in between.
        car.ResiButton();
        Assert.NotNull(car.wheelFL);
        Assert.NotNull(car.wheelRR);
        Assert.NotNull(bare.GetComponent<CarSoundController>());
        host.RunFor(2f);
        Assert.True(car.wheelFL!.IsGrounded && car.wheelRL!.IsGrounded);
        // Two seconds let the suspension settle. The 35 degree heading does not affect this check,
        // since turning about the vertical leaves Up unchanged.
        Assert.True(MathUtil.Angle(bare.Transform.Up, System.Numerics.Vector3.UnitY) < 3f);
    }
}
