/*
 * Assembles complete traffic-car objects from a spec: physics hull, merged body mesh, wheel
 * models, ray origin, horn and, for police, a light bar with siren. Build drives it all and hands
 * over to TrafficCar.Configure only once the named children exist, then sets tyre grip on the
 * colliders that yields. Heights come from BodyTop and BodyBottom, which the hull, the occluder
 * and the mesh share, so they stay aligned. Body, wheel and lens meshes are kept in static caches
 * and reused between cars.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.EngineSound;
using CityDrive.Traffic;

namespace CityDrive.Content;

/// <summary>
/// Truck is the fallback in BodyTop and in the body mesh switch, while axle placement and Hiding
/// test for it by name. A new kind needs a case in each, or it gets a truck's shape on a car's
/// axles.
/// </summary>
public enum TrafficBodyKind { Hatchback, Saloon, Van, Truck }

/// <summary>The look and tuning of one traffic-car template, all content values.</summary>
public sealed record TrafficCarSpec(
    string Name,
    TrafficBodyKind Kind,
    Color Paint,
    float Length,
    float Width,
    float WheelBase,
    float WheelRadius,
    float Track,
    float LimitSpeed = 30f,
    bool Police = false);

/// <summary>
/// Builds traffic-car templates: one merged, vertex-coloured body mesh per template, wheel models named for
/// <see cref="TrafficCar.Configure"/>, a hull collider, the ray origin at the nose, horn, and for the police
/// car the lens bar and siren.
/// </summary>
public static class TrafficCarBuilder
{
    /// <summary>
    /// Underside of the collider, in metres above the root; the painted shell starts 0.05 higher,
    /// at 0.37.
    /// </summary>
    public const float BodyBottom = 0.32f;
    public const float RideClearance = 0.03f;

    public static readonly Color Glass = new(0.12f, 0.15f, 0.2f);
    public static readonly Color Trim = new(0.15f, 0.15f, 0.17f);
    public static readonly Color Lamp = new(1f, 0.95f, 0.8f);
    public static readonly Color Tail = new(0.75f, 0.08f, 0.06f);
    public static readonly Color CargoBox = new(0.82f, 0.83f, 0.85f);

    public static readonly WheelFrictionCurve ForwardGrip = new(0.4f, 1.2f, 0.8f, 0.9f, 1f);
    public static readonly WheelFrictionCurve SideGrip = new(0.25f, 1.3f, 0.6f, 1.0f, 1f);

    /// <summary>
    /// One material serves all the bodies because the paint is held in the mesh's vertex colours.
    /// </summary>
    private static readonly Material BodyMaterial = new("Traffic Body", Color.White);
    private static readonly Material WheelMaterial = new("Traffic Wheel", Color.White);
    /// <summary>
    /// Keyed by spec name alone, so a name must stand for one look: a second spec with the same
    /// name gets the first one's mesh, paint and size included.
    /// </summary>
    private static readonly Dictionary<string, Mesh> BodyMeshes = new();
    private static readonly Dictionary<float, Mesh> WheelMeshes = new();

    // Police lenses (what a designer would pick).
    public static readonly Material LensBase = new("Light Bar", new Color(0.12f, 0.12f, 0.14f));
    public static readonly Material RedOn = new("Red Lit", new Color(1f, 0.15f, 0.1f), new Color(1f, 0.1f, 0.05f));
    public static readonly Material BlueOn = new("Blue Lit", new Color(0.2f, 0.4f, 1f), new Color(0.1f, 0.3f, 1f));
    public static readonly Material RedOff = new("Red Unlit", new Color(0.35f, 0.06f, 0.06f));
    public static readonly Material BlueOff = new("Blue Unlit", new Color(0.06f, 0.1f, 0.35f));
    private static Mesh? _lensBar;

    /// <summary>
    /// The crazy setting is used only for police; a police spec without it is built as an ordinary
    /// car, with no light bar or siren.
    /// </summary>
    public static SceneObject Build(TrafficCarSpec model, CarSetting setting, CarSetting? crazy = null)
    {
        var root = new SceneObject(model.Name);
        float r = model.WheelRadius;
        float axleY = r + RideClearance;
        float bodyTop = BodyTop(model);

        root.AddComponent<Rigidbody>(b =>
        {
            b.Mass = 4000f;
            b.AngularDrag = 0.5f;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            // The hull spans BodyBottom to the roof: for a hatchback 0.32 to 1.45, so the centre
            // is at 0.885 and the height 1.13.
            c.Center = new Vector3(0, (BodyBottom + bodyTop) * 0.5f, 0);
            c.Size = new Vector3(model.Width, bodyTop - BodyBottom, model.Length);
        });
        Shapes.CreateObject("Body", BodyMesh(model), BodyMaterial, Vector3.Zero, root.Transform);
        if (Hiding(model) is { } cargo) root.AddComponent<Occluder>(o => o.Boxes.Add(cargo));

        float hx = model.Track * 0.5f, hz = model.WheelBase * 0.5f;
        // Cars and vans centre their axles on the root. A truck's are measured back from the nose:
        // with length 8 and wheelbase 4 the front axle is at 2.9 and the first rear one at -1.1.
        float frontZ = model.Kind == TrafficBodyKind.Truck ? model.Length * 0.5f - 1.1f : hz;
        float rearZ = model.Kind == TrafficBodyKind.Truck ? frontZ - model.WheelBase : -hz;
        Wheel(root, "Wheel FR", new Vector3(hx, axleY, frontZ), r);
        Wheel(root, "Wheel FL", new Vector3(-hx, axleY, frontZ), r);
        Wheel(root, "Wheel RR", new Vector3(hx, axleY, rearZ), r);
        Wheel(root, "Wheel RL", new Vector3(-hx, axleY, rearZ), r);
        if (model.Kind == TrafficBodyKind.Truck)
        {
            // Two wheels of radius r need 2r between axles to clear each other; 2.3r leaves a gap
            // of 0.3r.
            Wheel(root, "BR2", new Vector3(hx, axleY, rearZ - r * 2.3f), r);
            Wheel(root, "BL2", new Vector3(-hx, axleY, rearZ - r * 2.3f), r);
        }

        // The ray starts just ahead of the bumper so it never sees the car's own hull.
        var ray = new SceneObject(TrafficCar.RayOriginName, root.Transform);
        ray.Transform.LocalPosition = new Vector3(0, 0.65f, model.Length * 0.5f + 0.15f);

        var car = root.AddComponent<TrafficCar>(t => t.carSetting = setting);
        // Has to follow the wheels and the ray origin, which it relies on by name, and come before
        // the loop below, which reads wCollider.
        car.Configure();
        // City tyres: enough side grip that a loaded car holds its turn arc instead of sliding onto the kerb.
        foreach (var wc in car.wCollider)
        {
            if (wc == null) continue;
            wc.ForwardFriction = ForwardGrip;
            wc.SidewaysFriction = SideGrip;
        }

        root.AddComponent<AudioSource>(a =>
        {
            a.SpatialBlend = 1f;
            a.MinDistance = 5f;
            a.MaxDistance = 150f;
        });
        root.AddComponent<TrafficCarHorn>();

        if (model.Police && crazy != null) AddPolice(root, model, bodyTop, crazy);
        return root;
    }

    private static void AddPolice(SceneObject root, TrafficCarSpec model, float bodyTop, CarSetting crazy)
    {
        var bar = Shapes.CreateObject("Light Bar", LensBar(), LensBase, new Vector3(0, bodyTop, -0.2f), root.Transform);
        var renderer = bar.GetComponent<MeshRenderer>()!;
        // The order follows the submeshes of LensBar: base, then the lens at negative x, then the
        // one at positive x. Both lenses start unlit.
        renderer.SharedMaterials = new Material?[] { LensBase, RedOff, BlueOff };
        var siren = new SceneObject("Siren", root.Transform);
        var source = siren.AddComponent<AudioSource>(a =>
        {
            a.Clip = CarSoundClips.PoliceSiren;
            a.Loop = true;
            a.PlayOnAwake = true;
            // The loop starts on awake but silent, so raising the volume is enough to make it
            // heard.
            a.Volume = 0f;
            a.SpatialBlend = 1f;
            a.MinDistance = 10f;
            a.MaxDistance = 250f;
        });
        root.AddComponent<PoliceVazScript>(p =>
        {
            p.meshSaSvetla = renderer;
            p.sirenaSource = source;
            // These match the lens slots in the material array above; slot 0 is the base and must
            // not blink.
            p.indexJedne = 1;
            p.indexDruge = 2;
            p.plavaUpaljena = BlueOn;
            p.crvenaUpaljena = RedOn;
            p.plavaUgasena = BlueOff;
            p.crvenaUgasena = RedOff;
            p.interval = 0.35f;
            p.ludiSettings = crazy;
        });
    }

    /// <summary>
    /// Roof height above the root. The hull, occluder, body mesh and light bar all read it, so a
    /// change here moves them together.
    /// </summary>
    private static float BodyTop(TrafficCarSpec model) => model.Kind switch
    {
        TrafficBodyKind.Hatchback => 1.45f,
        TrafficBodyKind.Saloon => 1.42f,
        TrafficBodyKind.Van => 2.05f,
        _ => 3.1f,
    };

    /// <summary>
    /// The closed box of a van's body or a truck's cargo, a little inside its bevelled walls: it hides what stands
    /// behind it in the street.
    /// </summary>
    internal static Bounds? Hiding(TrafficCarSpec model)
    {
        // Pulls each face inwards so the hiding box stays within the visible walls; otherwise
        // things still in view past an edge could be hidden. The extents repeat those of the van
        // and cargo boxes in BodyMesh and must change with them. A van 5 long runs from -2.45 to
        // 1.95, and from -2.35 to 1.85 after the inset.
        const float Inset = 0.1f;
        float w = model.Width, hl = model.Length * 0.5f, top = BodyTop(model), y0 = BodyBottom + 0.05f;
        var (min, max) = model.Kind switch
        {
            TrafficBodyKind.Van => (new Vector3(-w * 0.5f, y0, -0.25f - (model.Length - 0.6f) * 0.5f), new Vector3(w * 0.5f, top - 0.04f, -0.25f + (model.Length - 0.6f) * 0.5f)),
            TrafficBodyKind.Truck => (new Vector3(-w * 0.5f, 0.75f, -hl), new Vector3(w * 0.5f, top, -hl + model.Length - 2.0f - 0.25f)),
            _ => (Vector3.Zero, Vector3.Zero),
        };
        // The zero pair marks the kinds with see-through cabins; returning null means Build adds
        // no Occluder to them.
        if (max == min) return null;
        return Bounds.FromMinMax(min + new Vector3(Inset), max - new Vector3(Inset));
    }

    private static void Wheel(SceneObject root, string name, Vector3 at, float radius)
    {
        // The width is fixed, so the radius alone identifies a wheel mesh; the chained assignment
        // fills both the cache and the local.
        if (!WheelMeshes.TryGetValue(radius, out var mesh)) WheelMeshes[radius] = mesh = Shapes.Wheel(radius, 0.24f);
        Shapes.CreateObject(name, mesh, WheelMaterial, at, root.Transform);
    }

    /// <summary>Below this screen radius the 3 cm bevels are under half a pixel: the body draws as plain boxes.</summary>
    public const float PlainBodyPixels = 40f;

    /// <summary>
    /// Builds the shape twice, bevelled for close views and with zero bevel as its Lod, and stores
    /// the pair under the spec's name.
    /// </summary>
    private static Mesh BodyMesh(TrafficCarSpec model)
    {
        if (BodyMeshes.TryGetValue(model.Name, out var cached)) return cached;
        var mesh = BodyMesh(model, 0.03f);
        mesh.Lod = BodyMesh(model, 0f);
        mesh.LodPixels = PlainBodyPixels;
        BodyMeshes[model.Name] = mesh;
        return mesh;
    }

    private static Mesh BodyMesh(TrafficCarSpec model, float bevel)
    {
        var mb = new MeshBuilder();
        float w = model.Width, hl = model.Length * 0.5f;
        void Box(Vector3 centre, Vector3 size, Color c) => mb.Append(Shapes.Box(size, null, bevel), 0, Matrix4x4.CreateTranslation(centre), c);
        // Callers pass a centre at half the taper's height, not at its foot.
        void Taper(Vector3 baseCentre, Vector2 bottom, Vector2 top, float h, float shift, Color c) =>
            mb.Append(Shapes.TaperedBox(bottom, top, h, shift), 0, Matrix4x4.CreateTranslation(baseCentre), c);
        float y0 = BodyBottom + 0.05f;
        switch (model.Kind)
        {
            case TrafficBodyKind.Hatchback:
            case TrafficBodyKind.Saloon:
            {
                bool saloon = model.Kind == TrafficBodyKind.Saloon;
                // The belt line is where paint ends and glass begins. For a saloon the glass fills
                // 0.95 to 1.36 and the 0.06 roof slab closes it at 1.42, exactly BodyTop.
                float beltY = saloon ? 0.95f : 1.0f;
                Box(new Vector3(0, (y0 + beltY) * 0.5f, 0), new Vector3(w, beltY - y0, model.Length - 0.1f), model.Paint);
                float cabinLen = saloon ? model.Length * 0.46f : model.Length * 0.56f;
                float cabinShift = saloon ? -0.1f : -0.25f;
                float roofY = BodyTop(model);
                Taper(new Vector3(0, beltY + (roofY - beltY - 0.06f) * 0.5f, cabinShift), new Vector2(w * 0.9f, cabinLen),
                    new Vector2(w * 0.78f, cabinLen * 0.66f), roofY - beltY - 0.06f, -0.05f, Glass);
                Box(new Vector3(0, roofY - 0.03f, cabinShift - 0.05f), new Vector3(w * 0.8f, 0.06f, cabinLen * 0.68f), model.Paint);
                break;
            }
            case TrafficBodyKind.Van:
            {
                float top = BodyTop(model);
                // Shifted back by 0.25 and shortened by 0.6, the main box ends 0.55 short of the
                // nose, leaving room for the bonnet and sloped windscreen.
                Box(new Vector3(0, (y0 + top) * 0.5f - 0.02f, -0.25f), new Vector3(w, top - y0 - 0.04f, model.Length - 0.6f), model.Paint);
                // Sloped nose with the windscreen.
                Box(new Vector3(0, (y0 + 1.05f) * 0.5f, hl - 0.35f), new Vector3(w - 0.02f, 1.05f - y0, 0.7f), model.Paint);
                Taper(new Vector3(0, 1.05f + (top - 1.1f) * 0.5f, hl - 0.75f), new Vector2(w * 0.95f, 0.6f), new Vector2(w * 0.92f, 0.12f),
                    top - 1.1f, -0.2f, Glass);
                // Side windows are thin boxes set just outside the wall, so their faces do not
                // coincide with the paint and flicker.
                Box(new Vector3(w * 0.5f + 0.01f, 1.45f, hl - 1.35f), new Vector3(0.02f, 0.45f, 0.7f), Glass);
                Box(new Vector3(-w * 0.5f - 0.01f, 1.45f, hl - 1.35f), new Vector3(0.02f, 0.45f, 0.7f), Glass);
                break;
            }
            default:
            {
                // Cab at the front, cargo box behind it on a dark frame.
                float cabLen = 2.0f;
                float cabZ = hl - cabLen * 0.5f;
                Box(new Vector3(0, 0.55f, 0), new Vector3(w * 0.8f, 0.3f, model.Length - 0.2f), Trim);
                // Works out to a cab from 0.67 to 2.4 high, its foot sunk slightly into the frame,
                // whose top is at 0.7.
                Box(new Vector3(0, (y0 + 2.4f) * 0.5f + 0.15f, cabZ), new Vector3(w, 2.4f - y0 - 0.3f, cabLen), model.Paint);
                Box(new Vector3(0, 1.85f, hl + 0.01f), new Vector3(w * 0.86f, 0.7f, 0.04f), Glass);
                Box(new Vector3(w * 0.5f + 0.01f, 1.85f, cabZ + 0.3f), new Vector3(0.03f, 0.6f, 0.9f), Glass);
                Box(new Vector3(-w * 0.5f - 0.01f, 1.85f, cabZ + 0.3f), new Vector3(0.03f, 0.6f, 0.9f), Glass);
                // The 0.25 is the open gap between cab and cargo: a truck 8 long gets a 5.75 box
                // from -4 to 1.75. Hiding uses the same figures.
                float boxLen = model.Length - cabLen - 0.25f;
                Box(new Vector3(0, (0.75f + BodyTop(model)) * 0.5f, -hl + boxLen * 0.5f), new Vector3(w + 0.05f, BodyTop(model) - 0.75f, boxLen), CargoBox);
                break;
            }
        }
        // Bumpers and lamps.
        Box(new Vector3(0, 0.45f, hl), new Vector3(w + 0.04f, 0.2f, 0.14f), Trim);
        Box(new Vector3(0, 0.45f, -hl), new Vector3(w + 0.04f, 0.2f, 0.14f), Trim);
        // Mirrors the lamps across the centre line. Each is 0.04 thick and centred 0.02 beyond the
        // body's end, so its inner face lies exactly on it.
        foreach (int side in new[] { -1, 1 })
        {
            Box(new Vector3(side * (w * 0.5f - 0.25f), 0.75f, hl + 0.02f), new Vector3(0.3f, 0.13f, 0.04f), Lamp);
            Box(new Vector3(side * (w * 0.5f - 0.2f), 0.8f, -hl - 0.02f), new Vector3(0.26f, 0.14f, 0.04f), Tail);
        }
        return mb.ToMesh(model.Name + " Body");
    }

    /// <summary>The bar on the police car's roof: submesh 0 the base, 1 and 2 the two lenses.</summary>
    private static Mesh LensBar()
    {
        // The bar does not depend on the spec, so one mesh serves all police cars; their materials
        // are set per renderer.
        if (_lensBar != null) return _lensBar;
        var parts = new[]
        {
            Move(Shapes.Box(new Vector3(1.2f, 0.08f, 0.3f)), new Vector3(0, 0.04f, 0)),
            Move(Shapes.Box(new Vector3(0.5f, 0.14f, 0.26f), null, 0.03f), new Vector3(-0.3f, 0.15f, 0)),
            Move(Shapes.Box(new Vector3(0.5f, 0.14f, 0.26f), null, 0.03f), new Vector3(0.3f, 0.15f, 0)),
        };
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var tris = new List<int[]>();
        foreach (var p in parts)
        {
            // Each part's indices count from its own first vertex, so they are raised by the
            // vertices already merged: after a part with 24, index 0 becomes 24.
            int offset = v.Count;
            v.AddRange(p.Vertices);
            n.AddRange(p.Normals);
            tris.Add(p.Triangles.Select(i => i + offset).ToArray());
        }
        var mesh = new Mesh("Light Bar") { Vertices = v.ToArray(), Normals = n.ToArray() };
        // The count is set first so that each index passed to SetTriangles below has a submesh to
        // fill.
        mesh.SubMeshCount = tris.Count;
        for (int i = 0; i < tris.Count; i++) mesh.SetTriangles(tris[i], i);
        mesh.RecalculateBounds();
        _lensBar = mesh;
        return mesh;
    }

    /// <summary>
    /// Bakes the offset into the vertices, because LensBar joins raw vertex arrays and has no
    /// transform to apply.
    /// </summary>
    private static Mesh Move(Mesh m, Vector3 by)
    {
        var mb = new MeshBuilder();
        mb.Append(m, 0, Matrix4x4.CreateTranslation(by));
        return mb.ToMesh(m.Name);
    }
}
