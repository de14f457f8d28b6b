using System.Numerics;

namespace CityDrive.Damage;

/// <summary>The undamaged mesh-local vertex positions of one body mesh.</summary>
public struct permaVertsColl
{
    public Vector3[] permaVerts;
}
