/*
 * Checks how a car's state is turned into engine and crackle sound. The theories pin down the
 * static formulas for volume, crackle and gliding revs; the frame tests then step a simulated car
 * and compare the synth with those same formulas. Most scenes come from the Car helper, while
 * tests that need a missing part or a recording build their own. The last test goes all the way to
 * the audio: it records a drive to a WAV file and measures whether the pitch follows the revs.
 */
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Packages.EngineSound;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Sound;
using Xunit.Abstractions;

namespace CityDrive.Tests.Sound;

public class CarSoundControllerTests : IDisposable
{
    private readonly List<string> _info = new();
    private readonly ITestOutputHelper _out;

    public CarSoundControllerTests(ITestOutputHelper output)
    {
        _out = output;
        Log.ToConsole = false;
        Settings.Set("audio.capture", "");
        Log.Written += Record;
    }

    public void Dispose()
    {
        Log.Written -= Record;
    }

    private void Record(LogLevel level, string text) => _info.Add(text);

    /// <summary>
    /// Builds the host first, then ground, car and sound, and runs half a second so that the
    /// components have started before a test reads them. Without a spec, the choice of sound is
    /// left to Fit.
    /// </summary>
    private static (HeadlessHost Host, VehicleController Car, CarSoundController Sound, EngineSoundSynth Engine) Car(CarSoundSpec? spec = null)
    {
        var host = new HeadlessHost();
        SoundFixture.Ground();
        var car = TestCars.PackageCar();
        var sound = CarSoundContent.Fit(car.SceneObject, car, spec);
        host.RunFor(0.5f);
        return (host, car, sound, sound.engineAudio!);
    }

    /// <summary>
    /// The volume runs in a straight line from 0.7 at rest to 0.3 times the multiplier at 1000 rpm
    /// below the maximum, then stays there. At 2900 of 5800 rpm that is halfway: 0.5 with
    /// multiplier 1, and 0.35 with multiplier 0, because the multiplier scales the top end only.
    /// </summary>
    [Theory]
    // rpm, max rpm, multiplier -> master volume
    [InlineData(0f, 6800f, 1f, 0.7f)]
    [InlineData(2900f, 6800f, 1f, 0.5f)]
    [InlineData(5800f, 6800f, 1f, 0.3f)]    // 1000 below the maximum
    [InlineData(6800f, 6800f, 1f, 0.3f)]    // and above
    [InlineData(5800f, 6800f, 0f, 0f)]
    [InlineData(2900f, 6800f, 0f, 0.35f)]
    [InlineData(5800f, 6800f, 2f, 0.6f)]
    [InlineData(500f, 900f, 1f, 0.3f)]      // a maximum under 1000: straight to the top level
    public void Engine_volume_falls_from_standstill_to_the_top_revs(float rpm, float maxRpm, float multiplier, float expected) =>
        Assert.Equal(expected, CarSoundController.EngineVolume(rpm, maxRpm, multiplier), 4);

    /// <summary>
    /// The drop is linear and the speed is limited to 0..100: at 50 the volume is 1 - 0.5 * 50 /
    /// 100 = 0.75, and a negative speed counts as standing still.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(50f, 0.75f)]
    [InlineData(100f, 0.5f)]
    [InlineData(180f, 0.5f)]
    [InlineData(-20f, 1f)]
    public void Crackle_is_full_standing_still_and_half_from_speed_100(float speed, float expected) =>
        Assert.Equal(expected, CarSoundController.CrackleVolume(speed), 4);

    /// <summary>
    /// Each step covers 4 * dt of the gap to the truncated target, at most all of it. From 3000
    /// towards 850 in 0.05 s that is 0.2 * -2150 = -430, giving 2570; at 0.5 s the factor would be
    /// 2 and is cut to 1.
    /// </summary>
    [Theory]
    // current, raw rpm, frame time -> next
    [InlineData(0f, 1000.9f, 0.1f, 400f)]        // whole revs only: the target is 1000
    [InlineData(800f, 1000f, 1f / 60f, 813.333f)]
    [InlineData(800f, 1000.9f, 0.5f, 1000f)]     // long frames land on the target, never past it
    [InlineData(3000f, 850.99f, 0.05f, 2570f)]
    public void Revs_glide_towards_the_raw_engine_speed(float current, float raw, float dt, float expected) =>
        Assert.Equal(expected, CarSoundController.ApproachRpm(current, raw, dt), 2);

    [Fact]
    public void Start_sets_the_engine_and_crackle_options_once()
    {
        var (_, _, sound, engine) = Car(new CarSoundSpec(Aggressiveness: 1.6f, Pitch: 0.9f, MufflerPitch: 1.3f));
        Assert.Equal(1.6f, engine.Aggressiveness);
        Assert.False(engine.WindNoiseEnabled);
        Assert.Equal(EngineShakeMode.AlwaysOn, engine.EngineShakeMode);
        Assert.Equal(0.9f, engine.PitchMultiplier);
        Assert.Equal(0.25f, engine.ShakeVolumeChange);
        var crackle = sound.mufflerCrack!;
        Assert.Same(engine.SceneObject.GetComponentInChildren<MufflerCrackle>(), crackle);
        Assert.False(crackle.RandomDelay);
        Assert.Equal(0f, crackle.StartDelay);
        Assert.Equal(1.3f, crackle.PitchMultiplier);
        Assert.Same(sound.SceneObject.GetComponent<VehicleController>(), sound.vehicleController);
    }

    [Fact]
    public void Each_frame_feeds_revs_speed_volume_reverb_and_crackle_from_the_car()
    {
        var (host, car, sound, engine) = Car();
        sound.preset = AudioReverbPreset.City;
        car.Inputs.Throttle = 1f;
        const float FrameDt = 1f / 60f;
        bool sawHighRevs = false, sawSpeed = false;
        for (int i = 0; i < 360; i++)
        {
            // The glide starts from the previous frame's value, so it must be read before the
            // step; the raw engine speed is read after it.
            float before = engine.CurrentRpm;
            host.Step(FrameDt);
            Assert.Equal(CarSoundController.ApproachRpm(before, car.RawEngineRpm, FrameDt), engine.CurrentRpm, 2);
            Assert.Equal(1f, engine.EngineLoad);
            Assert.Equal(car.Speed * 25f, engine.CarSpeed, 3);
            Assert.Equal(AudioReverbPreset.City, engine.ReverbZonePreset);
            Assert.Equal(CarSoundController.EngineVolume(car.EngineRpm, car.MaxEngineRpm, 1f), engine.MasterVolume, 4);
            Assert.Equal(CarSoundController.CrackleVolume(car.Speed), sound.mufflerCrack!.MasterVolume, 4);
            // Six seconds at full throttle must reach both marks, otherwise the formulas above
            // would have been compared over a narrow range only.
            sawHighRevs |= car.EngineRpm > 4000f;
            sawSpeed |= car.Speed > 60f;
        }
        Assert.True(sawHighRevs && sawSpeed, $"rpm {car.EngineRpm}, speed {car.Speed}");
        // With multiplier 1 the formula stays within 0.3 and 0.7; the lower bound leaves a little
        // room for rounding.
        Assert.InRange(engine.MasterVolume, 0.29f, 0.7f);
    }

    [Fact]
    public void A_stopped_engine_is_silent_whatever_the_revs()
    {
        var (host, car, _, engine) = Car();
        car.Inputs.Throttle = 1f;
        host.RunFor(2f);
        Assert.True(engine.MasterVolume > 0.2f);
        car.StopEngine();
        host.Step(1f / 60f);
        // The revs must still be high here, so that the silence can only come from the engine
        // being off and not from it having run down.
        Assert.True(car.EngineRpm > 1000f, $"still turning at {car.EngineRpm}");
        Assert.Equal(0f, engine.MasterVolume);
        car.StartEngine();
        host.Step(1f / 60f);
        Assert.True(engine.MasterVolume > 0.2f);
    }

    [Fact]
    public void A_car_without_a_crackle_still_gets_its_engine_fed()
    {
        // Assembled by hand instead of through Car, so that the car has an engine synth but no
        // crackle. The controller is never given the synth, which shows that it finds it among the
        // car's children.
        var host = new HeadlessHost();
        SoundFixture.Ground();
        var car = TestCars.PackageCar();
        var synth = new SceneObject("Engine Sound", car.Transform).AddComponent<EngineSoundSynth>();
        var controller = car.SceneObject.AddComponent<CarSoundController>();
        car.Inputs.Throttle = 1f;
        host.RunFor(1f);
        Assert.Null(controller.mufflerCrack);
        Assert.Same(synth, controller.engineAudio);
        Assert.True(synth.CurrentRpm > car.IdleEngineRpm, $"rpm {synth.CurrentRpm}");
        Assert.Equal(CarSoundController.EngineVolume(car.EngineRpm, car.MaxEngineRpm, 1f), synth.MasterVolume, 4);
    }

    [Fact]
    public void A_gear_shift_lifts_the_note_for_a_moment_and_each_shift_runs_its_own()
    {
        var (host, car, _, engine) = Car();
        // The flags are checked before any step: the shift takes effect inside Select, and only
        // its end needs time to pass.
        car.Gearbox.Select(2); // the package gearbox's shift event is bound in the content
        Assert.True(engine.IsShifting);
        Assert.False(engine.GasPedalPressed);
        host.Step(0.02f);
        Assert.False(engine.IsShifting);
        Assert.True(engine.GasPedalPressed);

        // Two shifts close together: the second lifts the note again while the first is still waiting.
        car.Gearbox.Select(3);
        host.Step(0.005f);
        engine.IsShifting = false; // as if something else had reset it
        car.Gearbox.Select(4);
        Assert.True(engine.IsShifting);
        // These two steps bring the second shift to 0.016 s and the first to 0.021 s, so both have
        // run out and the flags must be back to normal.
        host.Step(0.008f);
        host.Step(0.008f);
        Assert.False(engine.IsShifting);
        Assert.True(engine.GasPedalPressed);
    }

    [Fact]
    public void Without_a_vehicle_controller_nothing_is_fed_and_it_says_so()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("prop car");
        var synth = new SceneObject("Engine Sound", root.Transform).AddComponent<EngineSoundSynth>();
        var sound = root.AddComponent<CarSoundController>();
        host.RunFor(0.2f);
        // Revs of 0 and a volume of 1 show that the controller wrote nothing to the synth.
        Assert.Equal(0f, synth.CurrentRpm);
        Assert.Equal(1f, synth.MasterVolume);
        Assert.Contains(_info, l => l.Contains("prop car") && l.Contains("no vehicle controller"));
        sound.ActivateShiftSound(); // harmless
    }

    [Fact]
    public void Captured_engine_note_rises_with_the_cars_revs()
    {
        string path = Path.Combine(Path.GetTempPath(), $"car-engine-{Guid.NewGuid():N}.wav");
        try
        {
            Settings.Set("audio.capture", path);
            var host = new HeadlessHost();
            SoundFixture.Ground();
            var car = TestCars.PackageCar();
            var sound = CarSoundContent.Fit(car.SceneObject, car, new CarSoundSpec());
            const float FrameDt = 1f / 60f;
            var rpmPerFrame = new List<float>();
            // One rev value is stored per frame, so the index in the list is also the time in the
            // recording: 90 frames of idling, then 420 at full throttle.
            for (int i = 0; i < 90; i++) { host.Step(FrameDt); rpmPerFrame.Add(sound.engineAudio!.CurrentRpm); }
            car.Inputs.Throttle = 1f;
            for (int i = 0; i < 60 * 7; i++) { host.Step(FrameDt); rpmPerFrame.Add(sound.engineAudio!.CurrentRpm); }
            // The host quits before the recording is read, so that the file is complete by then.
            host.Quit();

            var (samples, channels, rate) = WavFile.Read(path);
            // Samples per channel in one frame, for example 800 at 48,000 Hz; this lines up frame
            // f with sample f * perFrame.
            int perFrame = rate / 60;
            var left = new float[samples.Length / channels];
            // The channels are interleaved, so every channels-th sample belongs to the first one.
            for (int i = 0; i < left.Length; i++) left[i] = samples[i * channels];

            // Windows of 12 frames (0.2 s) where the revs hold within 4 per cent.
            var rows = new List<(double Rpm, double Hz)>();
            for (int f = 6; f + 12 <= rpmPerFrame.Count; f += 12)
            {
                var span = rpmPerFrame.GetRange(f, 12);
                double mean = span.Average();
                // A window with changing revs has no single pitch to compare. Around a mean of
                // 3000 rpm, a spread above 120 rpm drops it.
                if ((span.Max() - span.Min()) / mean > 0.04) continue;
                int from = f * perFrame;
                // The recording may be shorter than the frame list; a window that would run past
                // its end stops the search.
                if (from + 12 * perFrame > left.Length) break;
                // The range of 15 to 600 Hz matches rpm / 30 for 450 to 18,000 rpm, so the search
                // reaches well beyond the expected note on both sides.
                double hz = Pitch.Dominant(left.AsSpan(from, 12 * perFrame), 15, 600, rate);
                rows.Add((mean, hz));
                _out.WriteLine($"{f * FrameDt,5:0.00} s  {mean,6:0} rpm  rpm/30 {mean / 30,6:0.0} Hz  dominant {hz,4:0} Hz");
            }
            Assert.True(rows.Count >= 8, $"{rows.Count} steady windows");
            var sorted = rows.OrderBy(r => r.Rpm).ToList();
            // The revs must more than double across the windows, or a high correlation would say
            // little.
            Assert.True(sorted[^1].Rpm > 2 * sorted[0].Rpm, $"revs {sorted[0].Rpm:0}..{sorted[^1].Rpm:0}");
            // A four-cylinder four-stroke fires twice a revolution: the note sits on rpm / 30.
            int onNote = rows.Count(r => Math.Abs(r.Hz - r.Rpm / 30) <= r.Rpm / 30 * 0.08);
            // The tolerance is 8 per cent: at 3000 rpm the note should be 100 Hz and 92 to 108 Hz
            // is accepted. A fifth of the windows may miss it, for instance when an overtone is
            // stronger.
            Assert.True(onNote >= rows.Count * 0.8, $"{onNote} of {rows.Count} windows on rpm/30");
            Assert.True(Correlation(rows) > 0.95, $"correlation {Correlation(rows):0.000}");
        }
        finally
        {
            // Settings are static, so the capture path must not stay behind for later tests, even
            // after a failed assertion.
            Settings.Set("audio.capture", "");
            File.Delete(path);
        }
    }

    /// <summary>
    /// Pearson correlation, 1 for a perfectly rising line. If all pitches were equal the division
    /// would give NaN, which fails the caller's comparison as it should.
    /// </summary>
    private static double Correlation(List<(double Rpm, double Hz)> rows)
    {
        double mx = rows.Average(r => r.Rpm), my = rows.Average(r => r.Hz);
        double sxy = rows.Sum(r => (r.Rpm - mx) * (r.Hz - my));
        double sxx = rows.Sum(r => (r.Rpm - mx) * (r.Rpm - mx)), syy = rows.Sum(r => (r.Hz - my) * (r.Hz - my));
        return sxy / Math.Sqrt(sxx * syy);
    }
}
