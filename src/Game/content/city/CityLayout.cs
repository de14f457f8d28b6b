using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>
/// The whole city as plain data, generated from a seed and the number of blocks: streets, junctions,
/// every lane's centre line in driving order (with junction turns as their own short lanes; only the turns make the
/// traffic network), lots,
/// buildings, props, light and stop-line spots, a tunnel, mission kerb spots and the player start.
/// Building objects from it is <see cref="CityBuilder"/>'s job.
/// </summary>
public sealed class CityLayout
{
    // Content values a designer would tune, in one place.
    public const float BlockPitch = 80f;         // junction to junction
    public const float LaneOffset = 2.25f;       // lane centre from the road centre line
    public const float LaneWidth = 3.6f;
    public const float RoadHalfWidth = 4.25f;    // centre line to kerb
    public const float SidewalkWidth = 3.5f;
    public const float KerbHeight = 0.15f;
    public const float KerbCornerCut = 3f;        // block corners cut back at junctions
    public const float JunctionHalf = 9f;        // junction centre to stop line
    public const float CrosswalkNear = 5f, CrosswalkFar = 8.5f;
    // Where the road lanes (the player's autodrive, missions, props; not traffic segments) stop short of the
    // junctions. Traffic runs from a turn's end straight to the next junction's turns, which lie beyond the
    // start-time connection search's 35 m, so its saved successor list alone links them.
    public const float GapBeforeStop = 29f;      // road lane end to the stop line
    public const float GapAfterJunction = 17.5f; // junction exit to the next road lane start
    public const float QueueSpacing = 5.5f;      // turn lanes of one approach start one car length apart
    public const float WaypointSpacing = 7f;
    public const float ExitRunout = 1.5f;
    public const float ArcStep = 2.5f;

    public int Blocks { get; }
    public int Seed { get; }
    public bool LeftHand { get; }
    public float Side => LeftHand ? -1f : 1f;
    public List<CityJunction> Junctions { get; } = new();
    public List<CityStreet> Streets { get; } = new();
    public List<CityLane> Lanes { get; } = new();
    public List<CityLot> Lots { get; } = new();
    public List<CityProp> Props { get; } = new();
    public List<KerbSpot> KerbSpots { get; } = new();
    public TunnelSpot? Tunnel { get; private set; }
    public StartPose PlayerStart { get; private set; }
    /// <summary>Half size of the square the junction grid spans (centre line to centre line).</summary>
    public float HalfExtent => Blocks * BlockPitch * 0.5f;

    private readonly Random _rng;
    private readonly CityJunction?[,] _grid;

    public static readonly Vector3[] HeadingDir =
    {
        new(0, 0, 1), new(1, 0, 0), new(0, 0, -1), new(-1, 0, 0),
    };

    public static readonly string[] HeadingName = { "N", "E", "S", "W" };

    public static Vector3 RightOf(Vector3 d) => new(d.Z, 0, -d.X);

    public static float YawOf(Vector3 d) => MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;

    public CityLayout(int blocks, int seed, bool leftHand)
    {
        Blocks = Math.Clamp(blocks, 1, 40);
        Seed = seed;
        LeftHand = leftHand;
        _rng = new Random(unchecked(seed * 7919 + 0xC17));
        _grid = new CityJunction?[Blocks + 1, Blocks + 1];
        BuildJunctions();
        BuildStreetsAndLanes();
        BuildLots();
        BuildStreetProps();
        PickTunnel();
        PickKerbSpots();
        PickStart();
    }

    /// <summary>The layout from the settings: <c>city.blocks</c>, <c>city.leftHand</c> and the run's seed.</summary>
    public static CityLayout FromSettings()
    {
        int blocks = Settings.GetInt("city.blocks", 6);
        if (blocks < 1 || blocks > 40)
        {
            Log.Info($"city.blocks {blocks} is outside 1..40; using {Math.Clamp(blocks, 1, 40)}");
        }
        return new CityLayout(blocks, Rand.Seed, Settings.GetBool("city.leftHand", false));
    }

    public CityJunction? JunctionAt(int i, int j) => i < 0 || j < 0 || i > Blocks || j > Blocks ? null : _grid[i, j];

    public Vector3 JunctionPosition(int i, int j) => new(i * BlockPitch - HalfExtent, 0, j * BlockPitch - HalfExtent);

    private static (int di, int dj) Step(int h) => h switch { 0 => (0, 1), 1 => (1, 0), 2 => (0, -1), _ => (-1, 0) };

    private void BuildJunctions()
    {
        for (int j = 0; j <= Blocks; j++)
            for (int i = 0; i <= Blocks; i++)
            {
                var arms = new bool[4];
                for (int h = 0; h < 4; h++)
                {
                    var (di, dj) = Step(h);
                    int ni = i + di, nj = j + dj;
                    arms[h] = ni >= 0 && nj >= 0 && ni <= Blocks && nj <= Blocks;
                }
                var jn = new CityJunction { Id = Junctions.Count, I = i, J = j, Center = JunctionPosition(i, j), Arms = arms };
                Junctions.Add(jn);
                _grid[i, j] = jn;
            }
    }

    private Vector3 LaneOffsetFor(int heading) => RightOf(HeadingDir[heading]) * (LaneOffset * Side);

    private int AddLane(string name, LaneKind kind, TurnKind turn, int heading, List<Vector3> pts, int junction, string group)
    {
        var lane = new CityLane
        {
            Id = Lanes.Count, Name = name, Kind = kind, Turn = turn, Heading = heading,
            Points = pts.ToArray(), Junction = junction, Group = group,
        };
        Lanes.Add(lane);
        return lane.Id;
    }

    private static void AddLine(List<Vector3> pts, Vector3 a, Vector3 b, float spacing, bool includeStart)
    {
        float len = Vector3.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(len / spacing));
        for (int s = includeStart ? 0 : 1; s <= n; s++) pts.Add(Vector3.Lerp(a, b, s / (float)n));
    }

    private void BuildStreetsAndLanes()
    {
        // Road lanes: one per direction per street.
        var roadLane = new Dictionary<(int from, int heading), int>();
        foreach (var jn in Junctions)
            for (int h = 0; h < 4; h++)
            {
                if (!jn.Arms[h]) continue;
                var (di, dj) = Step(h);
                var to = _grid[jn.I + di, jn.J + dj]!;
                var d = HeadingDir[h];
                var off = LaneOffsetFor(h);
                var a = jn.Center + d * (JunctionHalf + GapAfterJunction) + off;
                var b = to.Center - d * (JunctionHalf + GapBeforeStop) + off;
                var pts = new List<Vector3>();
                AddLine(pts, a, b, WaypointSpacing, true);
                string name = $"Road ({jn.I},{jn.J})-({to.I},{to.J})";
                roadLane[(jn.Id, h)] = AddLane(name, LaneKind.Road, TurnKind.None, h, pts, to.Id, "Street " + name[5..]);
                if (h <= 1)
                {
                    Streets.Add(new CityStreet { From = jn.Id, To = to.Id, Heading = h, A = jn.Center, B = to.Center });
                }
            }
        foreach (var s in Streets)
        {
            s.LaneForward = roadLane[(s.From, s.Heading)];
            s.LaneBack = roadLane[(s.To, (s.Heading + 2) % 4)];
        }

        // Turn lanes: for every approach, straight / right / left where the exit exists, never a U-turn.
        var order = LeftHand ? new[] { TurnKind.Straight, TurnKind.Left, TurnKind.Right } : new[] { TurnKind.Straight, TurnKind.Right, TurnKind.Left };
        foreach (var jn in Junctions)
        {
            for (int h = 0; h < 4; h++)
            {
                int back = (h + 2) % 4;
                if (!jn.Arms[back]) continue; // nobody arrives heading h
                var d = HeadingDir[h];
                var r = RightOf(d);
                var off = LaneOffsetFor(h);
                var stop = jn.Center - d * JunctionHalf + off;
                var (bi, bj) = Step(back);
                int inLane = roadLane[(_grid[jn.I + bi, jn.J + bj]!.Id, h)];
                float poleSide = Side;
                var approach = new CityApproach
                {
                    Heading = h,
                    StopPoint = stop,
                    StopLineCenter = jn.Center - d * JunctionHalf + r * (RoadHalfWidth * 0.5f * Side),
                    StopLineWidth = RoadHalfWidth,
                    RoadLane = inLane,
                    PolePosition = jn.Center - d * (JunctionHalf + 0.5f) + r * ((RoadHalfWidth + 0.9f) * poleSide),
                    HeadPosition = stop - d * 0.5f + new Vector3(0, 5.2f, 0),
                };
                var options = order.Where(t => jn.Arms[ExitHeading(h, t)]).ToList();
                // No turning across the oncoming lane at four-way junctions: those turns lock up the lights, and
                // three turns the other way reach the same street. Elsewhere they are the only way off the ring.
                if (jn.IsFourWay) options.Remove(LeftHand ? TurnKind.Right : TurnKind.Left);
                float[] queue = options.Count == 1 ? new[] { 0f } : new[] { 2 * QueueSpacing, 0f };
                string group = $"Approach ({jn.I},{jn.J}) {HeadingName[h]}";
                for (int k = 0; k < options.Count; k++)
                {
                    var t = options[k];
                    int e = ExitHeading(h, t);
                    var pts = new List<Vector3>();
                    var start = stop - d * queue[k];
                    pts.Add(start);
                    if (queue[k] > 0) pts.Add(stop);
                    var exitPoint = jn.Center + HeadingDir[e] * JunctionHalf + LaneOffsetFor(e);
                    if (t == TurnKind.Straight) AddLine(pts, stop, exitPoint, 6f, false);
                    else
                    {
                        AddArc(pts, stop, d, HeadingDir[e], exitPoint);
                        // A short straight after the arc, so the last waypoint looks exactly down the exit road
                        // (the connection search measures its window from that heading).
                        pts.Add(exitPoint + HeadingDir[e] * ExitRunout);
                    }
                    var (ei, ej) = Step(e);
                    string name = $"Turn ({jn.I},{jn.J}) {HeadingName[h]}{t.ToString()[0]}";
                    int id = AddLane(name, LaneKind.Turn, t, h, pts, jn.Id, group);
                    approach.TurnLanes.Add(id);
                    Lanes[inLane].Next.Add(id);
                    Lanes[id].Next.Add(roadLane[(jn.Id, e)]);
                }
                jn.Approaches.Add(approach);
            }
        }
    }

    /// <summary>
    /// The lanes traffic segments are made of: the junction turns. After a turn a car runs straight along the
    /// street to a turn of the next junction, so the road lanes between are left out of the traffic network.
    /// </summary>
    public IEnumerable<CityLane> TrafficLanes => Lanes.Where(l => l.Kind == LaneKind.Turn);

    /// <summary>The turns a car may take after <paramref name="turn"/>: those of the junction its street leads to.</summary>
    public IEnumerable<int> TrafficNext(CityLane turn) => turn.Next.SelectMany(road => Lanes[road].Next);

    public static int ExitHeading(int h, TurnKind t) => t switch
    {
        TurnKind.Right => (h + 1) % 4,
        TurnKind.Left => (h + 3) % 4,
        _ => h,
    };

    /// <summary>Quarter circle from <paramref name="from"/> (heading <paramref name="d"/>) to <paramref name="to"/> (heading <paramref name="e"/>).</summary>
    private static void AddArc(List<Vector3> pts, Vector3 from, Vector3 d, Vector3 e, Vector3 to)
    {
        // The corner where the two straight lines meet; the arc's centre is opposite it.
        float radius = Vector3.Dot(to - from, d);
        var centre = from + e * radius;
        float len = radius * MathF.PI * 0.5f;
        int n = Math.Max(3, (int)MathF.Ceiling(len / ArcStep));
        for (int s = 1; s <= n; s++)
        {
            float a = s / (float)n * MathF.PI * 0.5f;
            var p = centre - e * (radius * MathF.Cos(a)) + d * (radius * MathF.Sin(a));
            pts.Add(s == n ? to : p);
        }
    }

    // ---------------- lots and buildings ----------------

    public static readonly Color[] WallPalette =
    {
        Color.FromHex(0xE8C9A8), Color.FromHex(0xD9A38F), Color.FromHex(0xE6D8A8), Color.FromHex(0xB8CFC4),
        Color.FromHex(0xA9C0D8), Color.FromHex(0xC9B8D8), Color.FromHex(0xE3E0D6), Color.FromHex(0xCFA6A0),
        Color.FromHex(0x9FB8B0), Color.FromHex(0xD8BE96),
    };

    /// <summary>Inner area of block (bi, bj) between its sidewalks, as min/max on the ground plane.</summary>
    public (Vector2 Min, Vector2 Max) BlockInner(int bi, int bj)
    {
        var a = JunctionPosition(bi, bj);
        float inset = RoadHalfWidth + SidewalkWidth;
        return (new Vector2(a.X + inset, a.Z + inset), new Vector2(a.X + BlockPitch - inset, a.Z + BlockPitch - inset));
    }

    private float R(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    private void BuildLots()
    {
        float centre = Blocks * 0.5f;
        for (int bj = 0; bj < Blocks; bj++)
            for (int bi = 0; bi < Blocks; bi++)
            {
                var (min, max) = BlockInner(bi, bj);
                double roll = _rng.NextDouble();
                if (Blocks >= 2 && roll < 0.09)
                {
                    Lots.Add(new CityLot { Kind = LotKind.Park, Min = min, Max = max });
                    ParkTrees(min, max, 14);
                    continue;
                }
                if (Blocks >= 2 && roll < 0.15)
                {
                    Lots.Add(new CityLot { Kind = LotKind.Plaza, Min = min, Max = max });
                    PlazaProps(min, max);
                    continue;
                }
                // Distance from the city centre makes the middle taller.
                float dc = MathF.Max(MathF.Abs(bi + 0.5f - centre), MathF.Abs(bj + 0.5f - centre)) / MathF.Max(1f, centre);
                float tall = 1f - 0.7f * dc;
                float midZ = (min.Y + max.Y) * 0.5f;
                for (int row = 0; row < 2; row++)
                {
                    float z0 = row == 0 ? min.Y : midZ, z1 = row == 0 ? midZ : max.Y;
                    int facing = row == 0 ? 2 : 0; // south row faces the south street
                    float x = min.X;
                    while (x < max.X - 0.01f)
                    {
                        float w = R(13f, 24f);
                        if (max.X - (x + w) < 11f) w = max.X - x;
                        var lmin = new Vector2(x, z0);
                        var lmax = new Vector2(x + w, z1);
                        x += w;
                        double kind = _rng.NextDouble();
                        if (kind < 0.08)
                        {
                            Lots.Add(new CityLot { Kind = LotKind.Parking, Min = lmin, Max = lmax, Facing = facing });
                            ParkingProps(lmin, lmax, facing);
                        }
                        else if (kind < 0.14)
                        {
                            Lots.Add(new CityLot { Kind = LotKind.Park, Min = lmin, Max = lmax, Facing = facing });
                            ParkTrees(lmin, lmax, 3);
                        }
                        else
                        {
                            var building = MakeBuilding(lmin, lmax, facing, tall);
                            Lots.Add(new CityLot { Kind = LotKind.Building, Min = lmin, Max = lmax, Facing = facing, Building = building });
                            FrontYard(building, lmin, lmax);
                        }
                    }
                }
            }
    }

    private CityBuilding MakeBuilding(Vector2 lmin, Vector2 lmax, int facing, float tall)
    {
        float setback = R(0.5f, 4.5f);
        float sideGap = R(0.8f, 2.5f);
        float depthAvail = lmax.Y - lmin.Y - setback - 1.5f;
        float depth = MathF.Min(depthAvail, R(12f, 26f));
        float width = lmax.X - lmin.X - 2 * sideGap;
        float cx = (lmin.X + lmax.X) * 0.5f;
        float front = facing == 2 ? lmin.Y + setback : lmax.Y - setback;
        float cz = facing == 2 ? front + depth * 0.5f : front - depth * 0.5f;
        int floors = Math.Max(2, (int)MathF.Round(R(2f, 4f) + R(0f, 9f) * tall * tall));
        float floorH = 3.2f;
        return new CityBuilding
        {
            Center = new Vector3(cx, KerbHeight, cz),
            HalfSize = new Vector2(width * 0.5f, depth * 0.5f),
            Height = floors * floorH + 0.6f,
            Palette = _rng.Next(WallPalette.Length),
            Facing = facing,
            FloorHeight = floorH,
            Stepped = floors >= 7 && _rng.NextDouble() < 0.5,
            RoofBox = _rng.NextDouble() < 0.6,
        };
    }

    /// <summary>Bushes between the pavement and a building that stands back far enough.</summary>
    private void FrontYard(CityBuilding b, Vector2 lmin, Vector2 lmax)
    {
        float front = b.Facing == 2 ? b.Center.Z - b.HalfSize.Y : b.Center.Z + b.HalfSize.Y;
        float lotEdge = b.Facing == 2 ? lmin.Y : lmax.Y;
        float yard = MathF.Abs(front - lotEdge);
        if (yard < 2.2f || _rng.NextDouble() < 0.4) return;
        float z = (front + lotEdge) * 0.5f;
        for (float x = b.Center.X - b.HalfSize.X + 1.2f; x < b.Center.X + b.HalfSize.X - 1f; x += R(2.2f, 3.5f))
        {
            if (MathF.Abs(x - b.Center.X) < 2.5f) continue; // keep the door clear
            Props.Add(new CityProp(PropKind.Bush, new Vector3(x, KerbHeight, z), R(0, 360), R(0.45f, 0.65f)));
        }
    }

    private void ParkTrees(Vector2 min, Vector2 max, int count)
    {
        for (int t = 0; t < count; t++)
        {
            var p = new Vector3(R(min.X + 2, max.X - 2), KerbHeight, R(min.Y + 2, max.Y - 2));
            Props.Add(new CityProp(_rng.NextDouble() < 0.8 ? PropKind.Tree : PropKind.Bush, p, R(0, 360), R(0.8f, 1.3f)));
        }
        var c = new Vector3((min.X + max.X) * 0.5f, KerbHeight, (min.Y + max.Y) * 0.5f);
        if (max.X - min.X > 30)
        {
            Props.Add(new CityProp(PropKind.Bench, c + new Vector3(3, 0, 0), 90));
            Props.Add(new CityProp(PropKind.Bench, c - new Vector3(3, 0, 0), 270));
            Props.Add(new CityProp(PropKind.Bin, c + new Vector3(0, 0, 3), 0));
        }
    }

    private void PlazaProps(Vector2 min, Vector2 max)
    {
        var c = new Vector3((min.X + max.X) * 0.5f, KerbHeight, (min.Y + max.Y) * 0.5f);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Props.Add(new CityProp(PropKind.Tree, c + dir * 18f, 0, 0.9f));
            Props.Add(new CityProp(PropKind.Bench, c + dir * 10f, a * MathUtil.Rad2Deg + 180f));
        }
        Props.Add(new CityProp(PropKind.Lamp, c + new Vector3(6, 0, 6), 0));
        Props.Add(new CityProp(PropKind.Lamp, c + new Vector3(-6, 0, -6), 180));
    }

    private void ParkingProps(Vector2 min, Vector2 max, int facing)
    {
        // Cones in a row along the back and a low fence on the sides.
        float back = facing == 2 ? max.Y - 1f : min.Y + 1f;
        for (float x = min.X + 2; x < max.X - 1.5f; x += 3f)
            Props.Add(new CityProp(PropKind.Cone, new Vector3(x, KerbHeight, back), 0));
        Props.Add(new CityProp(PropKind.Fence, new Vector3(min.X + 0.3f, KerbHeight, (min.Y + max.Y) * 0.5f), 0, max.Y - min.Y - 1));
        Props.Add(new CityProp(PropKind.Fence, new Vector3(max.X - 0.3f, KerbHeight, (min.Y + max.Y) * 0.5f), 0, max.Y - min.Y - 1));
    }

    // ---------------- street furniture ----------------

    private void BuildStreetProps()
    {
        // Woods around the city: a loose band of trees beyond the outer sidewalk that the fog swallows.
        float edge = HalfExtent + RoadHalfWidth + SidewalkWidth;
        for (int sideIdx = 0; sideIdx < 4; sideIdx++)
        {
            var outward = HeadingDir[sideIdx];
            var along = RightOf(outward);
            for (float t = -edge - 40f; t <= edge + 40f; t += 12f)
            {
                int rows = 1 + _rng.Next(3);
                for (int k = 0; k < rows; k++)
                {
                    float o = 10f + k * R(10f, 26f) + R(0f, 8f);
                    var p = outward * (edge + o) + along * (t + R(-3f, 3f));
                    p.Y = KerbHeight;
                    Props.Add(new CityProp(_rng.NextDouble() < 0.75 ? PropKind.Tree : PropKind.Bush, p, R(0, 360), R(0.9f, 1.6f)));
                }
            }
        }
        foreach (var s in Streets)
        {
            var d = HeadingDir[s.Heading];
            var r = RightOf(d);
            float start = JunctionHalf + 4f, end = BlockPitch - JunctionHalf - 4f;
            for (int sideSign = -1; sideSign <= 1; sideSign += 2)
            {
                float lateral = sideSign * (RoadHalfWidth + 0.6f);
                float yaw = YawOf(-r * sideSign);
                int n = 0;
                for (float t = start + (sideSign > 0 ? 0f : 12f); t < end; t += 24f, n++)
                {
                    var p = s.A + d * t + r * lateral;
                    p.Y = KerbHeight;
                    Props.Add(new CityProp(PropKind.Lamp, p, yaw));
                    if (_rng.NextDouble() < 0.35)
                        Props.Add(new CityProp(PropKind.Bin, p + d * 2.2f, yaw));
                    if (_rng.NextDouble() < 0.25)
                        Props.Add(new CityProp(PropKind.Bench, s.A + d * (t + 6f) + r * (sideSign * (RoadHalfWidth + SidewalkWidth - 0.8f)) + Vector3.UnitY * KerbHeight, YawOf(r * sideSign)));
                    if (_rng.NextDouble() < 0.3)
                        Props.Add(new CityProp(PropKind.Tree, s.A + d * (t + 12f) + r * (sideSign * (RoadHalfWidth + SidewalkWidth * 0.55f)) + Vector3.UnitY * KerbHeight, R(0, 360), R(0.6f, 0.8f)));
                }
                if (_rng.NextDouble() < 0.2)
                    Props.Add(new CityProp(PropKind.Hydrant, s.A + d * (BlockPitch * 0.5f + 3f) + r * lateral + Vector3.UnitY * KerbHeight, yaw));
            }
        }
        // A few road works: cones on the kerb side of random lanes, never in the lane itself.
        int works = Math.Max(1, Streets.Count / 12);
        for (int k = 0; k < works; k++)
        {
            var s = Streets[_rng.Next(Streets.Count)];
            var d = HeadingDir[s.Heading];
            var r = RightOf(d);
            float t = BlockPitch * 0.5f;
            for (int c = 0; c < 5; c++)
                Props.Add(new CityProp(PropKind.Cone, s.A + d * (t + c * 1.5f) + r * (RoadHalfWidth + 1.8f) + Vector3.UnitY * KerbHeight, 0));
        }
    }

    private void PickTunnel()
    {
        if (Streets.Count == 0) return;
        // A covered stretch in the middle of the south ring road, away from the player's start.
        int idx = Streets.FindIndex(s => s.Heading == 1 && Junctions[s.From].J == 0 && Junctions[s.From].I == Blocks / 2);
        if (idx < 0) idx = 0;
        var st = Streets[idx];
        var d = HeadingDir[st.Heading];
        var c = (st.A + st.B) * 0.5f;
        float width = 2 * (RoadHalfWidth + SidewalkWidth);
        Tunnel = new TunnelSpot(c + new Vector3(0, 3f, 0), new Vector3(width, 6f, 30f), YawOf(d), idx);
        // No lamps or trees inside the tunnel.
        Props.RemoveAll(p => InTunnel(p.Position, 1.5f));
    }

    public bool InTunnel(Vector3 p, float margin = 0f)
    {
        if (Tunnel is not TunnelSpot t) return false;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -t.Yaw * MathUtil.Deg2Rad);
        var local = Vector3.Transform(p - t.Center, q);
        return MathF.Abs(local.X) <= t.Size.X * 0.5f + margin && MathF.Abs(local.Z) <= t.Size.Z * 0.5f + margin;
    }

    private void PickKerbSpots()
    {
        int count = Math.Min(8, Math.Max(4, Streets.Count / 6));
        var used = new HashSet<int>();
        for (int k = 0; k < count * 4 && KerbSpots.Count < count; k++)
        {
            int si = _rng.Next(Streets.Count);
            if (!used.Add(si) || (Tunnel is TunnelSpot t && t.Street == si)) continue;
            var s = Streets[si];
            bool forward = _rng.Next(2) == 0;
            int lane = forward ? s.LaneForward : s.LaneBack;
            int h = Lanes[lane].Heading;
            var d = HeadingDir[h];
            var mid = (s.A + s.B) * 0.5f;
            var p = mid + RightOf(d) * ((RoadHalfWidth + 1.5f) * Side) + Vector3.UnitY * KerbHeight;
            KerbSpots.Add(new KerbSpot(p, YawOf(d), lane));
        }
    }

    // Start bays: a lay-by cut into the pavement on the kerb side of the start street, off the traffic lane, one
    // parking slot per player (chosen by user id), so a waiting car is never in the way of traffic.
    public const int StartSlotCount = 8;
    public const float BayLength = 6.5f;       // one slot, kerb-wise
    public const float BayDepth = 2.6f;        // from the kerb line into the pavement
    public const float BayTaper = 3f;          // the slanted ends of the lay-by
    public const float BayFirst = 14f;         // junction centre to the first bay's start
    public const int FirstSlotBay = 2;          // the bay of slot 0

    /// <summary>Where players start: slot 0 first (the single player's).</summary>
    public List<StartPose> StartSlots { get; } = new();

    public StartBay? Bay { get; private set; }

    private void PickStart()
    {
        // On the west ring road heading north, from the first junction up towards the light of the next one.
        var jn = _grid[0, 0]!;
        int lane = Lanes.First(l => l.Kind == LaneKind.Road && l.Heading == 0 && l.Name.StartsWith("Road (0,0)", StringComparison.Ordinal)).Id;
        var d = HeadingDir[0];
        var inward = RightOf(d) * Side;
        var kerbStart = jn.Center + d * (BayFirst - BayTaper) + inward * RoadHalfWidth;
        var kerbEnd = jn.Center + d * (BayFirst + StartSlotCount * BayLength + BayTaper) + inward * RoadHalfWidth;
        Bay = new StartBay(kerbStart, kerbEnd, d, inward, BayDepth, BayTaper);
        // Slot 0 is the third bay, beside the start of the road lane (where a lone player has always started); the
        // others follow it up the street, the last two come round to the first bays.
        for (int k = 0; k < StartSlotCount; k++)
        {
            int bay = (k + FirstSlotBay) % StartSlotCount;
            var p = jn.Center + d * (BayFirst + (bay + 0.5f) * BayLength) + inward * (RoadHalfWidth + BayDepth * 0.5f);
            StartSlots.Add(new StartPose(p + Vector3.UnitY * 0.6f, YawOf(d), lane));
        }
        PlayerStart = StartSlots[0];

        // Nothing stands in the lay-by, and no mission zone waits in it.
        bool InBay(Vector3 p)
        {
            var rel = p - jn.Center;
            float along = Vector3.Dot(rel, d), across = Vector3.Dot(rel, inward);
            return along > BayFirst - BayTaper - 1f && along < BayFirst + StartSlotCount * BayLength + BayTaper + 1f
                && across > RoadHalfWidth - 0.5f && across < RoadHalfWidth + BayDepth + 0.4f;
        }
        Props.RemoveAll(p => InBay(p.Position));
        KerbSpots.RemoveAll(k => InBay(k.Position));
    }
}
