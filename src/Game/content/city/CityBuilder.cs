/*
 * Turns a city layout into scene objects. Build is a lazy iterator, so each stage runs only when
 * the caller asks for the next value, and Root has to exist first because every later stage hangs
 * its objects under it. The stages collect geometry in mesh builders, mostly one per square tile,
 * and Emit and AddMesh turn those into objects that are also recorded in Meshes. Ground,
 * buildings, tunnel walls and traffic light poles add their colliders on the way, separate from
 * the decoration. The road segments come last, so the result is complete only once the iterator
 * has run to its end.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Content;

/// <summary>
/// Builds the city objects from a <see cref="CityLayout"/>: merged meshes per material (ground, markings,
/// buildings, windows, props, trees), the ground's static triangle collider, building and pole box colliders,
/// and the road-segment network with its connection points. Yields progress between chunks.
/// </summary>
public sealed class CityBuilder
{
    // Palette (what an art pass would tune).
    public static readonly Color Asphalt = Color.FromHex(0x3D4452);
    public static readonly Color AsphaltPatch = Color.FromHex(0x454C59);
    public static readonly Color Sidewalk = Color.FromHex(0xA9A296);
    public static readonly Color Kerb = Color.FromHex(0xC4BDB1);
    public static readonly Color Grass = Color.FromHex(0x7B9A5E);
    public static readonly Color GrassDark = Color.FromHex(0x6C8A52);
    public static readonly Color Paving = Color.FromHex(0xCBBFA9);
    public static readonly Color PavingDark = Color.FromHex(0xB3A68F);
    public static readonly Color ParkingTar = Color.FromHex(0x4B515C);
    public static readonly Color MarkWhite = Color.FromHex(0xECEAE2);
    public static readonly Color MarkYellow = Color.FromHex(0xE6BE45);
    public static readonly Color WindowDark = Color.FromHex(0x3E4E63);
    public static readonly Color WindowLit = Color.FromHex(0xF2D89A);
    public static readonly Color Metal = Color.FromHex(0x4A4F57);
    public static readonly Color Wood = Color.FromHex(0x9A6B43);
    public static readonly Color Trunk = Color.FromHex(0x6E5038);
    /// <summary>
    /// Picked by a running count modulo the length, so colours can be added or removed freely, but
    /// doing so changes the colour of the plants already in the city.
    /// </summary>
    public static readonly Color[] Leaves = { Color.FromHex(0x5E8A47), Color.FromHex(0x6F9A4E), Color.FromHex(0x4F7C45), Color.FromHex(0x86A653) };
    public static readonly Color ConeOrange = Color.FromHex(0xF07A2A);
    public static readonly Color Concrete = Color.FromHex(0x9C9A94);
    public static readonly Color[] Awnings = { Color.FromHex(0xC8553D), Color.FromHex(0x2F7F6F), Color.FromHex(0x3C6DA8), Color.FromHex(0xE0A03A), Color.FromHex(0x8E4B7A) };

    /// <summary>
    /// Height above the asphalt sheet, which lies at 0. Paint at exactly 0 would share its plane
    /// with the road and flicker.
    /// </summary>
    public const float MarkHeight = 0.012f;
    /// <summary>
    /// Lot surfaces lie 0.02 above the slab top, which leaves room for the kerb band at 0.004 under
    /// them. Details on a lot add another 0.004 to 0.006 for the same reason.
    /// </summary>
    public const float LotHeight = CityLayout.KerbHeight + 0.02f;

    public CityBuilder(CityLayout layout) => Layout = layout;

    public CityLayout Layout { get; }

    /// <summary>
    /// Null until the first step of Build has run. The stages use it without a check, so none of
    /// them can run before that.
    /// </summary>
    public SceneObject? Root { get; private set; }

    /// <summary>The merged meshes by name, with the surface they are drawn with.</summary>
    public List<(SceneObject Owner, Mesh Mesh, CitySurface Surface)> Meshes { get; } = new();

    /// <summary>
    /// Filled in the last step of Build, after 0.75 has been yielded. A caller that stops earlier
    /// finds it empty.
    /// </summary>
    public List<KeltoWaypointsContainer> Segments { get; } = new();

    /// <summary>
    /// The object that carries the triangle collider of roads and slabs. Lot surfaces and kerb
    /// bands are separate objects without one.
    /// </summary>
    public SceneObject? Ground { get; private set; }

    /// <summary>Builds everything; yields progress 0..1 between chunks.</summary>
    public IEnumerable<float> Build()
    {
        // Nothing happens until the caller enumerates. Enumerate once per builder: a second pass
        // would make a new Root and append to Meshes and Segments again.
        Root = new SceneObject("City");
        CityRendering.BuildSky(Root.Transform);
        BuildGround();
        yield return 0.2f;
        BuildMarkings();
        yield return 0.3f;
        BuildBuildings();
        yield return 0.6f;
        BuildProps();
        // These builders arrive ready made and go straight to AddMesh, untiled, so they join
        // Meshes and hang under Root like the rest.
        foreach (var (name, mb, surface) in WorldEdge.Build(Layout, Root.Transform)) AddMesh(name, mb, surface);
        yield return 0.75f;
        Segments.AddRange(RoadNetworkBuilder.Build(Layout));
        yield return 1f;
    }

    /// <summary>Square tiles of the city, one block each and its own mesh per surface, so the renderer can cull what the
    /// camera does not see or what the buildings of the street hide.</summary>
    private sealed class TileSet
    {
        public const float TileSize = CityLayout.BlockPitch;
        /// <summary>
        /// Sorted by X, then Z, so Emit creates its objects in the same order whatever order the
        /// geometry was added in.
        /// </summary>
        public readonly SortedDictionary<(int X, int Z), CityMeshBuilder> Tiles = new();

        /// <summary>
        /// Only the given point picks the tile. A shape goes whole into that tile even if it
        /// reaches over the border, so callers pass a centre to keep all parts of a thing together.
        /// The first request for a tile creates an empty builder.
        /// </summary>
        public CityMeshBuilder At(Vector3 p)
        {
            // Floor, not a plain cast, which rounds towards zero: half a tile left of the origin
            // gives -0.5, which Floor puts in tile -1, while a cast would give 0 and merge the two
            // tiles around the origin.
            var key = ((int)MathF.Floor(p.X / TileSize), (int)MathF.Floor(p.Z / TileSize));
            if (!Tiles.TryGetValue(key, out var mb)) Tiles[key] = mb = new CityMeshBuilder();
            return mb;
        }
    }

    /// <summary>
    /// Makes one object per filled tile and returns them, so a caller can set more on their meshes.
    /// The optional far set is matched by tile key, so near and far geometry must be added with the
    /// same point.
    /// </summary>
    private List<SceneObject> Emit(string name, TileSet set, CitySurface surface, Transform? parent = null, TileSet? far = null, float farDistance = 0f)
    {
        var made = new List<SceneObject>();
        foreach (var (key, mb) in set.Tiles)
        {
            // At creates a builder on request even if nothing is drawn into it. BuildProps asks
            // for a prop, tree and lamp tile for each prop, so a tile with trees alone leaves two
            // empty builders behind.
            if (mb.VertexCount == 0) continue;
            var o = AddMesh($"{name} {key.X},{key.Z}", mb, surface, parent);
            made.Add(o);
            // The loop walks the near set, so a tile that exists only in the far set is not drawn
            // at all.
            if (far == null || !far.Tiles.TryGetValue(key, out var coarse) || coarse.VertexCount == 0) continue;
            // A block with only benches and fences has nothing to make coarser.
            if (coarse.VertexCount >= mb.VertexCount * 0.95f) continue;
            // Reached only when the far version saves more than a twentieth of the vertices: for a
            // near mesh of 1000, a far one of 900 is used and one of 980 is dropped.
            var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
            mesh.Lod = coarse.ToMesh($"{name} {key.X},{key.Z} far");
            mesh.SetLodDistance(farDistance);
        }
        return made;
    }

    /// <summary>Beyond about this distance a tile's poles and hydrants draw with fewer sides (a pole is then a pixel wide).</summary>
    public const float FarPropDistance = 120f;

    /// <summary>Beyond about this distance a tile's trees draw with fewer sides (a crown is then a few pixels across).</summary>
    public const float FarTreeDistance = 200f;

    /// <summary>
    /// Falls back to Root as parent. It does not look for empty builders as Emit does, so a direct
    /// call makes an object whatever the builder holds; a city without a tunnel still gets an
    /// object named Tunnel.
    /// </summary>
    private SceneObject AddMesh(string name, CityMeshBuilder mb, CitySurface surface, Transform? parent = null)
    {
        var o = new SceneObject(name, parent ?? Root!.Transform);
        var mesh = mb.ToMesh(name);
        Meshes.Add((o, mesh, surface));
        CityRendering.Attach(o, mesh, surface);
        return o;
    }

    // ---------------- ground: roads, sidewalks, lots ----------------

    private void BuildGround()
    {
        var city = Layout;
        var mb = new CityMeshBuilder();
        float h = city.HalfExtent;
        // HalfExtent reaches the centre line of the outermost road, so half a road width more
        // gives the outer edge of the ring road.
        float roadOuter = h + CityLayout.RoadHalfWidth;
        // One asphalt sheet under the whole grid; blocks sit on it as raised slabs.
        mb.Flat(new Vector2(-roadOuter, -roadOuter), new Vector2(roadOuter, roadOuter), 0f, Asphalt);
        float kh = CityLayout.KerbHeight;
        for (int bj = 0; bj < city.Blocks; bj++)
            for (int bi = 0; bi < city.Blocks; bi++)
            {
                // The junction at the block's low X, low Z corner. The block runs from half a road
                // past this centre line to half a road short of the next one, a pitch further on.
                var a = city.JunctionPosition(bi, bj);
                var min = new Vector2(a.X + CityLayout.RoadHalfWidth, a.Z + CityLayout.RoadHalfWidth);
                var max = new Vector2(a.X + CityLayout.BlockPitch - CityLayout.RoadHalfWidth, a.Z + CityLayout.BlockPitch - CityLayout.RoadHalfWidth);
                var outline = BlockOutline(min, max);
                // WithBay hands back the very same array when it cuts nothing, so the comparison
                // below is a reference check for an untouched outline. A notched outline is no
                // longer convex and needs the polygon version.
                var cut = WithBay(outline);
                if (cut == outline) mb.Prism(outline, kh, Kerb, Sidewalk);
                else mb.PolygonPrism(cut, kh, Kerb, Sidewalk);
            }
        // The land outside the ring road: a sidewalk band, then grass to the horizon.
        float band = roadOuter + CityLayout.SidewalkWidth;
        float far = roadOuter + 600f;
        // The bands at high and low Z run the full width and take the corners; the west and east
        // bands fill only the stretch between them, so no two slabs overlap. The grass sheets
        // below are split the same way.
        Slab(mb, new Vector2(-band, roadOuter), new Vector2(band, band), kh, Sidewalk);
        Slab(mb, new Vector2(-band, -band), new Vector2(band, -roadOuter), kh, Sidewalk);
        // Of the four outer bands, only this one is tested for the lay-by. Its points run in the
        // same direction as those of BlockOutline: up along Z first, then across X.
        Vector2[] west = [new(-band, -roadOuter), new(-band, roadOuter), new(-roadOuter, roadOuter), new(-roadOuter, -roadOuter)];
        var westCut = WithBay(west);
        if (westCut == west) Slab(mb, new Vector2(-band, -roadOuter), new Vector2(-roadOuter, roadOuter), kh, Sidewalk);
        else mb.PolygonPrism(westCut, kh, Kerb, Sidewalk);
        Slab(mb, new Vector2(roadOuter, -roadOuter), new Vector2(band, roadOuter), kh, Sidewalk);
        mb.Flat(new Vector2(-far, band), new Vector2(far, far), kh, Grass);
        mb.Flat(new Vector2(-far, -far), new Vector2(far, -band), kh, Grass);
        mb.Flat(new Vector2(-far, -band), new Vector2(-band, band), kh, Grass);
        mb.Flat(new Vector2(band, -band), new Vector2(far, band), kh, Grass);
        // Built by hand instead of through AddMesh because the same mesh is both drawn and given
        // to the collider. Whatever should be solid ground must be in the builder before this
        // line.
        var groundMesh = mb.ToMesh("City Ground");
        Ground = new SceneObject("City Ground", Root!.Transform);
        Meshes.Add((Ground, groundMesh, CitySurface.Ground));
        CityRendering.Attach(Ground, groundMesh, CitySurface.Ground);
        Ground.AddComponent<MeshCollider>(c => c.Mesh = groundMesh);

        // Lot surfaces and kerbs are drawn only (the slab under them carries the collider).
        var deco = new TileSet();
        var edge = new CityMeshBuilder();
        for (int bj = 0; bj < city.Blocks; bj++)
            for (int bi = 0; bi < city.Blocks; bi++)
            {
                var a = city.JunctionPosition(bi, bj);
                float o = CityLayout.RoadHalfWidth;
                var min = new Vector2(a.X + o, a.Z + o);
                var max = new Vector2(a.X + CityLayout.BlockPitch - o, a.Z + CityLayout.BlockPitch - o);
                // Uses the same corners and the same cut as the slab loop above, so the kerb band
                // follows the lay-by notch. Change the two loops together.
                BlockKerb(deco.At(new Vector3((min.X + max.X) * 0.5f, 0, (min.Y + max.Y) * 0.5f)), WithBay(BlockOutline(min, max)));
            }
        if (city.Bay is StartBay bay) BayMarkings(deco.At(bay.KerbStart), bay);
        EdgeKerb(edge, new Vector2(-roadOuter, -roadOuter), new Vector2(roadOuter, roadOuter));
        foreach (var lot in city.Lots) LotSurface(deco.At(new Vector3((lot.Min.X + lot.Max.X) * 0.5f, 0, (lot.Min.Y + lot.Max.Y) * 0.5f)), lot);
        Emit("City Lots", deco, CitySurface.Ground);
        AddMesh("City Edge", edge, CitySurface.Ground);
    }

    /// <summary>The outline with the start lay-by cut into it, when the lay-by's opening lies on one of its edges.</summary>
    private Vector2[] WithBay(Vector2[] outline)
    {
        // Callers rely on getting the same array back when there is no lay-by, here and at the end
        // of the method.
        if (Layout.Bay is not StartBay bay) return outline;
        var c = bay.Corners();
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            // The first and last corners are the two ends of the opening. Both must lie on this
            // one edge, otherwise the next edge is tried.
            if (!OnSegment(c[0], a, b) || !OnSegment(c[3], a, b)) continue;
            // The notch must run the same way round as the edge it replaces, or the outline would
            // cross itself. A negative dot product means it runs backwards, so the points are
            // reversed.
            var notch = Vector2.Dot(c[3] - c[0], b - a) > 0 ? c : [c[3], c[2], c[1], c[0]];
            // The four points go in between the edge's ends: a cut on edge 2 of an eight-point
            // outline gives points 0 to 2, the notch, then 3 to 7, twelve in all. On the closing
            // edge the last slice is empty, which still works.
            return [.. outline[..(i + 1)], .. notch, .. outline[(i + 1)..]];
        }
        return outline;
    }

    /// <summary>
    /// True when the point is within 0.01 of the line and strictly between the ends, so a notch
    /// point cannot fall on a corner of the outline. An edge of zero length gives a t that is not a
    /// number, and both comparisons then fail.
    /// </summary>
    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The point's position along the edge as a share of its length: 0 at a, 1 at b.
        float t = Vector2.Dot(p - a, ab) / ab.LengthSquared();
        return t > 0.001f && t < 0.999f && Vector2.Distance(a + ab * t, p) < 0.01f;
    }

    /// <summary>White lines between the start slots.</summary>
    private static void BayMarkings(CityMeshBuilder mb, StartBay bay)
    {
        var white = new Color(0.92f, 0.92f, 0.9f);
        // Runs up to and including the slot count, since n slots need n + 1 lines. The first line
        // stands one taper length from the start of the opening, and slots follow every BayLength.
        // The heights are measured from the asphalt, which shows where the slab is cut away.
        for (int k = 0; k <= CityLayout.StartSlotCount; k++)
        {
            var a = bay.KerbStart + bay.Along * (bay.Taper + k * CityLayout.BayLength) + Vector3.UnitY * 0.012f;
            mb.Strip(a + bay.Inward * 0.15f, a + bay.Inward * (bay.Depth - 0.15f), 0.12f, white);
        }
        // The long line on the road side joins the ends of the slot lines. It leaves out the taper
        // at both ends, where cars drive in and out.
        var s = bay.KerbStart + bay.Along * bay.Taper + Vector3.UnitY * 0.012f;
        var e = bay.KerbEnd - bay.Along * bay.Taper + Vector3.UnitY * 0.012f;
        mb.Strip(s + bay.Inward * 0.08f, e + bay.Inward * 0.08f, 0.12f, white);
    }

    /// <summary>A raised slab from min to max: top and four sides.</summary>
    private static void Slab(CityMeshBuilder mb, Vector2 min, Vector2 max, float height, Color top)
    {
        // Box takes the centre of the bottom face, so the slab stands on 0 and its top is at the
        // given height. The Y of the 2D corners is world Z.
        var c = new Vector3((min.X + max.X) * 0.5f, 0, (min.Y + max.Y) * 0.5f);
        mb.Box(c, new Vector3(max.X - min.X, height, max.Y - min.Y), 0, Kerb, top);
    }

    /// <summary>A block's sidewalk outline: a rectangle with its corners cut back, so turning cars clear the kerb.</summary>
    public static Vector2[] BlockOutline(Vector2 min, Vector2 max)
    {
        // The points start at low X and go up along Z first, an order BlockKerb depends on. With a
        // cut of 2, a block from 0 to 10 gives (0,2), (0,8), (2,10), (8,10), (10,8), (10,2),
        // (8,0), (2,0).
        float c = CityLayout.KerbCornerCut;
        return new[]
        {
            new Vector2(min.X, min.Y + c), new Vector2(min.X, max.Y - c), new Vector2(min.X + c, max.Y), new Vector2(max.X - c, max.Y),
            new Vector2(max.X, max.Y - c), new Vector2(max.X, min.Y + c), new Vector2(max.X - c, min.Y), new Vector2(min.X + c, min.Y),
        };
    }

    /// <summary>The lighter kerb band just inside a block outline.</summary>
    private static void BlockKerb(CityMeshBuilder mb, Vector2[] outline)
    {
        const float Width = 0.3f;
        float y = CityLayout.KerbHeight + 0.004f;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = new Vector3(outline[i].X, y, outline[i].Y);
            var b = new Vector3(outline[(i + 1) % outline.Length].X, y, outline[(i + 1) % outline.Length].Y);
            // Shifting the strip by half its width puts its outer edge on the outline. RightOf
            // points inward only because the outline runs in BlockOutline's order; a reversed
            // outline would put the band over the road.
            var inward = MathUtil.NormalizeSafe(CityLayout.RightOf(b - a)) * (Width * 0.5f);
            mb.Strip(a + inward, b + inward, Width, Kerb);
        }
    }

    /// <summary>The lighter kerb band just outside the ring road's outer edge.</summary>
    private static void EdgeKerb(CityMeshBuilder mb, Vector2 min, Vector2 max)
    {
        const float Width = 0.3f;
        float y = CityLayout.KerbHeight + 0.004f;
        // The two strips along X take the corners and the other two fill the sides between them,
        // so the bands do not overlap.
        mb.Flat(new Vector2(min.X - Width, min.Y - Width), new Vector2(max.X + Width, min.Y), y, Kerb);
        mb.Flat(new Vector2(min.X - Width, max.Y), new Vector2(max.X + Width, max.Y + Width), y, Kerb);
        mb.Flat(new Vector2(min.X - Width, min.Y), new Vector2(min.X, max.Y), y, Kerb);
        mb.Flat(new Vector2(max.X, min.Y), new Vector2(max.X + Width, max.Y), y, Kerb);
    }

    private void LotSurface(CityMeshBuilder mb, CityLot lot)
    {
        switch (lot.Kind)
        {
            case LotKind.Park:
                mb.Flat(lot.Min, lot.Max, LotHeight, Grass);
                // Only parks wider than 30 along X get paths; smaller ones stay plain grass.
                if (lot.Max.X - lot.Min.X > 30)
                {
                    // Cross paths through a park block.
                    var c = (lot.Min + lot.Max) * 0.5f;
                    mb.Flat(new Vector2(lot.Min.X, c.Y - 1.2f), new Vector2(lot.Max.X, c.Y + 1.2f), LotHeight + 0.005f, Paving);
                    // A thousandth higher than the other path, so the square where they cross does
                    // not flicker.
                    mb.Flat(new Vector2(c.X - 1.2f, lot.Min.Y), new Vector2(c.X + 1.2f, lot.Max.Y), LotHeight + 0.006f, Paving);
                }
                break;
            case LotKind.Plaza:
            {
                mb.Flat(lot.Min, lot.Max, LotHeight, Paving);
                var c = (lot.Min + lot.Max) * 0.5f;
                for (int k = 0; k < 6; k++)
                {
                    // Each pass draws a bar 0.6 wide on the left and one on the right, both 2 * r0
                    // long. The distances from the centre are 4, 8.5, 13, 17.5, 22 and 26.5.
                    float r0 = 4f + k * 4.5f;
                    mb.Flat(c - new Vector2(r0, r0), c - new Vector2(r0 - 0.6f, -r0), LotHeight + 0.004f, PavingDark);
                    mb.Flat(c + new Vector2(r0 - 0.6f, -r0), c + new Vector2(r0, r0), LotHeight + 0.004f, PavingDark);
                }
                // A fountain in the middle.
                var centre = new Vector3(c.X, LotHeight, c.Y);
                // The three parts stack: the basin ends at 0.6, the column carries on from there
                // for 1.6, and the bowl starts at 2.2.
                mb.Cylinder(centre, 4f, 0.6f, 16, Concrete, Color.FromHex(0x6FA8C8));
                mb.Cylinder(centre + new Vector3(0, 0.6f, 0), 0.6f, 1.6f, 8, Concrete);
                mb.Cylinder(centre + new Vector3(0, 2.2f, 0), 1.4f, 0.25f, 12, Concrete, Color.FromHex(0x7DB6D2));
                break;
            }
            case LotKind.Parking:
            {
                mb.Flat(lot.Min, lot.Max, LotHeight, ParkingTar);
                // Facing 2 is towards -z, so the parking row starts near the high Z side and its
                // lines run towards -z. Other facings start near the low side and run towards +z.
                // Min and Max below put the ends in rising order for both.
                float back = lot.Facing == 2 ? lot.Max.Y - 1.5f : lot.Min.Y + 1.5f;
                float dir = lot.Facing == 2 ? -1 : 1;
                // One line every 2.7, keeping 1.5 clear at both sides: a lot 20 wide gets seven
                // lines, at 1.5 to 17.7, which makes six spaces.
                for (float x = lot.Min.X + 1.5f; x <= lot.Max.X - 1.5f; x += 2.7f)
                    mb.Flat(new Vector2(x - 0.06f, MathF.Min(back, back + dir * 5.5f)), new Vector2(x + 0.06f, MathF.Max(back, back + dir * 5.5f)), LotHeight + 0.004f, MarkWhite);
                break;
            }
            default:
                mb.Flat(lot.Min, lot.Max, LotHeight, GrassDark);
                break;
        }
    }

    // ---------------- markings ----------------

    private void BuildMarkings()
    {
        var city = Layout;
        var marks = new TileSet();
        float j = CityLayout.JunctionHalf;
        foreach (var s in city.Streets)
        {
            var d = CityLayout.HeadingDir[s.Heading];
            var r = CityLayout.RightOf(d);
            // The lines stop JunctionHalf short of either end, the same distance at which
            // SideMarks places the stop lines.
            var a = s.A + d * j;
            var b = s.B - d * j;
            a.Y = b.Y = MarkHeight;
            var common = marks.At((a + b) * 0.5f);
            // Double yellow centre line, white edge lines.
            common.Strip(a + r * 0.12f, b + r * 0.12f, 0.12f, MarkYellow);
            // Two strips 0.12 wide, with centres 0.12 to either side of the middle, leave a gap of
            // 0.12 between them.
            common.Strip(a - r * 0.12f, b - r * 0.12f, 0.12f, MarkYellow);
            float edge = CityLayout.RoadHalfWidth - 0.45f;
            common.Strip(a + r * edge, b + r * edge, 0.14f, MarkWhite);
            common.Strip(a - r * edge, b - r * edge, 0.14f, MarkWhite);
        }
        foreach (var jn in city.Junctions)
            for (int h = 0; h < 4; h++)
            {
                if (!jn.Arms[h]) continue;
                // Zebra crossing across each arm.
                var d = CityLayout.HeadingDir[h];
                var r = CityLayout.RightOf(d);
                var common = marks.At(jn.Center);
                var mid = jn.Center + d * ((CityLayout.CrosswalkNear + CityLayout.CrosswalkFar) * 0.5f);
                mid.Y = MarkHeight;
                float half = (CityLayout.CrosswalkFar - CityLayout.CrosswalkNear) * 0.5f;
                // Bars 0.5 wide with gaps of 0.5. The end bound is 0.1 looser than the start, so
                // rounding in the float steps cannot lose the last bar: a half width of 5 gives
                // ten bars, from -4.5 to 4.5.
                for (float t = -CityLayout.RoadHalfWidth + 0.5f; t <= CityLayout.RoadHalfWidth - 0.4f; t += 1.0f)
                    common.Strip(mid + r * t - d * half, mid + r * t + d * half, 0.5f, MarkWhite);
            }
        Emit("Road Markings", marks, CitySurface.Markings);

        // Side-dependent marks: stop lines and lane arrows. The traffic code shows one set.
        var holder = new SceneObject("Road-Mark", Root!.Transform);
        var rm = new SceneObject("RoadMark", holder.Transform);
        Emit("Stop Lines", SideMarks(1f), CitySurface.Markings, rm.Transform);
        var holderRev = new SceneObject("Road-Mark-Rev", Root!.Transform);
        var rmr = new SceneObject("RoadMarkRev", holderRev.Transform);
        Emit("Stop Lines", SideMarks(-1f), CitySurface.Markings, rmr.Transform);
        // Both sets are always built and only one is active, so changing the driving side needs no
        // new meshes, only these two switches flipped.
        rm.SetActive(!city.LeftHand);
        rmr.SetActive(city.LeftHand);
    }

    /// <summary>
    /// Marks for one driving side: 1 puts them right of the direction of travel, -1 left of it.
    /// </summary>
    private TileSet SideMarks(float side)
    {
        var set = new TileSet();
        foreach (var jn in Layout.Junctions)
            for (int h = 0; h < 4; h++)
            {
                // Here h is the direction of travel, so the car arrives through the opposite arm:
                // heading 0, towards +z, comes in by arm 2 on the -z side.
                if (!jn.Arms[(h + 2) % 4]) continue;
                var mb = set.At(jn.Center);
                var d = CityLayout.HeadingDir[h];
                var r = CityLayout.RightOf(d) * side;
                var stop = jn.Center - d * CityLayout.JunctionHalf;
                // Slightly above the other paint, because the stop line crosses the white edge
                // line of the street.
                stop.Y = MarkHeight + 0.002f;
                mb.Strip(stop - d * 0.25f + r * 0.2f, stop - d * 0.25f + r * (CityLayout.RoadHalfWidth - 0.3f), 0.5f, MarkWhite);
                // Arrow behind the stop line, in the lane centre; at four-way junctions it also points into the near
                // turn, the only one allowed there.
                var c = stop + r * CityLayout.LaneOffset - d * 7f;
                // The shaft runs from 2.2 behind c to 0.6 ahead and the head ends at 2.0. As c
                // lies 7 behind the stop point, the tip stays 5 short of it.
                mb.Strip(c - d * 2.2f, c + d * 0.6f, 0.18f, MarkWhite);
                mb.Triangle(c + d * 2.0f, c + d * 0.6f + CityLayout.RightOf(d) * 0.45f, c + d * 0.6f - CityLayout.RightOf(d) * 0.45f, MarkWhite);
                if (jn.IsFourWay)
                {
                    // The branch leaves the shaft 0.9 behind c and leans towards r, which already
                    // carries the side, so it mirrors itself for left-hand traffic.
                    var bend = c - d * 0.9f;
                    var tip = bend + r * 0.9f + d * 0.55f;
                    mb.Strip(bend, tip, 0.18f, MarkWhite);
                    var along = Vector3.Normalize(tip - bend);
                    var across = CityLayout.RightOf(along) * 0.4f;
                    mb.Triangle(tip + along * 0.9f, tip - across, tip + across, MarkWhite);
                }
            }
        return set;
    }

    // ---------------- buildings ----------------

    private void BuildBuildings()
    {
        var wallTiles = new TileSet();
        // One window tile per block side: from behind a side none of its windows shows, and the renderer skips it.
        var windowTiles = new[] { new TileSet(), new TileSet(), new TileSet(), new TileSet() };
        var special = new CityMeshBuilder();
        var colliders = new SceneObject("Building Colliders", Root!.Transform);
        var occluder = colliders.AddComponent<Occluder>();
        // Seeded from the layout, so the same city gets the same lit windows. One generator serves
        // all buildings in lot order, so an added lot, window or draw changes the pattern of
        // everything after it. The multiplication may overflow, and unchecked lets it wrap.
        var rng = new Random(unchecked(Layout.Seed * 31 + 7));
        foreach (var lot in Layout.Lots)
        {
            if (lot.Building is not CityBuilding b) continue;
            var walls = wallTiles.At(b.Center);
            var wall = CityLayout.WallPalette[b.Palette];
            var trim = wall.Scaled(0.72f).WithAlpha(1f);
            var roof = wall.Scaled(0.6f).WithAlpha(1f);
            var size = new Vector3(b.HalfSize.X * 2, b.Height, b.HalfSize.Y * 2);
            // A stepped building gives 62% of its height to the lower body and the rest to a block
            // with 70% of the footprint: 20 high becomes 12.4 and 7.6.
            float bodyH = b.Stepped ? b.Height * 0.62f : b.Height;
            walls.Box(b.Center, new Vector3(size.X, bodyH, size.Z), 0, wall, roof);
            // The occluder gets a box for each drawn block instead of one for the full size, so a
            // stepped building does not hide what can be seen past its narrower top.
            AddOccluder(occluder, b.Center, new Vector3(size.X, bodyH, size.Z));
            // Darker plinth and a cornice band at the top.
            walls.Box(b.Center - new Vector3(0, 0.01f, 0), new Vector3(size.X + 0.2f, 0.9f, size.Z + 0.2f), 0, trim);
            walls.Box(b.Center + new Vector3(0, bodyH - 0.5f, 0), new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), 0, trim, roof);
            WindowRows(windowTiles, b, size.X, size.Z, bodyH, rng);
            if (b.Stepped)
            {
                var upper = new Vector3(size.X * 0.7f, b.Height - bodyH, size.Z * 0.7f);
                var baseUp = b.Center + new Vector3(0, bodyH, 0);
                walls.Box(baseUp, upper, 0, wall, roof);
                AddOccluder(occluder, baseUp, upper);
                walls.Box(baseUp + new Vector3(0, upper.Y - 0.4f, 0), new Vector3(upper.X + 0.3f, 0.4f, upper.Z + 0.3f), 0, trim, roof);
                // A copy with its centre raised to the step makes WindowRows measure from there. X
                // and Z do not change, so these windows land in the same tile as those below.
                WindowRows(windowTiles, b with { Center = baseUp }, upper.X, upper.Z, upper.Y, rng);
            }
            if (b.RoofBox)
            {
                // Shift plus half width is at most 30% of the footprint, and the upper block of a
                // stepped building reaches 35% from the centre, so the box stays on the roof for
                // both shapes.
                var top = b.Center + new Vector3(size.X * 0.15f, b.Height, -size.Z * 0.1f);
                walls.Box(top, new Vector3(MathF.Min(4f, size.X * 0.3f), 2.2f, MathF.Min(3f, size.Z * 0.3f)), 0, trim, roof);
            }
            // Front door and awning on the street side.
            float fz = b.Facing == 2 ? -b.HalfSize.Y : b.HalfSize.Y;
            var door = b.Center + new Vector3(0, 0, fz);
            walls.Box(door, new Vector3(1.8f, 2.6f, 0.25f), 0, trim.Scaled(0.6f).WithAlpha(1f));
            // Shop awnings in a few accent colours give the street level some life.
            var awning = Awnings[(b.Palette + (int)MathF.Abs(b.Center.X)) % Awnings.Length];
            // The awning hangs at 3.0, clear of the 2.6 door and of the front windows, which end
            // at 2.9. It is 1.6 deep and moved out by 0.7, so 0.1 of it sits inside the wall and
            // leaves no gap.
            walls.Box(door + new Vector3(0, 3.0f, (b.Facing == 2 ? -0.7f : 0.7f)), new Vector3(MathF.Min(size.X - 1f, 8f), 0.25f, 1.6f), 0, awning.Scaled(0.8f).WithAlpha(1f), awning);
            // One box over the full height and footprint, also for stepped buildings, where it is
            // wider than the drawn upper block.
            colliders.AddComponent<BoxCollider>(c =>
            {
                c.Center = b.Center + new Vector3(0, b.Height * 0.5f, 0);
                c.Size = size;
            });
        }
        if (Layout.Tunnel is TunnelSpot t) BuildTunnel(special, colliders, t);
        Emit("Buildings", wallTiles, CitySurface.Buildings);
        // The index means the same side in the tile sets, FaceNames and HeadingDir. Facing gives
        // the mesh the direction its windows look, which lets the renderer skip it from behind.
        for (int face = 0; face < 4; face++)
            foreach (var o in Emit($"Windows {FaceNames[face]}", windowTiles[face], CitySurface.Windows))
                o.GetComponent<MeshFilter>()!.SharedMesh!.Facing = CityLayout.HeadingDir[face];
        AddMesh("Tunnel", special, CitySurface.Buildings);
    }

    /// <summary>A wall box hides what is behind it; kept a little inside the drawn walls.</summary>
    private static void AddOccluder(Occluder occluder, Vector3 bottomCenter, Vector3 size)
    {
        // The inset keeps the box behind the building's own faces, so it does not compete with the
        // walls it stands for. A block less than 0.2 across in any direction has nothing left and
        // is skipped.
        const float Inset = 0.1f;
        var half = size * 0.5f - new Vector3(Inset);
        if (half.X <= 0f || half.Y <= 0f || half.Z <= 0f) return;
        occluder.Boxes.Add(new Bounds(bottomCenter + new Vector3(0, size.Y * 0.5f, 0), half));
    }

    private static readonly string[] FaceNames = { "N", "E", "S", "W" };

    /// <summary>
    /// Covers the four walls of one block with window quads, each wall into its own tile set. The
    /// centre passed in is the bottom of the block and the sizes are full widths.
    /// </summary>
    private static void WindowRows(TileSet[] faces, CityBuilding b, float sx, float sz, float height, Random rng)
    {
        var tile = b.Center;
        float fh = b.FloorHeight;
        // Keeps 1.2 free and drops any part floor: a height of 12.4 with floors of 3 gives three
        // rows. A block too low for one floor gets no windows.
        int floors = (int)((height - 1.2f) / fh);
        for (int face = 0; face < 4; face++)
        {
            // face 0 +z, 1 +x, 2 -z, 3 -x
            var n = CityLayout.HeadingDir[face];
            var along = CityLayout.RightOf(n);
            // Sides 0 and 2 look along Z, so their width comes from X and their distance from the
            // centre from Z. For sides 1 and 3 it is the other way round.
            float half = face % 2 == 0 ? sx * 0.5f : sz * 0.5f;
            float depth = face % 2 == 0 ? sz * 0.5f : sx * 0.5f;
            // Slightly in front of the wall, since quads in the wall's own plane would flicker.
            var faceC = b.Center + n * (depth + 0.04f);
            // Leaves 0.8 free at each end and aims for a window every 2.8, but keeps at least one;
            // the spacing then stretches to fill the wall. A wall 20 wide has 18.4 to use, giving
            // six columns about 3.07 apart.
            int cols = Math.Max(1, (int)((half * 2 - 1.6f) / 2.8f));
            float spacing = (half * 2 - 1.6f) / cols;
            bool front = face == b.Facing;
            var mb = faces[face].At(tile);
            for (int f = 0; f < floors; f++)
            {
                // The ground row starts at 1.1, above the 0.9 plinth. With floors of 3, the next
                // row runs from 3.9 to 5.55.
                float y0 = f == 0 ? 1.1f : f * fh + 0.9f;
                float y1 = f == 0 ? (front ? 2.9f : 2.4f) : y0 + fh * 0.55f;
                for (int c = 0; c < cols; c++)
                {
                    float x = -half + 0.8f + spacing * (c + 0.5f);
                    float w = MathF.Min(spacing * (f == 0 && front ? 0.8f : 0.55f), 1.8f);
                    if (f == 0 && front && MathF.Abs(x) < 1.4f) continue; // the door
                    // About one window in eight is lit. Columns skipped for the door take no
                    // number from the generator.
                    var col = rng.NextDouble() < 0.12 ? WindowLit : WindowDark;
                    var p = faceC + along * x;
                    var a = p - along * (w * 0.5f) + Vector3.UnitY * y0;
                    var bb = p + along * (w * 0.5f) + Vector3.UnitY * y0;
                    // Wound so the quad faces outward along n.
                    mb.Quad(a, bb, bb + Vector3.UnitY * (y1 - y0), a + Vector3.UnitY * (y1 - y0), col);
                }
            }
        }
    }

    private static void BuildTunnel(CityMeshBuilder mb, SceneObject colliders, TunnelSpot t)
    {
        // Yaw 0 runs the tunnel along +z and yaw 90 along +x.
        var d = new Vector3(MathF.Sin(t.Yaw * MathUtil.Deg2Rad), 0, MathF.Cos(t.Yaw * MathUtil.Deg2Rad));
        var r = CityLayout.RightOf(d);
        var baseC = new Vector3(t.Center.X, 0, t.Center.Z);
        float halfW = t.Size.X * 0.5f;
        var wallCol = Color.FromHex(0xA39A8C);
        var roofCol = Color.FromHex(0x7E8A6A);
        foreach (float s in new[] { -1f, 1f })
        {
            // The walls are 1 thick and centred 0.5 outside half the width, so Size.X is the clear
            // width between them.
            var wc = baseC + r * (s * (halfW + 0.5f));
            mb.Box(wc, new Vector3(1f, t.Size.Y, t.Size.Z), t.Yaw, wallCol);
            // The drawn wall is turned by the yaw, but the collider gets only a centre and a size.
            // For a tunnel along X the length therefore has to move to the X side of the box.
            colliders.AddComponent<BoxCollider>(c => { c.Center = wc + new Vector3(0, t.Size.Y * 0.5f, 0); c.Size = d.X != 0 ? new Vector3(t.Size.Z, t.Size.Y, 1f) : new Vector3(1f, t.Size.Y, t.Size.Z); });
        }
        // Roof slab with a grassy top, and portal frames at both ends.
        mb.Box(baseC + new Vector3(0, t.Size.Y, 0), new Vector3(t.Size.X + 2f, 1.2f, t.Size.Z), t.Yaw, wallCol, roofCol);
        // The frames reach from 0.6 below the roof slab to 0.1 above it, so they cover its end
        // faces.
        foreach (float s in new[] { -1f, 1f })
            mb.Box(baseC + d * (s * t.Size.Z * 0.5f) + new Vector3(0, t.Size.Y - 0.6f, 0), new Vector3(t.Size.X + 2.4f, 1.9f, 0.8f), t.Yaw, Color.FromHex(0x8C8376));
    }

    // ---------------- props ----------------

    private void BuildProps()
    {
        var propTiles = new TileSet();
        var treeTiles = new TileSet();
        var farTrees = new TileSet();
        var farProps = new TileSet();
        var lampTiles = new TileSet();
        var poles = new SceneObject("Pole Colliders", Root!.Transform);
        // Counts trees and bushes together. It picks the leaf colour and, for trees, the shape, so
        // one more plant in the layout changes the look of those after it.
        int leaf = 0;
        var damageable = new List<CityProp>();
        foreach (var p in Layout.Props)
        {
            // Lamps, bins, cones and fences can be knocked over: they are built as bodies of their own.
            if (DamageableProps.Handles(p.Kind)) { damageable.Add(p); continue; }
            // A local copy: lifting a plant to the height of the hills does not change the layout.
            // Tiles go by X and Z alone, so the lift does not affect the choice of tile.
            var pos = p.Position;
            // The woods beyond the ring road stand on the hills behind the city's wall.
            if (p.Kind is PropKind.Tree or PropKind.Bush && !WorldEdge.Inside(Layout, pos))
                pos.Y = WorldEdge.GroundHeight(Layout, pos.X, pos.Z);
            var props = propTiles.At(pos);
            var trees = treeTiles.At(pos);
            var lights = lampTiles.At(pos);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathUtil.Deg2Rad);
            // Turns an offset in the prop's own frame into a world position. Boxes placed with it
            // also need the yaw themselves, or their parts would move round but not turn.
            Vector3 Local(float x, float y, float z) => pos + Vector3.Transform(new Vector3(x, y, z), rot);
            switch (p.Kind)
            {
                case PropKind.Lamp:
                    props.Cylinder(pos, 0.1f, 6.2f, 6, Metal);
                    props.Box(Local(0, 6.0f, 0.9f), new Vector3(0.12f, 0.12f, 1.9f), p.Yaw, Metal);
                    lights.Box(Local(0, 5.8f, 1.8f), new Vector3(0.35f, 0.2f, 0.7f), p.Yaw, Color.FromHex(0xFFF2C8));
                    poles.AddComponent<BoxCollider>(c => { c.Center = pos + new Vector3(0, 3f, 0); c.Size = new Vector3(0.25f, 6f, 0.25f); });
                    break;
                case PropKind.Bin:
                    props.Cylinder(pos, 0.3f, 0.9f, 8, Color.FromHex(0x3F6B4F), Color.FromHex(0x2E4D3A));
                    break;
                case PropKind.Bench:
                    // The far mesh replaces the whole tile, so whatever is missing from it would
                    // vanish beyond FarPropDistance. The bench has nothing to simplify and goes
                    // into both unchanged.
                    foreach (var mb in new[] { props, farProps.At(pos) })
                    {
                        mb.Box(Local(0, 0.42f, 0), new Vector3(1.8f, 0.08f, 0.5f), p.Yaw, Wood);
                        mb.Box(Local(0, 0.5f, -0.25f), new Vector3(1.8f, 0.45f, 0.08f), p.Yaw, Wood);
                        mb.Box(Local(-0.75f, 0, 0), new Vector3(0.08f, 0.42f, 0.45f), p.Yaw, Metal);
                        mb.Box(Local(0.75f, 0, 0), new Vector3(0.08f, 0.42f, 0.45f), p.Yaw, Metal);
                    }
                    break;
                case PropKind.Cone:
                    props.Box(pos, new Vector3(0.42f, 0.04f, 0.42f), 0, ConeOrange);
                    props.Cone(pos + new Vector3(0, 0.04f, 0), 0.17f, 0.7f, 8, ConeOrange);
                    props.Cylinder(pos + new Vector3(0, 0.32f, 0), 0.105f, 0.1f, 8, MarkWhite);
                    break;
                case PropKind.Fence:
                {
                    float len = p.Size;
                    // Posts every 2 along Z, with 0.01 of slack so that rounding does not lose the
                    // last one: a length of 10 gives six posts.
                    for (float z = -len * 0.5f; z <= len * 0.5f + 0.01f; z += 2f)
                        props.Box(pos + new Vector3(0, 0, z), new Vector3(0.1f, 1.1f, 0.1f), 0, Metal);
                    props.Box(pos + new Vector3(0, 0.9f, 0), new Vector3(0.06f, 0.08f, len), 0, Metal);
                    props.Box(pos + new Vector3(0, 0.45f, 0), new Vector3(0.06f, 0.08f, len), 0, Metal);
                    break;
                }
                case PropKind.Tree:
                {
                    float s = p.Size;
                    var col = Leaves[leaf++ % Leaves.Length];
                    // Read after the count went up, so every third plant is a cone if it is a
                    // tree.
                    bool cone = leaf % 3 == 0;
                    // The near and far trees share position, size and colour and differ only in
                    // the number of sides, so the switch hardly shows. Both crown shapes start at
                    // 1.6 times the size, below the trunk's top at 2.2, which hides the join.
                    foreach (var (mb, far) in new[] { (trees, false), (farTrees.At(pos), true) })
                    {
                        mb.Cylinder(pos, 0.18f * s, 2.2f * s, far ? 4 : 6, Trunk);
                        if (cone) mb.Cone(pos + new Vector3(0, 1.6f * s, 0), 1.9f * s, 4.8f * s, far ? 5 : 7, col);
                        else mb.Ball(pos + new Vector3(0, 3.4f * s, 0), new Vector3(2.0f, 1.8f, 2.0f) * s, far ? 5 : 7, far ? 3 : 4, col);
                    }
                    break;
                }
                case PropKind.Bush:
                {
                    var col = Leaves[leaf++ % Leaves.Length];
                    // The centre is at 0.5 and the vertical radius is 0.7, so the bush sinks a
                    // little into the ground and shows no gap on a slope.
                    var centre = pos + new Vector3(0, 0.5f * p.Size, 0);
                    var radius = new Vector3(1.1f, 0.7f, 1.1f) * p.Size;
                    trees.Ball(centre, radius, 6, 3, col);
                    farTrees.At(pos).Ball(centre, radius, 4, 2, col);
                    break;
                }
                case PropKind.Hydrant:
                    props.Cylinder(pos, 0.16f, 0.7f, 6, Color.FromHex(0xC8412E), Color.FromHex(0xA8341F));
                    farProps.At(pos).Cylinder(pos, 0.16f, 0.7f, 4, Color.FromHex(0xC8412E), Color.FromHex(0xA8341F));
                    break;
            }
        }
        // Light poles at four-way junctions: the traffic lights hang their heads on these arms.
        foreach (var jn in Layout.Junctions)
        {
            if (!jn.IsFourWay) continue;
            // All poles of a junction go by its centre, so they share one tile, and the far
            // versions find the same key.
            var props = propTiles.At(jn.Center);
            var far = farProps.At(jn.Center);
            foreach (var ap in jn.Approaches)
            {
                var pole = ap.PolePosition with { Y = CityLayout.KerbHeight };
                props.Cylinder(pole, 0.14f, 5.9f, 8, Metal);
                far.Cylinder(pole, 0.14f, 5.9f, 5, Metal);
                var head = ap.HeadPosition;
                var armMid = (pole + head) * 0.5f;
                // Measured on the ground plane, because the arm is level at a fixed height
                // whatever the height of the light head. The extra 0.2 lets it reach 0.1 past the
                // pole and the head.
                float len = Vector2.Distance(new Vector2(pole.X, pole.Z), new Vector2(head.X, head.Z));
                props.Box(armMid with { Y = 5.7f }, new Vector3(0.12f, 0.14f, len + 0.2f), CityLayout.YawOf(head - pole), Metal);
                far.Box(armMid with { Y = 5.7f }, new Vector3(0.12f, 0.14f, len + 0.2f), CityLayout.YawOf(head - pole), Metal);
                // Only the pole is solid; the arm over the road has no collider.
                poles.AddComponent<BoxCollider>(c => { c.Center = pole + new Vector3(0, 3f, 0); c.Size = new Vector3(0.3f, 6f, 0.3f); });
            }
        }
        // Runs after the loop, once the list holds all props that were set aside there.
        DamageableProps.Build(damageable, Root!.Transform);
        // Near and far sets must be passed in matching pairs. Lamp heads have a surface of their
        // own and no far version.
        Emit("Street Props", propTiles, CitySurface.Props, far: farProps, farDistance: FarPropDistance);
        Emit("Trees", treeTiles, CitySurface.Props, far: farTrees, farDistance: FarTreeDistance);
        Emit("Lamp Heads", lampTiles, CitySurface.Lamps);
    }
}
