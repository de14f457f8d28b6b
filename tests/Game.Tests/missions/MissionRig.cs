using System.Numerics;
using CityDrive.Engine;
using CityDrive.Missions;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Missions;

public enum CarKind { PackageCar, GameCar, PlainBody }

/// <summary>
/// A mission on empty ground: a pick-up zone at z = 20, an arrow at z = 40, a destination at z = 60, and one
/// gravity-free car that the test parks where it likes. The car is nudged every frame so it never sleeps.
/// </summary>
internal sealed class MissionRig
{
    public const float Dt = 0.02f;
    public const float PickupZ = 20f, ArrowZ = 40f, EndZ = 60f, AwayZ = -30f;

    public HeadlessHost Host = null!;
    public PickUpMission Mission = null!;
    public MissionObject Pickup = null!, Arrow = null!, End = null!;
    public SceneObject EndChick = null!;
    public SceneObject Car = null!;
    public Rigidbody Body = null!;

    public static MissionRig Build(CarKind kind = CarKind.PackageCar, float arrowLength = 8f)
    {
        var rig = new MissionRig { Host = new HeadlessHost() };
        rig.Mission = BuildMission("mission", 0f, out rig.Pickup, out rig.Arrow, out rig.End, out rig.EndChick, arrowLength);
        rig.Car = new SceneObject("car");
        rig.Car.Transform.Position = new Vector3(0f, 1f, AwayZ);
        rig.Body = rig.Car.AddComponent<Rigidbody>(r => r.UseGravity = false);
        var hull = new SceneObject("hull", rig.Car.Transform);
        hull.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1.2f, 4f));
        switch (kind)
        {
            // No wheels: downforce and drag would only push the light test body about.
            case CarKind.PackageCar: rig.Car.AddComponent<VehicleController>(v => { v.Downforce = 0f; v.AirDrag = 0f; }); break;
            case CarKind.GameCar: rig.Car.AddComponent<CarController>(); break;
        }
        rig.Step();
        return rig;
    }

    public static PickUpMission BuildMission(string name, float x, out MissionObject pickup, out MissionObject arrow, out MissionObject end, out SceneObject endChick,
        float arrowLength = 8f)
    {
        var obj = new SceneObject(name);
        pickup = Zone("pick-up", obj, x, PickupZ, 8f, ObjectType.StartObject);
        arrow = Zone("arrow", obj, x, ArrowZ, arrowLength, ObjectType.Strelica);
        // A long arrow reaches past the destination's usual place: move it on.
        end = Zone("destination", obj, x, MathF.Max(EndZ, ArrowZ + arrowLength * 0.5f + 20f), 8f, ObjectType.EndObject);
        var chick = new SceneObject("delivered", obj.Transform);
        chick.Transform.Position = new Vector3(x + 4f, 0f, EndZ);
        endChick = chick;
        var list = new List<MissionObject> { pickup, arrow, end };
        return obj.AddComponent<PickUpMission>(m => { m.objektiMisije = list; m.endChick = chick; });
    }

    private static MissionObject Zone(string name, SceneObject parent, float x, float z, float length, ObjectType type)
    {
        var zone = new SceneObject(name, parent.Transform) { Layer = Layers.IgnoreRaycast };
        zone.Transform.Position = new Vector3(x, 1f, z);
        zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(4f, 3f, length); b.IsTrigger = true; });
        return zone.AddComponent<MissionObject>(o => o.objectType = type);
    }

    public void Step()
    {
        Body.Velocity = new Vector3(0, 0, 0.001f);
        Host.Step(Dt);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Puts the car at z and steps until the zone there reports it (or a second passes).</summary>
    public void ParkIn(MissionObject zone)
    {
        Car.Transform.Position = new Vector3(zone.Transform.Position.X, 1f, zone.Transform.Position.Z);
        for (int i = 0; i < 50 && !zone.isWaitingExicution; i++) Step();
    }

    public void Leave(MissionObject zone)
    {
        Car.Transform.Position = new Vector3(zone.Transform.Position.X, 1f, AwayZ);
        for (int i = 0; i < 50 && zone.isWaitingExicution; i++) Step();
    }
}
