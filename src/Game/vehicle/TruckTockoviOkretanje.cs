using CityDrive.Engine;

namespace CityDrive.Vehicle;

/// <summary>Extra wheel models (a truck's extra axles) turn with one reference wheel.</summary>
public sealed class TruckTockoviOkretanje : Behaviour
{
    public WheelCollider? referenceWheelCollider;
    public SceneObject[] tockovi = Array.Empty<SceneObject>();

    protected override void Update()
    {
        if (referenceWheelCollider == null) return;
        referenceWheelCollider.GetWorldPose(out _, out var rotation);
        foreach (var t in tockovi)
            if (t != null) t.Transform.Rotation = rotation;
    }
}
