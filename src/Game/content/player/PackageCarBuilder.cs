using System.Numerics;
using CityDrive.Damage;
using CityDrive.Engine;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>
/// The city's player cars: the chassis and looks of the player cars on the vehicle package's controller,
/// fed by <see cref="PhysicsCarAdapter"/>, with dentable body panels under <see cref="CarDamage"/>.
/// </summary>
public static class PackageCarBuilder
{
    // Tuning shared by the city's package cars (content values).
    /// <summary>The HUD reads the tank as a percentage, so the tank holds 100.</summary>
    public const float TankCapacity = 100f;
    public const float StartFuel = 40f;
    public const float IdleConsumption = 0.01f;
    public const float FullLoadConsumption = 0.8f;
    public const float DentCell = 0.14f;
    public const float CarDamageRange = 0.8f;
    public const float CarMaxMoveDelta = 0.22f;
    /// <summary>Impact speed, m/s, that makes a full-depth dent.</summary>
    public const float CarFullDentSpeed = 12f;
    /// <summary>Mostly towards the car's middle: straight away from the contact would only spread a panel sideways.</summary>
    public const float CarImpactDirManipulator = 0.8f;

    public static SceneObject Build(PlayerCarSpec spec, Vector3 position, float yawDegrees, Action<SceneObject, PlayerCarSpec, CarParts>? dress = null)
    {
        var parts = PlayerCarBuilder.BuildChassis(spec, position, yawDegrees, dress ?? PlayerCarLooks.Dress);
        var root = parts.Root;
        var body = root.GetComponent<Rigidbody>()!;
        body.CenterOfMass = parts.CenterOfMass.Transform.LocalPosition;

        float torqueScale = spec.Speed / 70f;
        root.AddComponent<VehicleController>(v =>
        {
            v.Engine.TorqueCurve = Curve.Smoothed((0f, 90f * torqueScale), (1000f, 140f * torqueScale), (2500f, 185f * torqueScale),
                (4200f, 200f * torqueScale), (5800f, 180f * torqueScale), (7000f, 130f * torqueScale));
            v.Gearbox.Ratios = new[] { 3.4f, 2.1f, 1.45f, 1.1f, 0.88f };
            v.Gearbox.FinalDrive = 4.1f;
            v.Gearbox.UpshiftLight = 0.3f;
            v.Gearbox.UpshiftFull = 0.9f;
            v.Gearbox.DownshiftFraction = 0.22f;
            v.AirDrag = 0.6f;
            v.BrakeTorque = spec.Mass * 2.2f;
            v.FuelTankCapacity = TankCapacity;
            v.FuelTank = StartFuel;
            v.IdleConsumption = IdleConsumption;
            v.FullLoadConsumption = FullLoadConsumption;
            v.BrakeLights = parts.BrakeLights;
            v.BrakeLightOn = parts.BrakeOn;
            v.BrakeLightOff = parts.BrakeOff;
            v.AddWheel(parts.FL.Collider, parts.FL.Model.Transform, front: true, driven: false);
            v.AddWheel(parts.FR.Collider, parts.FR.Model.Transform, front: true, driven: false);
            v.AddWheel(parts.RL.Collider, parts.RL.Model.Transform, front: false, driven: true);
            v.AddWheel(parts.RR.Collider, parts.RR.Model.Transform, front: false, driven: true);
            foreach (var extra in parts.Extra) v.AddWheel(extra.Collider, extra.Model.Transform, front: false, driven: true);
        });
        var damage = FitDamage(parts);
        // The HUD's repair reaches the package's repair through the adapter; the dents go with it.
        root.GetComponent<VehicleController>()!.Repaired += damage.Repair;
        root.AddComponent<PhysicsCarAdapter>();
        CarSoundContent.Fit(root, root.GetComponent<VehicleController>()!);
        AssemblyContent.FitTireSmoke(root, parts.RL.Collider, parts.RR.Collider, body);
        return root;
    }

    /// <summary>Dentable body panels under a <see cref="CarDamage"/>: each panel gets a fine grid so dents have something to move.</summary>
    public static CarDamage FitDamage(CarParts parts)
    {
        var panels = new List<MeshFilter>();
        foreach (var r in parts.Body)
        {
            var filter = r.SceneObject.GetComponent<MeshFilter>();
            if (filter?.SharedMesh == null) continue;
            var bounds = filter.SharedMesh.Bounds;
            if (bounds.Size.X * bounds.Size.Y * bounds.Size.Z < 0.01f) { panels.Add(filter); continue; }
            filter.Mesh = DentableMesh.Box(bounds.Size, DentCell);
            panels.Add(filter);
        }
        return parts.Root.AddComponent<CarDamage>(d =>
        {
            d.meshList = panels.ToArray();
            d.demolutionRange = CarDamageRange;
            d.maxMoveDelta = CarMaxMoveDelta;
            d.maxCollisionStrength = CarFullDentSpeed;
            d.impactDirManipulator = CarImpactDirManipulator;
        });
    }
}
