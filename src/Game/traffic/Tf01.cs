using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>Scene-wide cache of the "TF-01" connection points, shared by every road segment.</summary>
public sealed class Tf01 : Behaviour
{
    public const string PointName = "TF-01";

    public Transform[] tf01 = Array.Empty<Transform>();
    public bool tested;

    /// <summary>Scans the scene once; points created later are never seen.</summary>
    public Transform[] getTF01()
    {
        if (tested) return tf01;
        var found = new List<Transform>();
        foreach (var o in SceneObject.World.AllObjects())
            if (o.ActiveInHierarchy && string.Equals(o.Name, PointName, StringComparison.Ordinal)) found.Add(o.Transform);
        tf01 = found.ToArray();
        tested = true;
        return tf01;
    }
}
