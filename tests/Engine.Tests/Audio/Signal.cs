/*
 * Makes mono test clips, pulls stereo audio out of a mixer and measures it. Tests usually go from
 * Sine or Constant through Mix to Channel, then take the energy or the last audible sample of one
 * side. The helpers keep no state; playback position lives in the mixer and its sources.
 */
using CityDrive.Engine;
namespace CityDrive.Tests.Audio;

/// <summary>Small measurements on mixed buffers.</summary>
internal static class Signal
{
    public static AudioClip Sine(float hz, float seconds, int rate = 44100, float amplitude = 1f)
    {
        // The cast drops a fraction of a sample, so a clip can be slightly shorter than asked.
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.Create($"sine {hz}", s, 1, rate);
    }

    public static AudioClip Constant(float value, int frames, int rate = 44100)
    {
        var s = new float[frames];
        Array.Fill(s, value);
        return AudioClip.Create("dc", s, 1, rate);
    }

    /// <summary>Mixes <paramref name="frames"/> frames in device-sized pieces and returns the interleaved result.</summary>
    public static float[] Mix(AudioMixer mixer, int frames, int piece = 735)
    {
        var all = new float[frames * 2];
        for (int at = 0; at < frames;)
        {
            // The last piece is cut to fit: 1000 frames are mixed as 735 and 265.
            int n = Math.Min(piece, frames - at);
            mixer.Mix(all.AsSpan(at * 2, n * 2), n);
            at += n;
        }
        return all;
    }

    /// <summary>
    /// Channel 0 is left and 1 is right: from 10, 20, 11, 21, channel 1 gives 20, 21.
    /// </summary>
    public static float[] Channel(float[] stereo, int channel)
    {
        var c = new float[stereo.Length / 2];
        for (int i = 0; i < c.Length; i++) c[i] = stereo[2 * i + channel];
        return c;
    }

    /// <summary>Index of the last sample louder than <paramref name="threshold"/>, or -1.</summary>
    public static int LastAudible(ReadOnlySpan<float> x, float threshold = 1e-4f)
    {
        for (int i = x.Length - 1; i >= 0; i--)
            if (Math.Abs(x[i]) > threshold) return i;
        return -1;
    }

    /// <summary>
    /// A plain sum of squares, not divided by the length, so compare windows of equal size.
    /// </summary>
    public static double Energy(ReadOnlySpan<float> x)
    {
        double e = 0;
        foreach (var v in x) e += v * v;
        return e;
    }
}
