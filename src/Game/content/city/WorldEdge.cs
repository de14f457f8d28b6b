using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>
/// The edge of the world: a concrete wall with a steel rail on a grass verge just outside the ring road's sidewalk,
/// backed by thick static colliders no car can pass or climb, and low-poly hills with tree clusters rising behind it,
/// so the flat ground plane's far edge stays hidden. Meshes are merged per chunk and surface like the rest of the city.
/// </summary>
public static class WorldEdge
{
    public const float Verge = 5f;                 // grass between the outer sidewalk and the wall
    public const float WallHeight = 1.15f;
    public const float WallThickness = 0.6f;
    public const float ColliderHeight = 9f;        // far above any car's roof, so nothing climbs over
    public const float ColliderDepth = 8f;         // thick enough that no car crosses it within one physics step
    public const float ColliderPiece = 40f;        // long walls are split so each box stays well proportioned
    public const float ChunkSize = 240f;           // meshes per chunk, so the renderer can cull the far side

    private static readonly Color WallFace = Color.FromHex(0xB2ACA2);
    private static readonly Color WallCap = Color.FromHex(0xC9C3B8);
    private static readonly Color WallFoot = Color.FromHex(0x8E8981);
    private static readonly Color RailSteel = Color.FromHex(0x9AA3AD);
    private static readonly Color RailPost = Color.FromHex(0x6B727B);
    private static readonly Color[] HillGreens =
    {
        Color.FromHex(0x7B9A5E), Color.FromHex(0x7FA062), Color.FromHex(0x71915A), Color.FromHex(0x688852),
        Color.FromHex(0x5F7F4C), Color.FromHex(0x86A567),
    };
    private static readonly Color HillDry = Color.FromHex(0x9AA06A);
    private static readonly Color Rock = Color.FromHex(0x8E8A7E);
    private static readonly Color[] Conifers = { Color.FromHex(0x3F6B45), Color.FromHex(0x4A7A4A), Color.FromHex(0x36603F) };

    // Outward distance from the wall to each ring of the hill mesh, and the ridge profile over those rings.
    private static readonly float[] RingDistance = { 0.6f, 5f, 13f, 25f, 42f, 64f, 92f, 128f, 172f, 230f };
    private static readonly float[] RingHeight = { 0.9f, 2.2f, 5f, 9f, 15f, 22f, 29f, 34f, 33f, 30f };

    /// <summary>Half size of the square on which the wall's inner face stands (the playable area is inside it).</summary>
    public static float WallHalf(CityLayout layout) =>
        layout.HalfExtent + CityLayout.RoadHalfWidth + CityLayout.SidewalkWidth + Verge;

    /// <summary>True when a point on the ground lies inside the wall's inner face.</summary>
    public static bool Inside(CityLayout layout, Vector3 p)
    {
        float w = WallHalf(layout);
        return MathF.Abs(p.X) < w && MathF.Abs(p.Z) < w;
    }

    /// <summary>
    /// Where something standing at (x, z) touches the ground: the kerb-high land inside the wall, the hills outside it
    /// (less a little, so a trunk stands in a facet rather than above it).
    /// </summary>
    public static float GroundHeight(CityLayout layout, float x, float z)
    {
        float w = WallHalf(layout);
        return OutDistance(w + WallThickness, x, z) <= 0f ? CityLayout.KerbHeight : HillHeight(w, new HillNoise(layout.Seed), x, z) - 0.7f;
    }

    /// <summary>Builds the wall's colliders under <paramref name="parent"/> and returns the merged meshes to draw.</summary>
    public static List<(string Name, CityMeshBuilder Mesh, CitySurface Surface)> Build(CityLayout layout, Transform parent)
    {
        float w = WallHalf(layout);
        var chunks = new SortedDictionary<(int, int, CitySurface), CityMeshBuilder>();
        CityMeshBuilder At(Vector3 p, CitySurface s)
        {
            var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize), s);
            if (!chunks.TryGetValue(key, out var mb)) chunks[key] = mb = new CityMeshBuilder();
            return mb;
        }
        BuildColliders(parent, w);
        BuildWall(w, At);
        var rng = new Random(unchecked(layout.Seed * 131 + 0xED6E));
        var noise = new HillNoise(layout.Seed);
        BuildHills(w, noise, At);
        BuildTrees(w, noise, rng, At);
        var result = new List<(string, CityMeshBuilder, CitySurface)>();
        foreach (var ((x, z, surface), mb) in chunks)
            if (mb.VertexCount > 0) result.Add(($"City Edge {surface} {x},{z}", mb, surface));
        return result;
    }

    private static void BuildColliders(Transform parent, float w)
    {
        var walls = new SceneObject("Edge Wall Colliders", parent);
        // Each side runs past both corners by the depth, so the corners are closed.
        float reach = w + ColliderDepth;
        int pieces = Math.Max(1, (int)MathF.Ceiling(2f * reach / ColliderPiece));
        float piece = 2f * reach / pieces;
        float cy = ColliderHeight * 0.5f - 1f;
        float mid = w + ColliderDepth * 0.5f;
        for (int k = 0; k < pieces; k++)
        {
            float along = -reach + (k + 0.5f) * piece;
            foreach (float s in new[] { -1f, 1f })
            {
                var onX = new Vector3(s * mid, cy, along);
                var onZ = new Vector3(along, cy, s * mid);
                walls.AddComponent<BoxCollider>(c => { c.Center = onX; c.Size = new Vector3(ColliderDepth, ColliderHeight, piece); });
                walls.AddComponent<BoxCollider>(c => { c.Center = onZ; c.Size = new Vector3(piece, ColliderHeight, ColliderDepth); });
            }
        }
    }

    /// <summary>A concrete wall on a darker footing, a capping stone, and a steel rail on posts in front of it.</summary>
    private static void BuildWall(float w, Func<Vector3, CitySurface, CityMeshBuilder> at)
    {
        const float SegmentLength = 48f;
        float ground = CityLayout.KerbHeight;
        for (int side = 0; side < 4; side++)
        {
            // The +z and -z walls run through the corners; the other two stop at their faces.
            float outer = side % 2 == 0 ? w + WallThickness : w;
            int n = Math.Max(1, (int)MathF.Ceiling(2f * outer / SegmentLength));
            float len = 2f * outer / n;
            for (int k = 0; k < n; k++)
            {
                float along = -outer + (k + 0.5f) * len;
                // Side 0..3: +z, +x, -z, -x; the wall's centre line sits half a thickness outside the face.
                Vector3 P(float offset, float y) => side switch
                {
                    0 => new Vector3(along, y, w + offset),
                    1 => new Vector3(w + offset, y, -along),
                    2 => new Vector3(-along, y, -w - offset),
                    _ => new Vector3(-w - offset, y, along),
                };
                bool alongX = side % 2 == 0;
                // Moves a point along this side's wall by t (the direction "along" grows in).
                Vector3 Shift(Vector3 p, float t) => p + side switch
                {
                    0 => new Vector3(t, 0, 0), 1 => new Vector3(0, 0, -t), 2 => new Vector3(-t, 0, 0), _ => new Vector3(0, 0, t),
                };
                Vector3 Size(float across, float height, float l) => alongX ? new Vector3(l, height, across) : new Vector3(across, height, l);
                var c = P(WallThickness * 0.5f, ground);
                var props = at(c, CitySurface.Props);
                props.Box(P(WallThickness * 0.5f - 0.08f, ground - 0.1f), Size(WallThickness + 0.16f, 0.35f, len), 0, WallFoot);
                props.Box(c, Size(WallThickness, WallHeight, len), 0, WallFace);
                props.Box(P(WallThickness * 0.5f, ground + WallHeight), Size(WallThickness + 0.12f, 0.14f, len + 0.01f), 0, WallCap);
                // Expansion joints every 12 m read as thin dark seams on the city side; rail posts every 6 m.
                int joints = Math.Max(1, (int)MathF.Round(len / 12f));
                for (int j = 0; j < joints; j++)
                    props.Box(Shift(P(-0.005f, ground), -len * 0.5f + (j + 0.5f) * len / joints), Size(0.02f, WallHeight, 0.06f), 0, WallFoot);
                int posts = Math.Max(1, (int)MathF.Round(len / 6f));
                for (int j = 0; j < posts; j++)
                    props.Box(Shift(P(-0.35f, ground), -len * 0.5f + (j + 0.5f) * len / posts), new Vector3(0.14f, 0.8f, 0.14f), 0, RailPost);
                props.Box(P(-0.48f, ground + 0.45f), Size(0.08f, 0.32f, len + 0.02f), 0, RailSteel);
            }
        }
    }

    /// <summary>Distance outward from the wall's face (0 inside the square).</summary>
    private static float OutDistance(float w, float x, float z)
    {
        float dx = MathF.Max(MathF.Abs(x) - w, 0f), dz = MathF.Max(MathF.Abs(z) - w, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float Profile(float d)
    {
        if (d <= RingDistance[0]) return RingHeight[0];
        for (int i = 1; i < RingDistance.Length; i++)
            if (d <= RingDistance[i])
            {
                float t = (d - RingDistance[i - 1]) / (RingDistance[i] - RingDistance[i - 1]);
                t = t * t * (3f - 2f * t);
                return RingHeight[i - 1] + (RingHeight[i] - RingHeight[i - 1]) * t;
            }
        return RingHeight[^1];
    }

    /// <summary>Ground height behind the wall: the ridge profile, shaped into separate hills by the noise.</summary>
    private static float HillHeight(float w, HillNoise noise, float x, float z)
    {
        float d = OutDistance(w, x, z);
        float big = noise.At(x / 110f, z / 110f);
        float small = noise.At(x / 37f + 17.3f, z / 37f - 5.1f);
        float shape = 0.45f + 1.1f * big + 0.25f * (small - 0.5f);
        float near = MathF.Min(1f, d / 20f);     // the first metres stay a plain embankment behind the wall
        return CityLayout.KerbHeight + Profile(d) * (1f - near + near * MathF.Max(0.25f, shape));
    }

    /// <summary>Rings of points around the wall (straight sides, rounded corners), joined into flat-shaded facets.</summary>
    private static void BuildHills(float w, HillNoise noise, Func<Vector3, CitySurface, CityMeshBuilder> at)
    {
        const float StepLength = 16f;
        const int CornerSteps = 5;
        int straight = Math.Max(1, (int)MathF.Ceiling(2f * w / StepLength));
        var rings = new List<Vector3[]>();
        foreach (float d in RingDistance)
        {
            float r = w + WallThickness + d;
            var loop = new List<Vector3>();
            for (int side = 0; side < 4; side++)
            {
                // Side directions turn clockwise seen from above: +z side runs +x, then +x side runs -z, ...
                var dir = side switch { 0 => new Vector2(1, 0), 1 => new Vector2(0, -1), 2 => new Vector2(-1, 0), _ => new Vector2(0, 1) };
                for (int k = 0; k < straight; k++)
                {
                    float t = -w + 2f * w * k / straight;
                    var inner = dir * t + Normal(side) * w;
                    loop.Add(Lift(inner + Normal(side) * (r - w)));
                }
                // Rounded corner from this side's normal to the next one's.
                var corner = dir * w + Normal(side) * w;
                float a0 = MathF.Atan2(Normal(side).Y, Normal(side).X);
                for (int k = 0; k < CornerSteps; k++)
                {
                    float a = a0 - MathF.PI * 0.5f * k / CornerSteps;
                    loop.Add(Lift(corner + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r - w)));
                }
            }
            rings.Add(loop.ToArray());
        }
        var rng = new Random(noise.Seed);
        for (int i = 0; i + 1 < rings.Count; i++)
        {
            var a = rings[i];
            var b = rings[i + 1];
            for (int k = 0; k < a.Length; k++)
            {
                int k1 = (k + 1) % a.Length;
                Facet(at, a[k], b[k], b[k1], rng);
                Facet(at, a[k], b[k1], a[k1], rng);
            }
        }

        Vector3 Lift(Vector2 p) => new(p.X, HillHeight(w, noise, p.X, p.Y), p.Y);
    }

    private static Vector2 Normal(int side) => side switch { 0 => new Vector2(0, 1), 1 => new Vector2(1, 0), 2 => new Vector2(0, -1), _ => new Vector2(-1, 0) };

    /// <summary>One hill facet, turned to face up, coloured by its height and steepness.</summary>
    private static void Facet(Func<Vector3, CitySurface, CityMeshBuilder> at, Vector3 a, Vector3 b, Vector3 c, Random rng)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.Y < 0) (b, c) = (c, b);
        float slope = MathF.Abs(MathUtil.NormalizeSafe(n).Y);
        float h = (a.Y + b.Y + c.Y) / 3f;
        var col = HillGreens[rng.Next(HillGreens.Length)];
        if (h > 24f) col = Color.Lerp(col, HillGreens[4], 0.5f);
        if (slope < 0.62f) col = Color.Lerp(col, Rock, 0.7f);
        else if (h > 12f && rng.NextDouble() < 0.12) col = Color.Lerp(col, HillDry, 0.6f);
        at((a + b + c) / 3f, CitySurface.Ground).Triangle(a, b, c, col);
    }

    /// <summary>Clusters of conifers and round trees on the slopes, their trunks sunk into the facets.</summary>
    private static void BuildTrees(float w, HillNoise noise, Random rng, Func<Vector3, CitySurface, CityMeshBuilder> at)
    {
        float perimeter = 8f * w;
        int clusters = (int)(perimeter / 40f);
        for (int c = 0; c < clusters; c++)
        {
            int side = rng.Next(4);
            float along = ((float)rng.NextDouble() * 2f - 1f) * (w + 30f);
            float d = 30f + (float)(rng.NextDouble() * rng.NextDouble()) * 130f;   // the layout's woods fill the first slopes
            var centre = Along(side, along) + Normal(side) * (w + d);
            int count = 3 + rng.Next(6);
            for (int t = 0; t < count; t++)
            {
                var p = centre + new Vector2((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f) * 9f;
                if (OutDistance(w, p.X, p.Y) < 7f) continue;
                float s = 0.9f + (float)rng.NextDouble() * 0.9f;
                var pos = new Vector3(p.X, HillHeight(w, noise, p.X, p.Y) - 0.7f, p.Y);
                var mb = at(pos, CitySurface.Props);
                mb.Cone(pos, 0.3f * s, 3.2f * s, 4, CityBuilder.Trunk);
                if (rng.NextDouble() < 0.8)
                {
                    var col = Conifers[rng.Next(Conifers.Length)];
                    mb.Cone(pos + new Vector3(0, 1.6f * s, 0), 2.1f * s, 4.2f * s, 6, col);
                    mb.Cone(pos + new Vector3(0, 3.7f * s, 0), 1.5f * s, 3.4f * s, 6, col.Scaled(1.08f).WithAlpha(1f));
                }
                else
                {
                    mb.Ball(pos + new Vector3(0, 3.6f * s, 0), new Vector3(2.2f, 2.0f, 2.2f) * s, 6, 3, CityBuilder.Leaves[rng.Next(CityBuilder.Leaves.Length)]);
                }
            }
        }
    }

    private static Vector2 Along(int side, float t) => side switch
    {
        0 => new Vector2(t, 0), 1 => new Vector2(0, -t), 2 => new Vector2(-t, 0), _ => new Vector2(0, t),
    };

    /// <summary>Smooth value noise in 0..1 from a seeded lattice.</summary>
    private sealed class HillNoise
    {
        public HillNoise(int citySeed) => Seed = unchecked(citySeed * 2654435 + 0x5EED);

        public int Seed { get; }

        private float Lattice(int x, int z)
        {
            uint h = unchecked((uint)(x * 374761393 + z * 668265263 + Seed * 982451653));
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }

        public float At(float x, float z)
        {
            int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
            float fx = x - x0, fz = z - z0;
            fx = fx * fx * (3f - 2f * fx);
            fz = fz * fz * (3f - 2f * fz);
            float a = Lattice(x0, z0), b = Lattice(x0 + 1, z0), c = Lattice(x0, z0 + 1), d = Lattice(x0 + 1, z0 + 1);
            return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
        }
    }
}
