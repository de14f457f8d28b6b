/*
 * Checks that a tunnel volume switches a car's reverb preset when colliders enter and leave it.
 * Glider builds the tunnel and a body moving at constant speed, and RunUntil steps the host until
 * that body has passed a given z, so the tests describe moments as positions. The tunnel spans z
 * 19.5 to 20.5 and each box is 1 m long, which decides where the checks are placed.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Sound;

namespace CityDrive.Tests.Sound;

public class TunelScriptTests
{
    /// <summary>A gravity-free body gliding along +z through a tunnel volume 1 m long at z = 20.</summary>
    private static (HeadlessHost Host, Rigidbody Body) Glider(params float[] colliderZ)
    {
        var host = new HeadlessHost();
        CarSoundContent.BuildTunnel(new TunnelSpot(new Vector3(0, 1, 20), new Vector3(6, 4, 1), 0f, 0));
        var car = new SceneObject("glider");
        var body = car.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Mass = 1000f; });
        foreach (float z in colliderZ)
            car.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 1, z); b.Size = Vector3.One; });
        body.Velocity = new Vector3(0, 0, 10f);
        return (host, body);
    }

    /// <summary>
    /// Only ends for a body moving along +z. At 10 m/s a step covers about 0.17 m, so the body may
    /// stop that far past the mark; checks need at least this margin before the next event.
    /// </summary>
    private static void RunUntil(HeadlessHost host, Rigidbody body, float z)
    {
        while (body.Transform.Position.Z < z) host.Step(1f / 60f);
    }

    [Fact]
    public void Entering_echoes_and_leaving_gives_the_city_whatever_the_editor_value()
    {
        var (host, body) = Glider(0f);
        // Off is neither of the two values the tunnel sets, so the City seen later cannot be the
        // old value restored.
        var sound = body.SceneObject.AddComponent<CarSoundController>(s => s.preset = AudioReverbPreset.Off);
        RunUntil(host, body, 20f);
        Assert.Equal(AudioReverbPreset.Psychotic, sound.preset);
        RunUntil(host, body, 23f);
        Assert.Equal(AudioReverbPreset.City, sound.preset);
        RunUntil(host, body, 40f);
        Assert.Equal(AudioReverbPreset.City, sound.preset); // kept until the next tunnel
    }

    [Fact]
    public void Any_collider_leaving_resets_the_preset_even_with_another_still_to_come()
    {
        // Front box at +1.5, rear box at -1.5: the front one leaves before the rear one enters.
        var (host, body) = Glider(1.5f, -1.5f);
        // The front box is inside while the body is between z 17.5 and 19.5, the rear one between
        // 20.5 and 22.5. The checks at 18.5, 20.1, 21.2 and 23 fall inside the first, in the gap,
        // inside the second and after both.
        var sound = body.SceneObject.AddComponent<CarSoundController>();
        RunUntil(host, body, 18.5f);
        Assert.Equal(AudioReverbPreset.Psychotic, sound.preset);
        RunUntil(host, body, 20.1f);
        Assert.Equal(AudioReverbPreset.City, sound.preset);
        RunUntil(host, body, 21.2f);
        Assert.Equal(AudioReverbPreset.Psychotic, sound.preset);
        RunUntil(host, body, 23f);
        Assert.Equal(AudioReverbPreset.City, sound.preset);
    }

    [Fact]
    public void A_collider_under_a_sound_controller_counts_and_a_stranger_changes_nothing()
    {
        var (host, body) = Glider(0f);
        // This controller is on an object unrelated to the glider, so the passing collider must
        // not reach it.
        var parked = new SceneObject("parked").AddComponent<CarSoundController>(s => s.preset = AudioReverbPreset.Off);
        RunUntil(host, body, 20f);
        Assert.Equal(AudioReverbPreset.Off, parked.preset);

        // The controller sits on the car root above the collider's object.
        var host2 = new HeadlessHost();
        // BuildTunnel takes no host, so the tunnel is built again after the second host has been
        // created.
        CarSoundContent.BuildTunnel(new TunnelSpot(new Vector3(0, 1, 20), new Vector3(6, 4, 1), 0f, 0));
        var root = new SceneObject("car");
        var rb = root.AddComponent<Rigidbody>(r => r.UseGravity = false);
        new SceneObject("hull", root.Transform).AddComponent<BoxCollider>(b => b.Center = new Vector3(0, 1, 0));
        var sound = root.AddComponent<CarSoundController>();
        rb.Velocity = new Vector3(0, 0, 10f);
        RunUntil(host2, rb, 20f);
        Assert.Equal(AudioReverbPreset.Psychotic, sound.preset);
    }

    [Fact]
    public void The_tunnel_volume_is_a_trigger_that_ray_casts_pass()
    {
        // Nothing uses the host directly, but it has to exist before scene objects are made.
        _ = new HeadlessHost();
        var volume = CarSoundContent.BuildTunnel(new TunnelSpot(new Vector3(0, 3, 0), new Vector3(15.5f, 6, 30), 90f, 0));
        Assert.Equal(Layers.IgnoreRaycast, volume.Layer);
        Assert.True(volume.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(volume.GetComponent<TunelScript>());
        // The ray runs from z -50 to 50 straight through the middle of the volume, so a miss can
        // only mean that the volume is ignored.
        Assert.False(Physics.Raycast(new Vector3(0, 3, -50), Vector3.UnitZ, out _, 100f));
    }
}
