/*
 * Reduces mixed audio to numbers a test can assert on. MixLeft renders a mixer and keeps one
 * channel, and the other methods turn a span of samples into a level or a frequency. Magnitude and
 * Dominant share one Hann window and one Goertzel filter. No state is kept between calls.
 */
using CityDrive.Engine;

namespace CityDrive.Tests.EngineSound;

/// <summary>Measurements on mixed sound for the engine-sound tests.</summary>
internal static class Sound
{
    public const int Rate = 44100;

    public static float[] MixLeft(AudioMixer mixer, int frames)
    {
        var stereo = new float[frames * 2];
        for (int at = 0; at < frames;)
        {
            // Mixes in blocks of 735 frames, 1/60 s at Rate, with a shorter last one: 1000 frames
            // become 735 and 265.
            int n = Math.Min(735, frames - at);
            mixer.Mix(stereo.AsSpan(at * 2, n * 2), n);
            at += n;
        }
        var left = new float[frames];
        for (int i = 0; i < frames; i++) left[i] = stereo[2 * i];
        return left;
    }

    /// <summary>Magnitude of one frequency (Goertzel), Hann-windowed.</summary>
    public static double Magnitude(ReadOnlySpan<float> x, double hz, int rate = Rate) => MagnitudeOfWindowed(Hann(x), hz, rate);

    /// <summary>
    /// Weights run from 0 at both ends to 1 in the middle, which limits leakage from tones that
    /// don't fit the span exactly. Needs at least two samples, because the divisor is the length
    /// minus one.
    /// </summary>
    private static double[] Hann(ReadOnlySpan<float> x)
    {
        var w = new double[x.Length];
        for (int i = 0; i < x.Length; i++) w[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1)));
        return w;
    }

    private static double MagnitudeOfWindowed(double[] x, double hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        int n = x.Length;
        for (int i = 0; i < n; i++)
        {
            double s0 = x[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // Rounding can push the power slightly below zero, so it is clamped before the root.
        // Dividing by n makes spans of different length comparable: a steady sine of amplitude 1
        // reads about 0.25.
        return Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - c * s1 * s2)) / n;
    }

    /// <summary>The strongest frequency between <paramref name="fromHz"/> and <paramref name="toHz"/>, in 1 Hz steps.</summary>
    public static double Dominant(ReadOnlySpan<float> x, double fromHz, double toHz, int rate = Rate)
    {
        double best = fromHz, bestMag = -1;
        var windowed = Hann(x);
        for (double f = fromHz; f <= toHz; f += 1)
        {
            double m = MagnitudeOfWindowed(windowed, f, rate);
            // The strict comparison keeps the lower frequency on a tie, so silence returns fromHz.
            if (m > bestMag) { bestMag = m; best = f; }
        }
        return best;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double e = 0;
        foreach (var v in x) e += v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(e / x.Length);
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>Energy above roughly <paramref name="hz"/>: the signal minus a one-pole low-pass of it.</summary>
    public static double HighBandRms(ReadOnlySpan<float> x, float hz, int rate = Rate)
    {
        float a = MathF.Exp(-2 * MathF.PI * hz / rate), low = 0;
        double e = 0;
        foreach (var v in x)
        {
            low = v + (low - v) * a;
            e += (v - low) * (v - low);
        }
        return Math.Sqrt(e / Math.Max(1, x.Length));
    }
}
