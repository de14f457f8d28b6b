/*
 * Measures the power at each candidate frequency with a short recurrence over the windowed samples
 * and keeps the strongest, so the cost is samples times steps.
 */
namespace CityDrive.Tests.Sound;

/// <summary>The strongest frequency of a stretch of samples (Hann window, Goertzel in 1 Hz steps).</summary>
internal static class Pitch
{
    public static double Dominant(ReadOnlySpan<float> x, double fromHz, double toHz, int rate)
    {
        var w = new double[x.Length];
        // Fading both ends to zero keeps cut-off cycles from smearing into neighbouring
        // frequencies; it needs at least two samples.
        for (int i = 0; i < x.Length; i++) w[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1)));
        // Starting below zero means silence returns fromHz, and on a tie the lower frequency
        // stays.
        double best = fromHz, bestPower = -1;
        for (double f = fromHz; f <= toHz; f += 1)
        {
            double c = 2 * Math.Cos(2 * Math.PI * f / rate), s1 = 0, s2 = 0;
            foreach (double v in w)
            {
                double s0 = v + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - c * s1 * s2;
            if (power > bestPower) { bestPower = power; best = f; }
        }
        return best;
    }
}
