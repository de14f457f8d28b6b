/*
 * Builds a car's visible shape from simple meshes sized by its PlayerCarSpec and parented to the
 * chassis root. Dress does all the work, making each piece through Part, and needs the wheel
 * models to exist because it reads their positions and adds meshes to them. Painted pieces, brake
 * lamps and turn signals are collected on the way. The results leave through CarParts: Body feeds
 * PackageCarBuilder.FitDamage, the brake fields feed a VehicleController, and the Configure
 * callback passes the same arrays to a CarController added later.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>Dresses a player car chassis: painted body, dark glass cabin, bumpers, lamps and wheels.</summary>
public static class PlayerCarLooks
{
    public static readonly Color Glass = new(0.10f, 0.13f, 0.18f);
    public static readonly Color Trim = new(0.16f, 0.17f, 0.19f);
    public static readonly Color Chrome = new(0.78f, 0.80f, 0.84f);
    public static readonly Color HeadlightColour = new(1f, 0.96f, 0.78f);
    /// <summary>
    /// These lamp entries are colours; the fields of the same name in CarParts hold the materials
    /// made from them below.
    /// </summary>
    public static readonly Color BrakeOff = new(0.45f, 0.05f, 0.05f);
    public static readonly Color BrakeOn = new(1f, 0.12f, 0.1f);
    public static readonly Color SignalOff = new(0.55f, 0.33f, 0.05f);
    public static readonly Color SignalOn = new(1f, 0.62f, 0.08f);
    // How much of the sky each surface mirrors.
    public const float PaintReflectivity = 0.6f, GlassReflectivity = 0.85f, ChromeReflectivity = 0.6f;

    // Lamp materials are shared by every player car: switching one lamp switches its material, not its colour.
    private static readonly Material BrakeOffMat = new("Brake Off", BrakeOff, new Color(0.12f, 0.01f, 0.01f));
    private static readonly Material BrakeOnMat = new("Brake On", BrakeOn, new Color(0.9f, 0.08f, 0.05f));
    private static readonly Material SignalOffMat = new("Signal Off", SignalOff);
    private static readonly Material SignalOnMat = new("Signal On", SignalOn, new Color(0.95f, 0.55f, 0.05f));

    /// <summary>
    /// All positions are in the car's own axes: +Z is the front, +X the right, and y 0 the root's
    /// height.
    /// </summary>
    public static void Dress(SceneObject root, PlayerCarSpec spec, CarParts parts)
    {
        const float SillTop = 0.52f;
        // The 0.45 repeats PlayerCarBuilder's RideHeight, so the two must change together. The
        // painted top then lies 0.05 above the hull collider: 1.05 against 1.0 for a Coupe.
        float bodyBottom = SillTop, bodyTop = 0.45f + spec.BodyHeight + 0.05f;
        float halfL = spec.Length * 0.5f, w = spec.Width;
        // Made anew on each call, so repainting one car's material leaves other cars alone, unlike
        // the shared lamp materials.
        var paint = new Material(spec.Name + " Paint", spec.Paint) { Reflectivity = PaintReflectivity };
        var glass = new Material("Glass", Glass, new Color(0.02f, 0.03f, 0.05f)) { Reflectivity = GlassReflectivity };
        var trim = new Material("Trim", Trim);
        var chrome = new Material("Chrome", Chrome) { Reflectivity = ChromeReflectivity };
        var head = new Material("Headlight", HeadlightColour, new Color(0.6f, 0.58f, 0.45f));
        // The painted pieces, which are also the ones that dent. FitDamage rebuilds each larger
        // one as a box from its bounds' size alone, so only box shapes centred on their own origin
        // belong here; glass, trim and lamps stay out.
        var bodies = new List<MeshRenderer>();
        var t = root.Transform;

        // Main body above the wheel arches, and the sills between them: the gaps read as arches.
        float bodyH = bodyTop - bodyBottom;
        // The body stops 0.05 short of the car's length at each end, which lets the grille and
        // lamps placed near halfL stand out from its faces.
        bodies.Add(Part("Body", Shapes.Box(new Vector3(w, bodyH, spec.Length - 0.1f), null, 0.06f), paint, new Vector3(0, bodyBottom + bodyH * 0.5f, 0), t));
        // For a Coupe the gap is 0.34 * 2.3 = 0.782, so the sill ends at z 0.909 and the nose
        // starts at 1.691, leaving an opening centred on the axle at 1.3.
        float archGap = spec.WheelRadius * 2.3f;
        float sillLen = spec.WheelBase - archGap;
        bodies.Add(Part("Sill", Shapes.Box(new Vector3(w - 0.04f, 0.22f, sillLen)), paint, new Vector3(0, SillTop - 0.11f, 0), t));
        // What is left between the arch and the car's end, 0.359 for a Coupe. With hardly any or a
        // negative rest, nose and tail are left out, as their boxes would have no usable length.
        float overhang = halfL - spec.WheelBase * 0.5f - archGap * 0.5f;
        if (overhang > 0.05f)
        {
            float zf = spec.WheelBase * 0.5f + archGap * 0.5f + overhang * 0.5f;
            bodies.Add(Part("Nose", Shapes.Box(new Vector3(w - 0.04f, 0.2f, overhang)), paint, new Vector3(0, SillTop - 0.1f, zf), t));
            bodies.Add(Part("Tail", Shapes.Box(new Vector3(w - 0.04f, 0.2f, overhang)), paint, new Vector3(0, SillTop - 0.1f, -zf), t));
        }

        // Dark arch trims above the wheels make the wheel openings read.
        foreach (var wp in new[] { parts.FL, parts.RL })   // one trim spans both sides of an axle
        {
            var mount = wp.Model.Transform.LocalPosition;
            Part(wp.Model.Name + " Arch", Shapes.Box(new Vector3(w + 0.03f, 0.09f, archGap * 0.92f), null, 0.02f), trim,
                new Vector3(0, SillTop + 0.045f, mount.Z), t);
        }

        // Bumpers, dark, slightly proud of the body.
        Part("Front Bumper", Shapes.Box(new Vector3(w + 0.04f, 0.2f, 0.16f), null, 0.04f), trim, new Vector3(0, 0.42f, halfL), t);
        Part("Rear Bumper", Shapes.Box(new Vector3(w + 0.04f, 0.2f, 0.16f), null, 0.04f), trim, new Vector3(0, 0.42f, -halfL), t);
        Part("Grille", Shapes.Box(new Vector3(w * 0.5f, 0.12f, 0.04f)), trim, new Vector3(0, bodyBottom + 0.14f, halfL - 0.03f), t);

        // Cabin of dark glass under a painted roof.
        float cabinY = bodyTop + spec.CabinHeight * 0.5f;
        // The roof panel reuses this size plus 0.04, so it overhangs the glass by 0.02 on each
        // side, and it is set back by the same 0.08 that is passed to the tapered box.
        var cabinTop = new Vector2(w * 0.74f, spec.CabinLength * 0.62f);
        Part("Cabin", Shapes.TaperedBox(new Vector2(w * 0.86f, spec.CabinLength), cabinTop, spec.CabinHeight, -0.08f), glass,
            new Vector3(0, cabinY, spec.CabinShift), t);
        bodies.Add(Part("Roof", Shapes.Box(new Vector3(cabinTop.X + 0.04f, 0.07f, cabinTop.Y + 0.04f), null, 0.02f), paint,
            new Vector3(0, bodyTop + spec.CabinHeight + 0.03f, spec.CabinShift - 0.08f), t));
        Part("Belt Line", Shapes.Box(new Vector3(w * 0.87f, 0.04f, spec.CabinLength + 0.02f)), chrome, new Vector3(0, bodyTop + 0.02f, spec.CabinShift), t);
        if (spec.Sporty)
        {
            // The posts rise from the body top to 0.18 above it and the blade starts at 0.175, so
            // they overlap slightly and show no gap.
            Part("Spoiler", Shapes.Box(new Vector3(w * 0.9f, 0.05f, 0.26f), null, 0.02f), trim, new Vector3(0, bodyTop + 0.2f, -halfL + 0.2f), t);
            Part("Spoiler Post L", Shapes.Box(new Vector3(0.05f, 0.18f, 0.08f)), trim, new Vector3(-w * 0.3f, bodyTop + 0.09f, -halfL + 0.2f), t);
            Part("Spoiler Post R", Shapes.Box(new Vector3(0.05f, 0.18f, 0.08f)), trim, new Vector3(w * 0.3f, bodyTop + 0.09f, -halfL + 0.2f), t);
            // Runs from just ahead of the cabin to just short of the nose: z 0.75 to 1.9 on a
            // Coupe, whose cabin ends at 0.65 and body at 2.0. Its top lies 0.015 above the paint,
            // so the two surfaces do not coincide.
            Part("Bonnet Stripe", Shapes.Box(new Vector3(0.3f, 0.02f, halfL - spec.CabinLength * 0.5f)), new Material("Stripe", Color.White), new Vector3(0, bodyTop + 0.005f, halfL * 0.5f + 0.3f), t);
        }

        // Lamps: headlights front, brake lights and turn signals at the corners.
        float lampY = bodyTop - 0.14f;
        foreach (int side in new[] { -1, 1 })
        {
            Part(side < 0 ? "Headlight L" : "Headlight R", Shapes.Box(new Vector3(0.34f, 0.12f, 0.05f), null, 0.02f), head,
                new Vector3(side * (w * 0.5f - 0.26f), lampY, halfL - 0.04f), t);
        }
        // Kept as renderers because the controllers switch these lamps by swapping materials; they
        // start with the off material.
        var brakes = new List<MeshRenderer>();
        foreach (int side in new[] { -1, 1 })
            brakes.Add(Part(side < 0 ? "Brake Light L" : "Brake Light R", Shapes.Box(new Vector3(0.36f, 0.12f, 0.05f), null, 0.02f), BrakeOffMat,
                new Vector3(side * (w * 0.5f - 0.26f), lampY, -halfL + 0.04f), t));
        // Collected as scene objects, not renderers, in the order front left, front right, rear
        // left, rear right.
        var signals = new List<SceneObject>();
        foreach (var (x, z, name) in new[] { (-1, 1, "Signal FL"), (1, 1, "Signal FR"), (-1, -1, "Signal RL"), (1, -1, "Signal RR") })
            signals.Add(Part(name, Shapes.Box(new Vector3(0.12f, 0.09f, 0.05f), null, 0.01f), SignalOffMat,
                new Vector3(x * (w * 0.5f - 0.05f), lampY, z * (halfL - 0.04f)), t).SceneObject);

        // Mirrors.
        foreach (int side in new[] { -1, 1 })
            bodies.Add(Part(side < 0 ? "Mirror L" : "Mirror R", Shapes.Box(new Vector3(0.14f, 0.1f, 0.08f), null, 0.02f), paint,
                new Vector3(side * (w * 0.5f + 0.05f), bodyTop + 0.12f, spec.CabinShift + spec.CabinLength * 0.42f), t));

        // Wheels: black tyres with light rims on the models the controller poses.
        var wheelMesh = Shapes.Wheel(spec.WheelRadius, 0.26f, null, Chrome);
        // Extra is empty for a four-wheeled car. One mesh serves all the wheels, built with the
        // same radius as their colliders.
        foreach (var wp in new[] { parts.FL, parts.FR, parts.RL, parts.RR }.Concat(parts.Extra))
        {
            wp.Model.AddComponent<MeshFilter>(f => f.SharedMesh = wheelMesh);
            wp.Model.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Tyre", Color.White));
        }

        var bodyArr = bodies.ToArray();
        var brakeArr = brakes.ToArray();
        var signalArr = signals.ToArray();
        parts.Body = bodyArr;
        parts.BrakeLights = brakeArr;
        parts.BrakeOn = BrakeOnMat;
        parts.BrakeOff = BrakeOffMat;
        // Only stored here: PlayerCarBuilder.Build calls it while adding the CarController. A
        // package car does not use it and takes its brake lamps from the fields above.
        parts.Configure = c =>
        {
            c.carBodyMeshes = bodyArr;
            c.brakeLights = brakeArr;
            c.brakeMatOff = BrakeOffMat;
            c.brakeMatOn = BrakeOnMat;
            c.zmigavci = signalArr;
            c.zmigavciOff = SignalOffMat;
            c.zmigavciOn = SignalOnMat;
            c.bodyColor = spec.Paint;
        };
    }

    /// <summary>
    /// Creates the piece under its parent first, so that position counts from the car and not from
    /// the world, and returns the renderer for the caller to collect.
    /// </summary>
    private static MeshRenderer Part(string name, Mesh mesh, Material material, Vector3 position, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        return o.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
    }
}
