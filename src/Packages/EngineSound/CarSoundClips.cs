using CityDrive.Engine;

namespace CityDrive.Packages.EngineSound;

/// <summary>
/// Synthesized vehicle clips: three two-tone car horns and a wailing police siren whose loop is seamless.
/// Made once on first use and shared.
/// </summary>
public static class CarSoundClips
{
    private const int Rate = AudioSystem.DefaultSampleRate;

    private static AudioClip[]? _horns;
    private static AudioClip? _siren;

    /// <summary>"horn high", "horn low", "horn double": different tone pairs and patterns.</summary>
    public static IReadOnlyList<AudioClip> Horns => _horns ??= new[]
    {
        Horn("horn high", 480f, 600f, new[] { (0f, 0.7f) }),
        Horn("horn low", 330f, 415f, new[] { (0f, 0.9f) }),
        Horn("horn double", 415f, 523f, new[] { (0f, 0.22f), (0.32f, 0.55f) }),
    };

    /// <summary>One 4-second wail, up and back down, to play looping.</summary>
    public static AudioClip PoliceSiren => _siren ??= Siren("police siren", 650f, 1450f, 4f);

    /// <summary>Two detuned reed-like tones, each a full harmonic series, softly saturated, sounding in the given (start, end) spans.</summary>
    internal static AudioClip Horn(string name, float low, float high, (float Start, float End)[] spans)
    {
        float length = spans[^1].End + 0.05f;
        var s = new float[(int)(length * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = 0f;
            foreach (var (start, end) in spans)
            {
                if (t < start || t > end + 0.04f) continue;
                float attack = Math.Clamp((t - start) / 0.012f, 0f, 1f);
                float release = t <= end ? 1f : 1f - (t - end) / 0.04f;
                env = Math.Max(env, attack * release);
            }
            if (env <= 0f) continue;
            float v = 0f;
            for (int h = 1; h <= 14; h++)
            {
                float w = 1f / h;
                v += w * MathF.Sin(2 * MathF.PI * low * h * t);
                v += w * 0.9f * MathF.Sin(2 * MathF.PI * high * h * t + h);
            }
            s[i] = MathF.Tanh(v * 0.9f) * env;
        }
        Normalize(s, 0.8f);
        return AudioClip.Create(name, s, 1, Rate);
    }

    /// <summary>A square-ish tone sweeping smoothly between two pitches; the base pitch is nudged so the loop holds whole cycles.</summary>
    internal static AudioClip Siren(string name, float low, float high, float period)
    {
        int n = (int)(period * Rate);
        // Frequency f(t) = mid - span cos(2 pi t / period): its mean is mid, so one period holds mid * period cycles.
        float mid = MathF.Round((low + high) / 2f * period) / period;
        float span = (high - low) / 2f;
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = mid - span * Math.Cos(2 * Math.PI * t / period);
            double p = 2 * Math.PI * phase;
            s[i] = (float)(Math.Sin(p) + Math.Sin(3 * p) / 3 * 0.6 + Math.Sin(5 * p) / 5 * 0.3);
            phase += f / Rate;
            phase -= Math.Floor(phase);
        }
        Normalize(s, 0.7f);
        return AudioClip.Create(name, s, 1, Rate);
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
