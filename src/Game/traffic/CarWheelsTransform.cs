using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>The wheel models of a traffic car; the second rear pair of a six-wheeler is only posed.</summary>
public sealed class CarWheelsTransform
{
    public Transform? frontRight;
    public Transform? frontLeft;
    public Transform? backRight;
    public Transform? backLeft;
    public Transform? backRight2;
    public Transform? backLeft2;
}
