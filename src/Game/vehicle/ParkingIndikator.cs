using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Vehicle;

/// <summary>Makes a marker pulse in size: the scale is nudged by a sine each physics step, so it swings about where it started.</summary>
public sealed class ParkingIndikator : Behaviour
{
    public SceneObject? indikator;
    public float speedScale = 1f;
    public float heightScale = 0.1f;

    protected override void FixedUpdate()
    {
        if (indikator == null) return;
        float s = MathF.Sin(speedScale * Time.TimeSinceStart);
        indikator.Transform.LocalScale += new Vector3(heightScale * s);
    }
}
