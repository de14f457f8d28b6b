using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>Gently pulses its object's size so a button that appears is noticed.</summary>
public sealed class HudPulse : Behaviour
{
    public float rate = 2.2f;
    public float amount = 0.07f;

    protected override void Update()
    {
        float s = 1f + amount * MathF.Sin(Time.TimeSinceStart * rate * MathF.PI * 2f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
