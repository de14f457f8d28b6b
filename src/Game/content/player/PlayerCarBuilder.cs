/*
 * Turns a PlayerCarSpec into a drivable car in two stages. BuildChassis makes the root with its
 * rigid body, two box colliders, centre-of-mass marker and wheels, then lets the dress callback
 * hang the looks on them; Build follows with a CarController wired to those wheels. The stages
 * share one CarParts: the chassis fills in root and wheels, the callback fills in body meshes,
 * lamps and Configure, and the controller step reads both, so this order must hold.
 * PackageCarBuilder calls BuildChassis alone and adds its own controller.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>What makes one selectable car: its name, size, paint and tuning, all content values.</summary>
public sealed record PlayerCarSpec(
    string Name,
    Color Paint,
    float Length = 4.2f,
    float Width = 1.8f,
    float BodyHeight = 0.62f,
    float CabinHeight = 0.55f,
    float CabinLength = 2.1f,
    float CabinShift = -0.15f,
    float WheelRadius = 0.34f,
    float WheelBase = 2.6f,
    float Track = 1.56f,
    float Mass = 1200f,
    float Speed = 70f,
    bool Sporty = false,
    float ExtraAxleGap = 0f);

/// <summary>Builds a player car: rigid body, four wheel colliders, the driving model, then its looks.</summary>
public static class PlayerCarBuilder
{
    /// <summary>
    /// Speed goes to CarController.speed in Build, while PackageCarBuilder divides it by 70 to
    /// scale its torque curve: 80 gives about 1.14, so the curve peaks near 229 instead of 200.
    /// </summary>
    public static readonly PlayerCarSpec Coupe = new("Coupe", Color.FromHex(0xE0301E), Length: 4.1f, BodyHeight: 0.55f,
        CabinHeight: 0.48f, CabinLength: 1.8f, CabinShift: -0.25f, Sporty: true, Speed: 80f);

    public static readonly PlayerCarSpec Hatch = new("Hatch", Color.FromHex(0x1E7FE0), Length: 3.8f, BodyHeight: 0.62f,
        CabinHeight: 0.62f, CabinLength: 2.0f, CabinShift: -0.3f, WheelBase: 2.4f, Mass: 1050f);

    /// <summary>Suspension and grip shared by the player cars.</summary>
    private const float RideHeight = 0.45f;

    public static SceneObject Build(PlayerCarSpec spec, Vector3 position, float yawDegrees, Action<SceneObject, PlayerCarSpec, CarParts>? dress = null)
    {
        var parts = BuildChassis(spec, position, yawDegrees, dress);
        parts.Root.AddComponent<CarController>(c =>
        {
            c.wheelFL = parts.FL.Collider; c.wheelFR = parts.FR.Collider;
            c.wheelRL = parts.RL.Collider; c.wheelRR = parts.RR.Collider;
            c.wheelFL_GO = parts.FL.Model; c.wheelFR_GO = parts.FR.Model;
            c.wheelRL_GO = parts.RL.Model; c.wheelRR_GO = parts.RR.Model;
            c.centerOfMass = parts.CenterOfMass;
            c.speed = spec.Speed;
            // The dress callback set Configure during BuildChassis; without a callback it is null
            // and the controller's looks fields are left alone.
            parts.Configure?.Invoke(c);
        });
        return parts.Root;
    }

    /// <summary>Body, colliders, wheels (an extra rear axle when the car has one) and looks, without a driving model.</summary>
    public static CarParts BuildChassis(PlayerCarSpec spec, Vector3 position, float yawDegrees, Action<SceneObject, PlayerCarSpec, CarParts>? dress = null)
    {
        var root = new SceneObject(spec.Name);
        root.Transform.Position = position;
        root.Transform.Rotation = Transform.FromEuler(0, yawDegrees, 0);

        var body = root.AddComponent<Rigidbody>();
        body.Mass = spec.Mass;
        body.AngularDrag = 0.5f;
        body.CollisionDetection = CollisionDetectionMode.Continuous;
        // The cabin box stands directly on the hull box: a Coupe's hull spans y 0.45 to 1.0 and
        // its cabin 1.0 to 1.48.
        var hull = root.AddComponent<BoxCollider>();
        hull.Center = new Vector3(0, RideHeight + spec.BodyHeight * 0.5f, 0);
        hull.Size = new Vector3(spec.Width, spec.BodyHeight, spec.Length);
        var cabin = root.AddComponent<BoxCollider>();
        cabin.Center = new Vector3(0, RideHeight + spec.BodyHeight + spec.CabinHeight * 0.5f, spec.CabinShift);
        cabin.Size = new Vector3(spec.Width * 0.82f, spec.CabinHeight, spec.CabinLength);

        // Only a marker, the rigid body is not changed here: Build hands the object to
        // CarController, PackageCarBuilder copies its local position into the body.
        var com = new SceneObject("CenterOfMass", root.Transform);
        com.Transform.LocalPosition = new Vector3(0, RideHeight + 0.05f, 0.1f);

        var parts = new CarParts { Root = root, CenterOfMass = com };
        float hx = spec.Track * 0.5f, hz = spec.WheelBase * 0.5f;
        float mountY = RideHeight + 0.05f;
        parts.FL = Wheel(root, "Wheel_FL", new Vector3(-hx, mountY, hz), spec);
        parts.FR = Wheel(root, "Wheel_FR", new Vector3(hx, mountY, hz), spec);
        parts.RL = Wheel(root, "Wheel_RL", new Vector3(-hx, mountY, -hz), spec);
        parts.RR = Wheel(root, "Wheel_RR", new Vector3(hx, mountY, -hz), spec);
        if (spec.ExtraAxleGap > 0f)
        {
            // Measured back from the rear axle: with hz 1.3 and a gap of 1 the extra wheels stand
            // at z -2.3. PackageCarBuilder registers them as driven rear wheels.
            float z = -hz - spec.ExtraAxleGap;
            parts.Extra.Add(Wheel(root, "Wheel_RL2", new Vector3(-hx, mountY, z), spec));
            parts.Extra.Add(Wheel(root, "Wheel_RR2", new Vector3(hx, mountY, z), spec));
        }

        // Runs last because the looks read the wheel models made above and fill the remaining
        // fields of parts.
        dress?.Invoke(root, spec, parts);
        return parts;
    }

    private static WheelParts Wheel(SceneObject root, string name, Vector3 mount, PlayerCarSpec spec)
    {
        var holder = new SceneObject(name + " Collider", root.Transform);
        holder.Transform.LocalPosition = mount;
        var collider = holder.AddComponent<WheelCollider>();
        collider.Radius = spec.WheelRadius;
        collider.SuspensionDistance = 0.25f;
        // The first two values grow with the car's mass: 1200 gives 33600 and 3600, the Hatch's
        // 1050 gives 29400 and 3150.
        collider.SuspensionSpring = new SuspensionSpring(spec.Mass * 28f, spec.Mass * 3f, 0.5f);
        collider.Mass = 20f;
        collider.ForwardFriction = new WheelFrictionCurve(0.4f, 1.2f, 0.8f, 0.8f, 1f);
        collider.SidewaysFriction = new WheelFrictionCurve(0.25f, 1.2f, 0.6f, 0.9f, 1f);
        // The visible wheel is a sibling of the collider's holder, not its child, so posing it
        // leaves the collider where it is.
        var model = new SceneObject(name, root.Transform);
        model.Transform.LocalPosition = mount - new Vector3(0, 0.2f, 0);
        return new WheelParts(collider, model);
    }
}

public sealed record WheelParts(WheelCollider Collider, SceneObject Model);

/// <summary>The pieces a car's looks hang on, and the controller fields the looks fill in.</summary>
public sealed class CarParts
{
    public SceneObject Root = null!;
    public SceneObject CenterOfMass = null!;
    /// <summary>
    /// Null until BuildChassis has made the wheels, so read them only from the dress callback
    /// onwards.
    /// </summary>
    public WheelParts FL = null!, FR = null!, RL = null!, RR = null!;
    /// <summary>Wheels of an extra rear axle, left then right.</summary>
    public List<WheelParts> Extra = new();
    /// <summary>
    /// Carries the looks over to a CarController that does not exist yet while the car is being
    /// dressed.
    /// </summary>
    public Action<CarController>? Configure;
    /// <summary>The painted body meshes, filled by the looks.</summary>
    public MeshRenderer[] Body = Array.Empty<MeshRenderer>();
    public MeshRenderer[] BrakeLights = Array.Empty<MeshRenderer>();
    public Material? BrakeOn, BrakeOff;
}
