using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Packages.SkidMarks;

/// <summary>
/// Sits on a wheel collider's object: while the tyre slides over the ground it lays a dark mark on the road and
/// puffs smoke from <see cref="Smoke"/>, both stronger the harder it slides. The slide is the speed of the tyre's
/// contact patch over the ground, from the car's <see cref="Body"/> and the wheel's spin.
/// </summary>
public sealed class SkidEmitter : Behaviour
{
    private WheelCollider? _wheel;
    private SkidStrip _strip;
    private float _smokeCarry;

    /// <summary>The car's rigid body.</summary>
    public Rigidbody? Body { get; set; }

    /// <summary>Tyre smoke of this wheel's side; none means marks only.</summary>
    public ParticleEmitter? Smoke { get; set; }

    /// <summary>Sliding speed, m/s, from which the tyre marks the road.</summary>
    public float SlipThreshold { get; set; } = 2.5f;

    /// <summary>Sliding speed of the darkest mark and the thickest smoke.</summary>
    public float FullSlip { get; set; } = 8f;

    public float MarkWidth { get; set; } = 0.22f;

    /// <summary>Smoke puffs per second at full slide.</summary>
    public float SmokeRate { get; set; } = 36f;

    /// <summary>How hard the tyre slid in the last physics step, 0..1 (0 = it grips).</summary>
    public float Intensity { get; private set; }

    /// <summary>Sliding speed of the contact patch in the last physics step, m/s.</summary>
    public float SlipSpeed { get; private set; }

    public bool IsSkidding => Intensity > 0f;

    protected override void FixedUpdate()
    {
        _wheel ??= GetComponent<WheelCollider>();
        if (_wheel == null || Body == null || !_wheel.GetGroundHit(out var hit))
        {
            Stop();
            return;
        }
        SlipSpeed = SlideSpeed(Body.GetPointVelocity(hit.Point), hit.ForwardDir, hit.SidewaysDir, _wheel.Rpm, _wheel.Radius);
        Intensity = Strength(SlipSpeed, SlipThreshold, FullSlip);
        if (Intensity <= 0f)
        {
            _strip.End();
            return;
        }
        SkidMarkField.Instance.Extend(ref _strip, hit.Point, hit.Normal, MarkWidth, Intensity);
        if (Smoke != null)
        {
            _smokeCarry += SmokeRate * Intensity * Time.DeltaTime;
            int puffs = (int)_smokeCarry;
            _smokeCarry -= puffs;
            if (puffs > 0) Smoke.Emit(hit.Point + hit.Normal * 0.3f, Body.GetPointVelocity(hit.Point) * 0.25f, puffs);
        }
    }

    protected override void OnDisable() => Stop();

    private void Stop()
    {
        Intensity = 0f;
        SlipSpeed = 0f;
        _strip.End();
    }

    /// <summary>
    /// Speed of the contact patch over the ground: the sideways part of the ground speed, and the difference
    /// between the tread's speed (spin times radius) and the ground speed along the tyre.
    /// </summary>
    internal static float SlideSpeed(Vector3 groundVelocity, Vector3 forward, Vector3 sideways, float rpm, float radius)
    {
        float along = Vector3.Dot(groundVelocity, forward);
        float across = Vector3.Dot(groundVelocity, sideways);
        float tread = rpm * MathF.Tau / 60f * radius;
        float spin = tread - along;
        return MathF.Sqrt(spin * spin + across * across);
    }

    internal static float Strength(float slide, float threshold, float full) =>
        slide <= threshold ? 0f : MathUtil.Clamp01((slide - threshold) / MathF.Max(full - threshold, 0.01f));
}
