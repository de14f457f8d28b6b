/*
 * Tests the trigger volume that swaps the main camera for a fixed one while the player's car is
 * inside. Build makes a fresh world with the volume, both cameras and one kind of car; MoveTo then
 * places the car and lets physics report the contact. Swapping also depends on
 * ChangeCar.playEvent, which a test invokes itself when play should have started.
 */
using System.Numerics;
using CityDrive.Cameras;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Cameras;

public class StartCameraColliderTests
{
    private sealed record Rig(HeadlessHost Host, SceneObject Car, SceneObject Main, SceneObject Target, StartCameraCollider Volume);

    /// <summary>
    /// OwnModel has an enabled CarController, Remote a disabled one, and Package a
    /// VehicleController instead. Only the first may trigger the swap.
    /// </summary>
    public enum CarKind { OwnModel, Remote, Package }

    private static Rig Build(CarKind kind = CarKind.OwnModel)
    {
        var host = new HeadlessHost();
        // The event is static, so a new one drops listeners left by earlier tests. It has to exist
        // before the volume is created, because the volume listens to it.
        ChangeCar.playEvent = new GameEvent();
        var main = new SceneObject("main cam");
        var target = new SceneObject("start cam");
        var volume = new SceneObject("volume") { Layer = Layers.IgnoreRaycast };
        volume.Transform.Position = new Vector3(0, 1, 20);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 4, 10);
        box.IsTrigger = true;
        var swap = volume.AddComponent<StartCameraCollider>(s => { s.mainCamera = main; s.targetCamera = target; });

        var car = new SceneObject("car");
        var rb = car.AddComponent<Rigidbody>();
        // There is no ground in this world; with gravity the car would fall out of the volume.
        rb.UseGravity = false;
        var hull = new SceneObject("hull", car.Transform);
        var hb = hull.AddComponent<BoxCollider>();
        hb.Size = new Vector3(1.8f, 1.2f, 4f);
        switch (kind)
        {
            case CarKind.OwnModel: car.AddComponent<CarController>(); break;
            case CarKind.Remote: car.AddComponent<CarController>(c => c.Enabled = false); break; // switched off by the session
            case CarKind.Package: car.AddComponent<CityDrive.Packages.VehiclePhysics.VehicleController>(); break;
        }
        host.Step(0.02f);
        return new Rig(host, car, main, target, swap);
    }

    /// <summary>
    /// The volume spans z 15 to 25 and the hull reaches 2 either way, so 20 and 21 are inside and
    /// 60 is well outside. Several steps follow the jump so that physics can notice the new
    /// overlap.
    /// </summary>
    private static void MoveTo(Rig rig, float z)
    {
        rig.Car.Transform.Position = new Vector3(0, 1, z);
        var rb = rig.Car.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 3; i++)
        {
            rb.Velocity = new Vector3(0, 0, 0.01f); // a resting body sleeps and reports no stay
            rig.Host.Step(0.02f);
        }
    }

    [Fact]
    public void Swaps_only_after_play_started_and_restores_on_leaving()
    {
        var rig = Build();
        Assert.False(rig.Target.ActiveSelf);   // hidden at start
        MoveTo(rig, 20f);
        Assert.True(rig.Main.ActiveSelf);      // play not started: no swap
        Assert.False(rig.Target.ActiveSelf);

        ChangeCar.playEvent!.Invoke();
        // The car was already inside when play began and does not leave on the way from 20 to 21,
        // so the swap has to come from staying in the volume, not from entering it.
        MoveTo(rig, 21f);
        Assert.True(rig.Volume.isGameStarted);
        Assert.False(rig.Main.ActiveSelf);
        Assert.True(rig.Target.ActiveSelf);

        MoveTo(rig, 60f);
        Assert.True(rig.Main.ActiveSelf);
        Assert.False(rig.Target.ActiveSelf);
    }

    [Theory]
    [InlineData(CarKind.OwnModel, true)]
    [InlineData(CarKind.Remote, false)]
    [InlineData(CarKind.Package, false)]
    public void Only_the_players_car_of_the_own_driving_model_swaps(CarKind kind, bool swaps)
    {
        var rig = Build(kind);
        ChangeCar.playEvent!.Invoke();
        MoveTo(rig, 20f);
        Assert.Equal(swaps, rig.Target.ActiveSelf);
        Assert.Equal(!swaps, rig.Main.ActiveSelf);
    }

    [Fact]
    public void Leaving_before_play_still_restores_the_main_camera()
    {
        var rig = Build();
        MoveTo(rig, 20f);
        // No swap happens before play, so the main camera is switched off by hand; only the
        // leaving step can bring it back.
        rig.Main.SetActive(false);
        MoveTo(rig, 60f);
        Assert.True(rig.Main.ActiveSelf);
        Assert.False(rig.Target.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_volume_no_longer_hears_the_play_event()
    {
        var rig = Build();
        int before = ChangeCar.playEvent!.ListenerCount;
        SceneObject.Destroy(rig.Volume.SceneObject);
        // The listener count is read after a step, once the destruction has been carried out, and
        // compared with the count before it.
        rig.Host.Step(0.02f);
        Assert.Equal(before - 1, ChangeCar.playEvent.ListenerCount);
    }
}
