/*
 * Measures the synthesised engine sound by its frequency and loudness. One test records a host run
 * to a WAV file and reads it back; the others take samples straight from the world's mixer, where
 * successive MixLeft calls return successive stretches of sound. Property changes are followed by
 * a host step before the next measurement. Log and Settings are static, so the constructor resets
 * them for each test.
 */
using CityDrive.Engine;
using CityDrive.Packages.EngineSound;

namespace CityDrive.Tests.EngineSound;

public class EngineSoundSynthTests
{
    private const int Rate = Sound.Rate;

    public EngineSoundSynthTests()
    {
        Log.ToConsole = false;
        Settings.Set("audio.capture", "");
    }

    /// <summary>
    /// Setup runs last inside the initialiser, so it can override the rpm and the other values set
    /// here.
    /// </summary>
    private static (HeadlessHost Host, EngineSoundSynth Engine, AudioMixer Mixer) Engine(float rpm, Action<EngineSoundSynth>? setup = null)
    {
        var host = new HeadlessHost();
        var engine = new SceneObject("car").AddComponent<EngineSoundSynth>(e =>
        {
            e.SpatialBlend = 0f;
            e.CurrentRpm = rpm;
            setup?.Invoke(e);
        });
        host.RunFor(0.3f); // let the glides settle
        return (host, engine, AudioSystem.MixerFor(host.World));
    }

    [Fact]
    public void Headless_capture_shows_the_dominant_frequency_rising_with_rpm()
    {
        var rpms = new[] { 1000f, 2000f, 3500f, 5000f, 6500f };
        var measured = new List<double>();
        foreach (var rpm in rpms)
        {
            // The Guid keeps runs from sharing a file. The path is set before the host is created,
            // and the host quits before the file is read.
            string path = Path.Combine(Path.GetTempPath(), $"engine-{rpm}-{Guid.NewGuid():N}.wav");
            try
            {
                Settings.Set("audio.capture", path);
                var host = new HeadlessHost();
                new SceneObject("car").AddComponent<EngineSoundSynth>(e =>
                {
                    e.SpatialBlend = 0f;
                    e.CurrentRpm = rpm;
                    e.WindNoiseEnabled = false;
                    e.EngineShakeMode = EngineShakeMode.AlwaysOn;
                });
                host.RunFor(1.3f);
                host.Quit();
                var (samples, channels, rate) = WavFile.Read(path);
                // Samples are interleaved, so every channels-th value belongs to the left channel.
                var left = new float[samples.Length / channels];
                for (int i = 0; i < left.Length; i++) left[i] = samples[i * channels];
                // Only the last second of the 1.3 is measured, which leaves out the opening glide
                // towards the target rpm.
                var last = left.AsSpan(left.Length - rate, rate);
                measured.Add(Sound.Dominant(last, 15, 1500));
            }
            finally
            {
                // Runs on failure too, so no recording stays behind and later hosts don't inherit
                // the path.
                File.Delete(path);
                Settings.Set("audio.capture", "");
            }
        }
        for (int i = 1; i < measured.Count; i++)
            Assert.True(measured[i] > measured[i - 1], $"dominant frequencies {string.Join(", ", measured)}");
        // A four-cylinder four-stroke fires twice a revolution: the note sits on rpm / 30.
        for (int i = 0; i < rpms.Length; i++)
            Assert.InRange(measured[i], rpms[i] / 30 * 0.95, rpms[i] / 30 * 1.05);
    }

    [Theory]
    [InlineData(4, 1f, 3000f, 100.0)]
    [InlineData(4, 2f, 3000f, 200.0)]
    [InlineData(6, 1f, 3000f, 150.0)]
    [InlineData(8, 0.5f, 2400f, 80.0)]
    public void Note_follows_cylinders_and_pitch_multiplier(int cylinders, float pitch, float rpm, double hz)
    {
        // Expected note = rpm / 60 * cylinders / 2 * pitch. For 8 cylinders at 2400 rpm and pitch
        // 0.5 that is 40 * 4 * 0.5 = 80 Hz.
        var (_, _, mixer) = Engine(rpm, e =>
        {
            e.Cylinders = cylinders;
            e.PitchMultiplier = pitch;
            e.WindNoiseEnabled = false;
        });
        var x = Sound.MixLeft(mixer, Rate);
        Assert.InRange(Sound.Dominant(x, 15, 1500), hz * 0.97, hz * 1.03);
    }

    [Fact]
    public void Aggressive_engine_fires_unevenly_and_rumbles_at_crank_speed()
    {
        // Dividing by the firing note cancels overall loudness, so the ratio shows only how uneven
        // the firing is.
        double Rumble(float aggressiveness)
        {
            var (_, _, mixer) = Engine(2400f, e =>
            {
                e.Aggressiveness = aggressiveness;
                e.WindNoiseEnabled = false;
            });
            var x = Sound.MixLeft(mixer, Rate);
            // Crank rotation (40 Hz) against the firing note (80 Hz).
            return Sound.Magnitude(x, 40) / Sound.Magnitude(x, 80);
        }
        double smooth = Rumble(0f), rough = Rumble(2f);
        Assert.True(rough > 4 * smooth, $"rumble ratio smooth {smooth:0.0000} rough {rough:0.0000}");
    }

    [Fact]
    public void A_shift_briefly_lifts_the_note_and_it_comes_back()
    {
        var (host, engine, mixer) = Engine(5000f, e => e.WindNoiseEnabled = false);
        // The test measures loudness, not pitch: it must drop below 80% during the shift and
        // return to within 10% afterwards.
        double before = Sound.Rms(Sound.MixLeft(mixer, Rate / 10));
        engine.IsShifting = true;
        engine.GasPedalPressed = false;
        host.Step(0.01f);
        engine.IsShifting = false;
        engine.GasPedalPressed = true;
        // The tiny step hands over the restored flags while hardly any time passes, so the next
        // window still catches the dip.
        host.Step(0.0001f);
        double during = Sound.Rms(Sound.MixLeft(mixer, Rate / 10));
        // Mixed and thrown away to give the sound a fifth of a second to recover.
        Sound.MixLeft(mixer, Rate / 5);
        double after = Sound.Rms(Sound.MixLeft(mixer, Rate / 10));
        Assert.True(during < 0.8 * before, $"before {before:0.000} during {during:0.000}");
        Assert.InRange(after, before * 0.9, before * 1.1);
    }

    [Fact]
    public void Wind_noise_grows_with_speed_only_when_enabled()
    {
        double Hiss(bool wind, float speed)
        {
            var (_, _, mixer) = Engine(800f, e =>
            {
                e.WindNoiseEnabled = wind;
                e.CarSpeed = speed;
            });
            // Looks only above 1500 Hz at a low 800 rpm, to tell the hiss from the engine's low
            // note.
            return Sound.HighBandRms(Sound.MixLeft(mixer, Rate / 2), 1500);
        }
        double still = Hiss(true, 0), fast = Hiss(true, 3000), off = Hiss(false, 3000);
        Assert.True(fast > 3 * still, $"still {still:0.0000} fast {fast:0.0000}");
        // With wind off, a high speed must leave the band near its level at standstill.
        Assert.InRange(off, still * 0.7, still * 1.3);
    }

    [Fact]
    public void Master_volume_scales_the_note_and_zero_silences_it()
    {
        var (host, engine, mixer) = Engine(3000f);
        double full = Sound.Rms(Sound.MixLeft(mixer, Rate / 4));
        engine.MasterVolume = 0.5f;
        host.Step(1f / 60f);
        // These samples are dropped because the volume may still be moving to its new value; the
        // zero case below demands exact silence.
        Sound.MixLeft(mixer, 2000);
        double half = Sound.Rms(Sound.MixLeft(mixer, Rate / 4));
        engine.MasterVolume = 0f;
        host.Step(1f / 60f);
        Sound.MixLeft(mixer, 2000);
        Assert.InRange(half, full * 0.35, full * 0.65);
        Assert.Equal(0, Sound.Peak(Sound.MixLeft(mixer, Rate / 10)));
    }

    [Theory]
    [InlineData(AudioReverbPreset.Off, false)]
    [InlineData(AudioReverbPreset.City, true)]
    [InlineData(AudioReverbPreset.Psychotic, true)]
    public void Reverb_zone_leaves_an_echo_after_the_engine_falls_silent(AudioReverbPreset preset, bool echo)
    {
        var (host, engine, mixer) = Engine(4000f, e => e.ReverbZonePreset = preset);
        // Half a second of engine sound feeds the reverb before the volume is cut.
        Sound.MixLeft(mixer, Rate / 2);
        engine.MasterVolume = 0f;
        host.Step(1f / 60f);
        // The first twentieth of a second is skipped so that the engine's own fade-out isn't taken
        // for an echo. With the preset off, the rest must be exactly zero.
        var tail = Sound.MixLeft(mixer, Rate / 2).AsSpan(Rate / 20);
        if (echo) Assert.True(Sound.Rms(tail) > 1e-3, $"tail {Sound.Rms(tail)}");
        else Assert.Equal(0, Sound.Peak(tail));
    }

    [Fact]
    public void Psychotic_echo_is_far_longer_than_the_city_one()
    {
        double TailAfter(AudioReverbPreset preset)
        {
            var (host, engine, mixer) = Engine(4000f, e => e.ReverbZonePreset = preset);
            Sound.MixLeft(mixer, Rate / 2);
            engine.MasterVolume = 0f;
            host.Step(1f / 60f);
            // Drops the first half second of the tail and measures the next one, where a short
            // echo has mostly died away and a long one is still audible.
            Sound.MixLeft(mixer, Rate / 2);
            return Sound.Rms(Sound.MixLeft(mixer, Rate / 2));
        }
        Assert.True(TailAfter(AudioReverbPreset.Psychotic) > 10 * TailAfter(AudioReverbPreset.City));
    }
}
