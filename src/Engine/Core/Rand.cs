namespace CityDrive.Engine;

/// <summary>The one seeded random source of a run, so that a run repeats from <c>--seed</c>.</summary>
public static class Rand
{
    private static Random _random = new(0);

    public static int Seed { get; private set; }

    public static void Init(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Integer in [min, max): max is excluded; returns min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble is [0,1); scaling by the next float above 1 makes max reachable.
        double t = Math.Min(1.0, _random.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    public static float Value => Range(0f, 1f);

    /// <summary>A child generator for content that must not shift the main sequence.</summary>
    public static Random Fork(int salt) => new(unchecked(Seed * 7919 + salt));
}
