/*
 * Loads the city through GameRun and checks how sound is wired to cars: player cars get a
 * synthesised engine, crackle and two skid emitters, while a networked car gets one looping clip
 * tied to a wheel. The first test checks the wiring on all player cars, then runs a second of game
 * time and listens to the one active car. The last test needs no scene, as it reads the loop's
 * samples directly.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Net;
using CityDrive.Packages.EngineSound;
using CityDrive.Packages.SkidMarks;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Sound;

namespace CityDrive.Tests.Content;

public class CarSoundContentTests
{
    [Fact]
    public void The_city_gives_every_player_car_its_sound_and_tyre_smoke_and_the_tunnel_its_reverb()
    {
        Log.ToConsole = false;
        var host = GameRun.Load(GameContent.CityScene);
        // Inactive cars are included because only one player car is active at a time, as the
        // Single call further down demands. The adapter filter leaves out other vehicles that have
        // a VehicleController.
        var cars = SceneObject.FindObjectsOfType<VehicleController>(includeInactive: true)
            .Where(v => v.GetComponent<CityDrive.Vehicle.PhysicsCarAdapter>() != null).ToList();
        Assert.Equal(PlayerContent.Cars.Length, cars.Count);
        foreach (var car in cars)
        {
            var sound = car.GetComponent<CarSoundController>();
            Assert.NotNull(sound);
            var engine = car.SceneObject.GetComponentInChildren<EngineSoundSynth>(includeInactive: true);
            Assert.NotNull(engine);
            Assert.Equal(car.MaxEngineRpm, engine!.MaxRpm);
            Assert.NotNull(engine.SceneObject.GetComponentInChildren<MufflerCrackle>(includeInactive: true));
            var skids = car.SceneObject.GetComponentsInChildren<SkidEmitter>(includeInactive: true);
            Assert.Equal(2, skids.Count);
            // Body can still be null on a car that has not been set up, so the Rigidbody component
            // stands in for it. Assert.Same compares identity: an emitter watching another car's
            // body would fail.
            Assert.All(skids, s => { Assert.Same(car.Body ?? car.GetComponent<Rigidbody>(), s.Body); Assert.NotNull(s.Smoke); });
            Assert.NotSame(skids[0].Smoke, skids[1].Smoke);
        }

        var layout = CityScene.Layout!;
        var tunnel = SceneObject.FindObjectsOfType<TunelScript>().Single();
        var spot = layout.Tunnel!.Value;
        Assert.Equal(spot.Center, tunnel.Transform.Position);
        Assert.Equal(spot.Size, tunnel.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(Layers.IgnoreRaycast, tunnel.SceneObject.Layer);

        // The chosen car plays when the chooser starts the drive; the engine sound follows its revs.
        host.RunFor(1f);
        var active = cars.Single(c => c.SceneObject.ActiveInHierarchy);
        var synth = active.SceneObject.GetComponentInChildren<EngineSoundSynth>()!;
        Assert.True(synth.Source!.IsPlaying);
        // At an idle of 800 rpm the synth may read 640 to 880, which leaves room for the revs to
        // be settling after one second.
        Assert.InRange(synth.CurrentRpm, active.IdleEngineRpm * 0.8f, active.IdleEngineRpm * 1.1f);
        Assert.Equal(0.7f, synth.MasterVolume, 1);
    }

    [Fact]
    public void A_remote_players_car_bends_one_engine_loop_by_its_rear_wheel()
    {
        Log.ToConsole = false;
        _ = GameRun.Load(GameContent.CityScene);
        var manager = SceneObject.FindObjectOfType<NetworkManager>()!;
        // The spawnable is instantiated directly, without a connection, and 50 m up.
        var remote = manager.spawnables[0].Instantiate(new Vector3(0, 50, 0), Quaternion.Identity);
        var sound = remote.GetComponentInChildren<EngineSound>()!;
        Assert.Same(remote.GetComponent<CityDrive.Vehicle.CarController>()!.wheelRL, sound.wheelRl);
        Assert.Same(CarSoundContent.EngineLoop, sound._source!.Clip);
        Assert.True(sound._source.Loop);
        Assert.Null(remote.GetComponentInChildren<EngineSoundSynth>());
    }

    [Fact]
    public void The_remote_engine_loop_repeats_without_a_seam()
    {
        var clip = CarSoundContent.EngineLoop;
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        // In a loop the first sample follows the last, so this jump is heard on each repeat. It
        // passes when it is no larger than the biggest step between neighbours inside the clip.
        float seam = MathF.Abs(data[0] - data[^1]);
        float biggestStep = 0f;
        for (int i = 1; i < data.Length; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(data[i] - data[i - 1]));
        Assert.True(seam <= biggestStep, $"seam {seam}, steps up to {biggestStep}");
        // The lower bound rejects a silent or very faint loop, which would pass the seam check
        // trivially; the upper bound rejects positive peaks beyond full scale.
        Assert.InRange(data.Max(), 0.2f, 1f);
    }
}
