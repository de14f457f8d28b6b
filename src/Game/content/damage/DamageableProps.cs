using System.Numerics;
using CityDrive.Damage;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>
/// Street lamps, bins, cones and fence panels that a hard knock sets free: each is a kinematic body with
/// <see cref="PropDamage"/>. Standing props are drawn merged per grid cell; a freed prop gets its own mesh and
/// its cell is redrawn without it, so hundreds of props still cost a few draw calls.
/// </summary>
public static class DamageableProps
{
    // Content values.
    public const float CellSize = 40f;
    public const float FencePanel = 2f;
    public static readonly Color Metal = CityBuilder.Metal;
    public static readonly Color LampGlass = Color.FromHex(0xFFF2C8);
    public static readonly Color BinGreen = Color.FromHex(0x3F6B4F);
    public static readonly Color BinLid = Color.FromHex(0x2E4D3A);

    public static bool Handles(PropKind kind) => kind is PropKind.Lamp or PropKind.Bin or PropKind.Cone or PropKind.Fence;

    /// <summary>Builds every handled prop under a "Damageable Props" object; returns it.</summary>
    public static SceneObject Build(IEnumerable<CityProp> props, Transform parent)
    {
        var root = new SceneObject("Damageable Props", parent);
        var cells = new Dictionary<(int, int), PropCell>();
        foreach (var p in props)
        {
            if (!Handles(p.Kind)) continue;
            foreach (var (pos, yaw, length) in Pieces(p))
            {
                var key = ((int)MathF.Floor(pos.X / CellSize), (int)MathF.Floor(pos.Z / CellSize));
                if (!cells.TryGetValue(key, out var cell))
                {
                    var cellObj = new SceneObject($"Prop Cell {key.Item1},{key.Item2}", root.Transform);
                    cell = cellObj.AddComponent<PropCell>();
                    cells[key] = cell;
                }
                cell.Add(Create(p.Kind, pos, yaw, length, cell.Transform));
            }
        }
        foreach (var cell in cells.Values) cell.Rebuild();
        return root;
    }

    /// <summary>A fence falls panel by panel; everything else is one piece.</summary>
    private static IEnumerable<(Vector3 Pos, float Yaw, float Length)> Pieces(CityProp p)
    {
        if (p.Kind != PropKind.Fence)
        {
            yield return (p.Position, p.Yaw, 0f);
            yield break;
        }
        int panels = Math.Max(1, (int)MathF.Round(p.Size / FencePanel));
        float len = p.Size / panels;
        for (int i = 0; i < panels; i++)
            yield return (p.Position + new Vector3(0, 0, -p.Size * 0.5f + len * (i + 0.5f)), 0f, len);
    }

    private static StreetProp Create(PropKind kind, Vector3 pos, float yaw, float length, Transform parent)
    {
        var o = new SceneObject(kind.ToString(), parent);
        o.Transform.Position = pos;
        o.Transform.Rotation = Transform.FromEuler(0, yaw, 0);
        var (size, centre, mass) = kind switch
        {
            PropKind.Lamp => (new Vector3(0.25f, 6.2f, 0.25f), new Vector3(0, 3.1f, 0), 110f),
            PropKind.Bin => (new Vector3(0.58f, 0.9f, 0.58f), new Vector3(0, 0.45f, 0), 18f),
            PropKind.Cone => (new Vector3(0.42f, 0.74f, 0.42f), new Vector3(0, 0.37f, 0), 3f),
            _ => (new Vector3(0.12f, 1.1f, length), new Vector3(0, 0.55f, 0), 8f * length),
        };
        o.AddComponent<BoxCollider>(b => { b.Center = centre; b.Size = size; });
        var body = o.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            r.IsKinematic = true;
            r.CenterOfMass = centre * (kind == PropKind.Lamp ? 0.7f : 0.8f);
        });
        o.AddComponent<PropDamage>();
        return new StreetProp(o, body, kind, length);
    }

    /// <summary>The prop's shapes in its own space; <paramref name="glass"/> takes the lamp head (lit while standing).</summary>
    internal static void Draw(PropKind kind, float length, CityMeshBuilder body, CityMeshBuilder glass, Matrix4x4 pose, bool far = false)
    {
        // Far off (a lamp post under two pixels wide) fewer sides look the same.
        int six = far ? 4 : 6, eight = far ? 5 : 8;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), pose);
        float yaw = MathF.Atan2(pose.M31, pose.M33) * MathUtil.Rad2Deg;
        switch (kind)
        {
            case PropKind.Lamp:
                body.Cylinder(P(0, 0, 0), 0.1f, 6.2f, six, Metal);
                body.Box(P(0, 6.0f, 0.9f), new Vector3(0.12f, 0.12f, 1.9f), yaw, Metal);
                glass.Box(P(0, 5.8f, 1.8f), new Vector3(0.35f, 0.2f, 0.7f), yaw, LampGlass);
                break;
            case PropKind.Bin:
                body.Cylinder(P(0, 0, 0), 0.3f, 0.9f, eight, BinGreen, BinLid);
                break;
            case PropKind.Cone:
                body.Box(P(0, 0, 0), new Vector3(0.42f, 0.04f, 0.42f), yaw, CityBuilder.ConeOrange);
                body.Cone(P(0, 0.04f, 0), 0.17f, 0.7f, eight, CityBuilder.ConeOrange);
                body.Cylinder(P(0, 0.32f, 0), 0.105f, 0.1f, eight, CityBuilder.MarkWhite);
                break;
            case PropKind.Fence:
                body.Box(P(0, 0, -length * 0.5f + 0.05f), new Vector3(0.1f, 1.1f, 0.1f), yaw, Metal);
                body.Box(P(0, 0.9f, 0), new Vector3(0.06f, 0.08f, length), yaw, Metal);
                body.Box(P(0, 0.45f, 0), new Vector3(0.06f, 0.08f, length), yaw, Metal);
                break;
        }
    }
}

/// <summary>One damageable prop of a <see cref="PropCell"/>.</summary>
public sealed record StreetProp(SceneObject Object, Rigidbody Body, PropKind Kind, float Length)
{
    public bool Standing { get; set; } = true;
}
