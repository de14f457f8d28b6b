using System.Numerics;

namespace CityDrive.Content;

public enum LaneKind { Road, Turn }

public enum TurnKind { None, Straight, Right, Left }

public enum LotKind { Building, Park, Plaza, Parking }

public enum PropKind { Lamp, Bin, Bench, Cone, Fence, Tree, Bush, Hydrant }

/// <summary>One drivable lane: its centre line in driving order and the lanes a car may take after it.</summary>
public sealed class CityLane
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public LaneKind Kind { get; init; }
    public TurnKind Turn { get; init; }
    /// <summary>Heading index at the lane's start (0 north +Z, 1 east +X, 2 south -Z, 3 west -X).</summary>
    public int Heading { get; init; }
    public Vector3[] Points { get; init; } = Array.Empty<Vector3>();
    /// <summary>Junction a turn lane crosses, or the junction a road lane leads into.</summary>
    public int Junction { get; init; }
    /// <summary>Name of the group object that holds this lane's segment (successor candidates are grouped).</summary>
    public string Group { get; init; } = "";
    public List<int> Next { get; } = new();

    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < Points.Length; i++) l += Vector3.Distance(Points[i - 1], Points[i]);
            return l;
        }
    }
}

/// <summary>Where one road enters a junction: the stop line and the turn lanes that start there.</summary>
public sealed class CityApproach
{
    public int Heading { get; init; }
    /// <summary>Lane centre at the stop line.</summary>
    public Vector3 StopPoint { get; init; }
    /// <summary>Middle of the stop line across the lane, and its length.</summary>
    public Vector3 StopLineCenter { get; init; }
    public float StopLineWidth { get; init; }
    public int RoadLane { get; init; }
    public List<int> TurnLanes { get; } = new();
    /// <summary>Light pole on the kerb corner at the approach's driving side.</summary>
    public Vector3 PolePosition { get; init; }
    /// <summary>Where the light head hangs from the pole's arm, above the lane just behind the stop line.</summary>
    public Vector3 HeadPosition { get; init; }
}

public sealed class CityJunction
{
    public int Id { get; init; }
    public int I { get; init; }
    public int J { get; init; }
    public Vector3 Center { get; init; }
    /// <summary>Which neighbours exist, by heading index.</summary>
    public bool[] Arms { get; init; } = new bool[4];
    public int ArmCount => Arms.Count(a => a);
    public bool IsFourWay => ArmCount == 4;
    public string Name => $"Junction ({I},{J})";
    public List<CityApproach> Approaches { get; } = new();
}

/// <summary>A road between two neighbouring junctions, both directions.</summary>
public sealed class CityStreet
{
    public int From { get; init; }
    public int To { get; init; }
    /// <summary>Heading index from <see cref="From"/> to <see cref="To"/> (north or east).</summary>
    public int Heading { get; init; }
    public Vector3 A { get; init; }
    public Vector3 B { get; init; }
    public int LaneForward { get; set; }
    public int LaneBack { get; set; }
}

public sealed record CityBuilding
{
    /// <summary>Footprint centre on the ground and half sizes (x, z), height.</summary>
    public Vector3 Center { get; init; }
    public Vector2 HalfSize { get; init; }
    public float Height { get; init; }
    public int Palette { get; init; }
    /// <summary>Heading index of the street the front faces.</summary>
    public int Facing { get; init; }
    public float FloorHeight { get; init; } = 3.2f;
    public bool Stepped { get; init; }
    public bool RoofBox { get; init; }
}

public sealed class CityLot
{
    public LotKind Kind { get; init; }
    public Vector2 Min { get; init; }
    public Vector2 Max { get; init; }
    public CityBuilding? Building { get; init; }
    public int Facing { get; init; }
}

public readonly record struct CityProp(PropKind Kind, Vector3 Position, float Yaw, float Size = 1f);

/// <summary>A kerb spot beside a lane where a mission can put a zone.</summary>
public readonly record struct KerbSpot(Vector3 Position, float Yaw, int Lane);

/// <summary>A covered stretch of road; the sound work puts its reverb volume here.</summary>
public readonly record struct TunnelSpot(Vector3 Center, Vector3 Size, float Yaw, int Street);

public readonly record struct StartPose(Vector3 Position, float Yaw, int Lane);

/// <summary>
/// The start lay-by: its opening on the kerb line (start and end, in driving order), the street's direction, the
/// direction into the pavement, how deep it is cut and how long its slanted ends are.
/// </summary>
public readonly record struct StartBay(Vector3 KerbStart, Vector3 KerbEnd, Vector3 Along, Vector3 Inward, float Depth, float Taper)
{
    /// <summary>The lay-by's outline on the ground plane (x, z), kerb start first, going round through its back.</summary>
    public Vector2[] Corners()
    {
        Vector2 F(Vector3 v) => new(v.X, v.Z);
        return
        [
            F(KerbStart), F(KerbStart + Along * Taper + Inward * Depth), F(KerbEnd - Along * Taper + Inward * Depth), F(KerbEnd),
        ];
    }
}
