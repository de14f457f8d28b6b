using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>Turns its object slowly about the vertical axis (the garage's car stand).</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 14f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.DeltaTime);
}
