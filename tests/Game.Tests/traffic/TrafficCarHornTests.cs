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

    private static AudioClip Clip(string name) => AudioClip.Create(name, new float[4410], 1, 44100);

    [Fact]
    public void Honks_once_per_braking_episode_above_1700()
    {
        var host = new HeadlessHost();
        new SceneObject("sounds").AddComponent<TrafficCarSoundManager>(m => m.hornSounds = new List<AudioClip> { Clip("a") });
        var (car, source, horn) = Car("car");
        host.Step(0.02f);
        int plays = 0;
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
        TrafficCarSoundManager.instance = null;
        var (car, source, _) = Car("car");
        host.Step(0.02f);
        car.brake = 3000f;
        host.Step(0.02f);
        Assert.Null(source.Clip);
        Assert.False(source.IsPlaying);
    }
}
