using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>A traffic car's tuning. Cars hold a reference, so a record can be shared or swapped while driving.</summary>
public sealed class CarSetting
{
    public bool showNormalGizmos;
    public Transform? carSteer;
    public float springs = 25000f;
    public float dampers = 1500f;
    public float carPower = 120f;
    public float brakePower = 8f;
    public float limitSpeed = 30f;
    public float maxSteerAngle = 40f;

    public CarSetting Clone() => (CarSetting)MemberwiseClone();
}
