/*
 * Times the software mixer under a busy scene, then finds the pitch of the engine note in captured
 * sound. Run first builds a headless world with an engine, exhaust crackle, siren and eight horns,
 * steps it frame by frame and times only the Mix call that follows each step. It then builds a new
 * host for each engine speed, captures the sound to a WAV file and gives the last second of its
 * left channel to DominantHz. The results are printed as tables and, on the last line, as one JSON
 * object.
 */
using System.Diagnostics;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.EngineSound;

namespace CityDrive.Bench;

/// <summary>
/// The software mixer under a car's load (engine note with reverb, crackle, siren, honking 3D horns):
/// milliseconds per 60 Hz frame of sound and bytes allocated per frame; then the engine note captured
/// headless at several revs (WAV files for outside tools) with its dominant frequency.
/// </summary>
public static class AudioBench
{
    public static void Run(bool quick)
    {
        Log.ToConsole = false;
        int frames = quick ? 300 : 3000;
        string dir = Path.GetFullPath(Path.Combine("out", "audio"));
        Directory.CreateDirectory(dir);

        Settings.Set("audio.capture", "");
        var host = new HeadlessHost();
        new SceneObject("camera").AddComponent<AudioListener>();
        var car = new SceneObject("car");
        var engine = car.AddComponent<EngineSoundSynth>(e =>
        {
            e.CurrentRpm = 4000;
            e.ReverbZonePreset = AudioReverbPreset.City;
            e.EngineShakeMode = EngineShakeMode.AlwaysOn;
        });
        var exhaust = new SceneObject("exhaust");
        exhaust.Transform.SetParent(car.Transform);
        exhaust.AddComponent<MufflerCrackle>();
        var police = new SceneObject("police").AddComponent<AudioSource>(s =>
        {
            s.Clip = CarSoundClips.PoliceSiren;
            s.Loop = true;
            s.SpatialBlend = 1;
            s.PlayOnAwake = true;
        });
        police.Transform.Position = new Vector3(30, 0, 10);
        var horns = new List<AudioSource>();
        for (int i = 0; i < 8; i++)
        {
            var h = new SceneObject($"traffic {i}").AddComponent<AudioSource>(s =>
            {
                s.Clip = CarSoundClips.Horns[i % 3];
                s.SpatialBlend = 1;
            });
            h.Transform.Position = new Vector3(i * 7 - 25, 0, 20);
            horns.Add(h);
        }

        var mixer = AudioSystem.MixerFor(host.World);
        // One frame of sound: 735 samples for each of two channels, a sixtieth of a second at
        // 44,100 Hz. The buffer is made once and reused, so it adds nothing to the allocation
        // figures.
        var buffer = new float[735 * 2];
        for (int i = 0; i < 120; i++) host.Step(1f / 60f); // warm up
        var times = new List<double>(frames);
        // Two counts run side by side: allocBefore spans the whole loop, while mixAlloc sums only
        // what is allocated around Mix. Both see just the current thread.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread(), mixAlloc = 0;
        for (int f = 0; f < frames; f++)
        {
            // The revs swing between 2000 and 5000 as the absolute sine goes from 0 to 1 and back,
            // which takes about 314 frames.
            engine.CurrentRpm = 2000 + 3000 * MathF.Abs(MathF.Sin(f * 0.01f));
            engine.GasPedalPressed = f % 90 != 0;
            // The eight horns take turns, one every 40 frames: frame 40 plays horn 1, and frame
            // 320 gives 8 % 8, which is horn 0 again.
            if (f % 40 == 0) horns[f / 40 % horns.Count].Play();
            host.Step(1f / 60f);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            mixer.Mix(buffer, 735);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            mixAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        times.Sort();
        // Both figures are read by position, so the list must be sorted first. With 300 frames the
        // 99th percentile is index 297, with two slower readings above it.
        double median = times[times.Count / 2], p99 = times[(int)(times.Count * 0.99)];
        double allocPerFrame = alloc / (double)frames;
        Console.WriteLine($"mixer, {mixer.ActiveSourceCount} sources active at the end, {frames} frames of 735 stereo samples");
        Console.WriteLine($"{"median ms/frame",-22}{median,10:0.000}");
        Console.WriteLine($"{"p99 ms/frame",-22}{p99,10:0.000}");
        Console.WriteLine($"{"mixer alloc B/frame",-22}{mixAlloc / (double)frames,10:0.0}");
        Console.WriteLine($"{"loop alloc B/frame",-22}{allocPerFrame,10:0.0}   (whole headless frame with the car's sounds, input and report included)");

        Console.WriteLine();
        Console.WriteLine($"{"rpm",8}{"firing Hz",12}{"dominant Hz",14}  wav");
        var dominant = new Dictionary<int, double>();
        foreach (int rpm in new[] { 1000, 2000, 3500, 5000, 6500 })
        {
            string path = Path.Combine(dir, $"engine-{rpm}.wav");
            // The path is set before the host is built, and the file is read only after Quit.
            Settings.Set("audio.capture", path);
            var h = new HeadlessHost();
            new SceneObject("car").AddComponent<EngineSoundSynth>(e =>
            {
                e.SpatialBlend = 0;
                e.CurrentRpm = rpm;
                e.WindNoiseEnabled = false;
            });
            h.RunFor(quick ? 1.2f : 2.5f);
            h.Quit();
            var (samples, ch, rate) = WavFile.Read(path);
            var left = new float[rate];
            // Takes the last full second, past the start of the note. Multiplying the frame index
            // by ch picks the first channel, so the capture must hold at least rate frames; the
            // shorter run of 1.2 s still does.
            for (int i = 0; i < rate; i++) left[i] = samples[(samples.Length / ch - rate + i) * ch];
            double hz = DominantHz(left, rate, 15, 1500);
            dominant[rpm] = hz;
            // The expected pitch is two firings per revolution: 3500 rpm / 30 gives 116.7 Hz.
            Console.WriteLine($"{rpm,8}{rpm / 30.0,12:0.0}{hz,14:0.0}  {path}");
        }
        Settings.Set("audio.capture", "");
        Console.WriteLine(
            $"{{\"mixMsPerFrameMedian\":{median:0.000},\"mixMsPerFrameP99\":{p99:0.000},\"mixAllocBytesPerFrame\":{mixAlloc / (double)frames:0.0},\"loopAllocBytesPerFrame\":{allocPerFrame:0.0}," +
            string.Join(",", dominant.Select(kv => $"\"hzAt{kv.Key}\":{kv.Value:0.0}")) + "}");
    }

    /// <summary>
    /// Finds the strongest whole-number frequency in the range by running a Goertzel filter over
    /// the signal once for each candidate. Ties keep the lower frequency, and silence returns the
    /// lower bound because 0 beats the starting -1. The signal needs at least two samples, as the
    /// window divides by its length less one.
    /// </summary>
    private static double DominantHz(float[] x, int rate, int from, int to)
    {
        var w = new double[x.Length];
        // A Hann window fades both ends to zero, so a tone that does not fit the second exactly
        // smears less into other frequencies.
        for (int i = 0; i < x.Length; i++) w[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1)));
        double best = from, bestMag = -1;
        for (int f = from; f <= to; f++)
        {
            double c = 2 * Math.Cos(2 * Math.PI * f / rate), s1 = 0, s2 = 0;
            foreach (var v in w)
            {
                double s0 = v + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            // This is the squared magnitude; the root is not needed to find the largest.
            double m = s1 * s1 + s2 * s2 - c * s1 * s2;
            if (m > bestMag) { bestMag = m; best = f; }
        }
        return best;
    }
}
