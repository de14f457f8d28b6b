/*
 * Checks that a traffic car honks once when its brake rises above a threshold and can honk again
 * only after the brake has returned to 0. The clip is drawn at start from TrafficCarSoundManager,
 * whose static instance can outlast a test. The first tests set the brake by hand on bare cars and
 * step the host. The last lets real obstacle rays produce the brakes and compares each frame with
 * a small model of a horn that looks every frame.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Traffic;

public class TrafficCarHornTests
{
    private static (TrafficCar Car, AudioSource Source, TrafficCarHorn Horn) Car(string name)
    {
        var o = new SceneObject(name);
        var car = o.AddComponent<TrafficCar>();
        var source = o.AddComponent<AudioSource>();
        var horn = o.AddComponent<TrafficCarHorn>();
        return (car, source, horn);
    }

    /// <summary>
    /// 4410 samples at 44100 Hz last 0.1 s, longer than one test step, so a honk is still playing
    /// when the test looks.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Create(name, new float[4410], 1, 44100);

    [Fact]
    public void Honks_once_per_braking_episode_above_1700()
    {
        var host = new HeadlessHost();
        new SceneObject("sounds").AddComponent<TrafficCarSoundManager>(m => m.hornSounds = new List<AudioClip> { Clip("a") });
        var (car, source, horn) = Car("car");
        host.Step(0.02f);
        int plays = 0;
        // Stopping the source after each look means a later IsPlaying can only come from a new
        // honk.
        void Brake(float b)
        {
            car.brake = b;
            host.Step(0.02f);
            if (source.IsPlaying) { plays++; source.Stop(); }
        }
        Brake(1700f);   // not above
        Assert.Equal(0, plays);
        Brake(2000f);
        Brake(500f);
        Brake(2000f);   // never reached 0: still the same episode
        Brake(6000f);
        Assert.Equal(1, plays);
        Brake(0f);
        // The horn's own flag marks the braking episode, not the sound, which the test has already
        // stopped. It clears at brake 0 and so allows the next honk.
        Assert.False(horn.isPlaying);
        Brake(1800f);
        Assert.Equal(2, plays);
    }

    [Fact]
    public void Each_car_draws_one_clip_at_start_and_keeps_it()
    {
        var host = new HeadlessHost();
        var clips = Enumerable.Range(0, 3).Select(i => Clip("horn " + i)).ToList();
        new SceneObject("sounds").AddComponent<TrafficCarSoundManager>(m => m.hornSounds = clips);
        Rand.Init(1);
        // ToList builds the cars once; a lazy sequence would create new ones on each pass.
        var cars = Enumerable.Range(0, 30).Select(i => Car("car " + i)).ToList();
        host.Step(0.02f);
        var drawn = cars.Select(c => c.Source.Clip).ToList();
        Assert.All(drawn, Assert.NotNull);
        Assert.Equal(3, drawn.Distinct().Count());
        for (int i = 0; i < 5; i++) host.Step(0.02f);
        Assert.Equal(drawn, cars.Select(c => c.Source.Clip));
    }

    [Fact]
    public void Without_clips_the_horn_stays_silent()
    {
        var host = new HeadlessHost();
        // Clears an instance that another test may have left, which would supply a clip.
        TrafficCarSoundManager.instance = null;
        var (car, source, _) = Car("car");
        host.Step(0.02f);
        car.brake = 3000f;
        host.Step(0.02f);
        Assert.Null(source.Clip);
        Assert.False(source.IsPlaying);
    }

    // A kinematic car on a straight segment, a wall 1.5 m past its ray origin: each ray that sees the wall brakes
    // at 4000, the waits between rays let go to 0.
    private static (TrafficCar Car, AudioSource Source) WalledCar(float x)
    {
        var car = TrafficFixtures.Car(TrafficFixtures.Segment("seg " + x, new Vector3(x, 0, 0), 4), pinned: true);
        var obj = car.SceneObject;
        var ray = car.mRayC!.Position;
        // The near face is 2 - 0.5 = 1.5 m from the ray, and 6000 / 1.5 gives the 4000. Walls 3 m
        // wide on cars 8 m apart stay clear of neighbouring lanes.
        new SceneObject("wall " + x).AddComponent<BoxCollider>(b => { b.Center = new Vector3(x, 1.5f, ray.Z + 2f); b.Size = new Vector3(3, 3, 1); });
        return (car, obj.GetComponent<AudioSource>()!);
    }

    // The horns no longer look every frame: the car's step puts its horn up for a tick. They must honk in the same
    // frames as a horn reading the brake the last steps left before each frame's updates, stepped in turn or shared out.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Horns_of_stepping_cars_honk_in_the_frames_a_per_frame_look_would(bool shared)
    {
        var host = new HeadlessHost();
        TestGround.Flat(400f);
        new SceneObject("sounds").AddComponent<TrafficCarSoundManager>(m => m.hornSounds = new List<AudioClip> { Clip("a") });
        Rand.Init(3);
        TrafficFleet.Of(host.World).Shared = shared;
        var cars = Enumerable.Range(0, 40).Select(i => WalledCar(i * 8f)).ToList();
        var playing = new bool[cars.Count];
        var brakes = new float[cars.Count];
        int honks = 0;
        bool sharedSeen = false;
        for (int f = 0; f < 300; f++)
        {
            host.Step(1f / 60f);
            sharedSeen |= TrafficFleet.Of(host.World).SharedLastRound;
            for (int i = 0; i < cars.Count; i++)
            {
                bool expected = false;
                // brakes[i] still holds the value from the end of the previous frame, so a brake
                // that rises in one frame is expected to honk in the next.
                if (!playing[i] && brakes[i] > TrafficCarHorn.HonkAbove) playing[i] = expected = true;
                if (brakes[i] <= 0f) playing[i] = false;
                Assert.Equal(expected, cars[i].Source.IsPlaying);
                if (expected) honks++;
                cars[i].Source.Stop();
                // Recorded last, for the next frame; reading it before the comparison would expect
                // the honk one frame early.
                brakes[i] = cars[i].Car.brake;
            }
        }
        // Proves that the intended stepping mode ran: shared at least once when asked for, and
        // never otherwise.
        Assert.Equal(shared, sharedSeen);
        // Guards against a silent pass: 40 cars over 5 s must give more than 120 honks.
        Assert.True(honks > cars.Count * 3, $"{honks} honks");
    }
}
