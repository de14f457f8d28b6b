namespace CityDrive.Packages.EngineSound;

/// <summary>State-variable filter: low-pass and band-pass outputs with a movable cutoff and resonance.</summary>
internal struct Resonator
{
    private float _low, _band;

    public float Low => _low;

    public float Band => _band;

    /// <summary>One sample; <paramref name="f"/> = 2 sin(pi fc / rate), <paramref name="damping"/> = 1 / Q.</summary>
    public void Process(float input, float f, float damping)
    {
        _low += f * _band;
        float high = input - _low - damping * _band;
        _band += f * high;
        if (_band is > -1e-20f and < 1e-20f) _band = 0;
    }

    public static float Coefficient(float cutoffHz, float sampleRate) =>
        2f * MathF.Sin(MathF.PI * Math.Clamp(cutoffHz, 10f, sampleRate / 6f) / sampleRate);
}
