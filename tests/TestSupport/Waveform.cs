namespace CityDrive.Tests;

/// <summary>Measurements on rendered audio the engine's and the packages' sound tests share.</summary>
public static class Waveform
{
    /// <summary>Frequency from rising zero crossings.</summary>
    public static double ZeroCrossingHz(ReadOnlySpan<float> x, int rate)
    {
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < x.Length; i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                if (first < 0) first = i;
                else count++;
                last = i;
            }
        }
        return count == 0 ? 0 : count * (double)rate / (last - first);
    }
}
