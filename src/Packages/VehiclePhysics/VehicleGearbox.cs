using CityDrive.Engine;

namespace CityDrive.Packages.VehiclePhysics;

/// <summary>An automatic gearbox: forward ratios, reverse, final drive, shift points and a shift event.</summary>
public sealed class VehicleGearbox
{
    public float[] Ratios { get; set; } = { 3.3f, 2.1f, 1.5f, 1.15f, 0.92f };
    public float ReverseRatio { get; set; } = 3.2f;
    public float FinalDrive { get; set; } = 3.6f;
    public float Efficiency { get; set; } = 0.9f;

    /// <summary>Upshift engine speed as a fraction of the maximum: light throttle shifts early, full throttle late.</summary>
    public float UpshiftLight { get; set; } = 0.45f;
    public float UpshiftFull { get; set; } = 0.88f;
    public float DownshiftFraction { get; set; } = 0.3f;

    /// <summary>Seconds without drive while a gear changes.</summary>
    public float ShiftTime { get; set; } = 0.22f;

    /// <summary>-1 reverse, 1.. forward gears (1-based).</summary>
    public int Gear { get; private set; } = 1;

    public bool Shifting => _shiftLeft > 0f;

    /// <summary>Raised with the old and the new gear when a change begins.</summary>
    public event Action<int, int>? Shifted;

    private float _shiftLeft;

    public int ForwardGears => Ratios.Length;

    /// <summary>Overall ratio of the current gear, signed: negative in reverse.</summary>
    public float TotalRatio => Gear < 0 ? -ReverseRatio * FinalDrive : RatioOf(Gear) * FinalDrive;

    private float RatioOf(int gear) => Ratios.Length == 0 ? 1f : Ratios[MathUtil.Clamp(gear, 1, Ratios.Length) - 1];

    public void Select(int gear)
    {
        if (gear == 0) gear = 1;
        gear = gear < 0 ? -1 : Math.Min(gear, Math.Max(1, Ratios.Length));
        if (gear == Gear) return;
        int old = Gear;
        Gear = gear;
        _shiftLeft = ShiftTime;
        Shifted?.Invoke(old, gear);
    }

    /// <summary>One automatic step: picks a gear from the engine speed the wheels would give.</summary>
    public void Step(float wheelRpm, float throttle, float maxRpm, float dt)
    {
        if (_shiftLeft > 0f) { _shiftLeft -= dt; return; }
        if (Gear < 1) return;
        float rpm = MathF.Abs(wheelRpm) * RatioOf(Gear) * FinalDrive;
        float up = maxRpm * MathUtil.Lerp(UpshiftLight, UpshiftFull, throttle);
        float down = maxRpm * DownshiftFraction;
        // Each change must land well inside the band of the new gear, or the box would hunt between two.
        if (Gear < Ratios.Length && rpm > up)
        {
            float higher = MathF.Abs(wheelRpm) * RatioOf(Gear + 1) * FinalDrive;
            if (higher > down * 1.15f) Select(Gear + 1);
        }
        else if (Gear > 1 && rpm < down)
        {
            float lower = MathF.Abs(wheelRpm) * RatioOf(Gear - 1) * FinalDrive;
            if (lower < up * 0.85f) Select(Gear - 1);
        }
    }

    internal void Reset()
    {
        Gear = 1;
        _shiftLeft = 0f;
    }
}
