using CityDrive.Engine;

namespace CityDrive.Sound;

/// <summary>A plain engine loop whose pitch follows the rear-left wheel's spin: the simple alternative to the engine-sound package.</summary>
public sealed class EngineSound : Behaviour
{
    public WheelCollider? wheelRl;
    public AudioSource? _source;
    public float minPitch = 1f;
    public float flatoutSpeed = 20f;
    public float pitchSpeed = 0.05f;

    protected override void Update()
    {
        if (wheelRl == null || _source == null) return;
        _source.Pitch = NextPitch(_source.Pitch, wheelRl.Rpm, minPitch, flatoutSpeed, pitchSpeed);
    }

    internal static float NextPitch(float current, float wheelRpm, float minPitch, float flatoutSpeed, float pitchSpeed)
    {
        float target = minPitch + MathF.Abs(wheelRpm) / flatoutSpeed;
        float next = current + (target - current) * MathUtil.Clamp01(pitchSpeed);
        return MathUtil.Clamp(float.IsNaN(next) ? minPitch : next, 0f, 2f);
    }
}
