using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>Scene-wide cache of the "TF-01" connection points, shared by every road segment.</summary>
public sealed class Tf01 : Behaviour
{
    public const string PointName = "TF-01";

    public Transform[] tf01 = Array.Empty<Transform>();
    public bool tested;

    // Where the points stood at the scan, and in which frame: the segments' ring search runs once per segment
    // over every point at scene start, and world positions through the hierarchy are not free. Within the frame
    // of the scan nothing has moved yet, so those positions stand in for the live ones.
    private System.Numerics.Vector3[] _scanned = Array.Empty<System.Numerics.Vector3>();
    private long _scanFrame = -1;

    internal System.Numerics.Vector3[]? FreshPositions => _scanFrame == Time.FrameCount ? _scanned : null;

    /// <summary>Scans the scene once; points created later are never seen.</summary>
    public Transform[] getTF01()
    {
        if (tested) return tf01;
        var found = new List<Transform>();
        foreach (var o in SceneObject.World.AllObjects())
            if (o.ActiveInHierarchy && string.Equals(o.Name, PointName, StringComparison.Ordinal)) found.Add(o.Transform);
        tf01 = found.ToArray();
        _scanned = tf01.Select(t => t.Position).ToArray();
        _scanFrame = Time.FrameCount;
        tested = true;
        return tf01;
    }
}
