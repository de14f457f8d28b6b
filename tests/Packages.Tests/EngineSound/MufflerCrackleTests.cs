/*
 * Checks when an exhaust pops and how the pops sound, with the engine itself muted so that the
 * mixer output is the crackle alone. Car builds an engine with an exhaust below it and lets it run
 * on the gas; Lift then releases the pedal for one frame, and the samples mixed afterwards hold
 * the burst. Seeding Rand and fixing the start delay make bursts repeatable, so two runs can be
 * compared.
 */
using CityDrive.Engine;
using CityDrive.Packages.EngineSound;

namespace CityDrive.Tests.EngineSound;

public class MufflerCrackleTests
{
    private const int Rate = Sound.Rate;

    private static (HeadlessHost Host, EngineSoundSynth Engine, MufflerCrackle Crackle, AudioMixer Mixer) Car(float rpm, Action<MufflerCrackle>? setup = null)
    {
        Log.ToConsole = false;
        Settings.Set("audio.capture", "");
        Rand.Init(11); // the same pops every time
        var host = new HeadlessHost();
        var car = new SceneObject("car");
        var engine = car.AddComponent<EngineSoundSynth>(e =>
        {
            e.SpatialBlend = 0f;
            e.CurrentRpm = rpm;
            e.MasterVolume = 0f; // listen to the pops alone
        });
        var exhaust = new SceneObject("exhaust");
        // The exhaust is parented before the crackle is added, because the crackle looks for its
        // engine among the objects above it.
        exhaust.Transform.SetParent(car.Transform);
        var crackle = exhaust.AddComponent<MufflerCrackle>(c =>
        {
            c.RandomDelay = false;
            c.StartDelay = 0.1f;
            // Runs after the defaults, so a test can override the delay settings as well.
            setup?.Invoke(c);
        });
        host.RunFor(0.2f);
        return (host, engine, crackle, AudioSystem.MixerFor(host.World));
    }

    private static void Lift(HeadlessHost host, EngineSoundSynth engine)
    {
        engine.GasPedalPressed = false;
        host.Step(1f / 60f);
    }

    [Fact]
    public void Lifting_off_at_high_revs_pops_after_the_start_delay_and_stops_again()
    {
        var (host, engine, crackle, mixer) = Car(6000f);
        Assert.Equal(0, Sound.Peak(Sound.MixLeft(mixer, Rate / 2))); // on the gas: quiet
        Lift(host, engine);
        Assert.True(crackle.IsCrackling);
        var burst = Sound.MixLeft(mixer, Rate * 2);
        // The delay is a tenth of a second; one frame of it has already been mixed, and 100
        // samples are left as a margin.
        Assert.Equal(0, Sound.Peak(burst.AsSpan(0, Rate / 10 - Rate / 60 - 100))); // the lift frame already mixed 1/60 s
        Assert.True(Sound.Peak(burst.AsSpan(Rate / 10, Rate / 2)) > 0.1f);
        Assert.True(Sound.Peak(burst.AsSpan(Rate + Rate / 2)) < 1e-3f);
        // No host step comes between the two checks, so the flag has to clear while the audio is
        // being mixed.
        Assert.False(crackle.IsCrackling);
    }

    [Fact]
    public void Lifting_off_at_low_revs_does_not_pop()
    {
        var (host, engine, crackle, mixer) = Car(1500f);
        Lift(host, engine);
        Assert.False(crackle.IsCrackling);
        Assert.Equal(0, Sound.Peak(Sound.MixLeft(mixer, Rate)));
    }

    [Fact]
    public void Revs_falling_fast_count_as_a_lift_off()
    {
        var (host, engine, crackle, _) = Car(6500f);
        // The gas pedal isn't touched here, so the drop in revs alone must start the crackle.
        engine.CurrentRpm = 5800f; // -700 rpm in a 60th of a second
        host.Step(1f / 60f);
        Assert.True(crackle.IsCrackling);
    }

    [Theory]
    [InlineData(1.0f, 0.5f, 0.5)]
    [InlineData(1.0f, 0.0f, 0.0)]
    public void Master_volume_scales_the_pops(float first, float second, double ratio)
    {
        // This is the crackle's own volume. Car reseeds Rand on each call, so both bursts hold the
        // same pops and their peaks differ only by volume.
        double BurstPeak(float volume)
        {
            var (host, engine, _, mixer) = Car(6000f, c => c.MasterVolume = volume);
            Lift(host, engine);
            return Sound.Peak(Sound.MixLeft(mixer, Rate));
        }
        double a = BurstPeak(first), b = BurstPeak(second);
        Assert.InRange(b, a * ratio - 1e-3, a * ratio + 1e-3);
    }

    [Fact]
    public void A_crackle_with_no_engine_above_it_stays_quiet()
    {
        Log.ToConsole = false;
        var lines = new List<string>();
        void OnLog(LogLevel l, string s) => lines.Add(s);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting lines from other tests.
        Log.Written += OnLog;
        try
        {
            var host = new HeadlessHost();
            var crackle = new SceneObject("lonely exhaust").AddComponent<MufflerCrackle>();
            host.RunFor(0.5f);
            Assert.False(crackle.IsCrackling);
            // The message must appear once, not once per frame, during the half second.
            Assert.Single(lines, l => l.Contains("no engine sound above it"));
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }

    [Fact]
    public void Pitch_multiplier_raises_the_pops()
    {
        double Brightness(float pitch)
        {
            var (host, engine, _, mixer) = Car(6000f, c => c.PitchMultiplier = pitch);
            Lift(host, engine);
            var x = Sound.MixLeft(mixer, Rate);
            // Share of the burst's energy above 1 kHz.
            return Sound.HighBandRms(x, 1000) / Sound.Rms(x);
        }
        // Brightness divides one RMS level by another, so a louder burst doesn't count as a
        // brighter one.
        double normal = Brightness(1f), high = Brightness(2f);
        Assert.True(high > 1.3 * normal, $"normal {normal:0.000} high {high:0.000}");
    }
}
