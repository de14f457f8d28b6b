using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.SkidMarks;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>
/// Content of the vehicle assembly: the "TireSmoke" template (two smoke emitters, rear-left then rear-right),
/// a bare car model for the "Resi ga" developer action, the developer panel, and the tyre smoke and skid
/// emitters of the city's package cars.
/// </summary>
public static class AssemblyContent
{
    public const string BareCarTemplate = "Bare Car";

    // Tyre smoke look.
    public static readonly Color SmokeStart = new(0.88f, 0.88f, 0.9f, 0.8f);
    public static readonly Color SmokeEnd = new(0.92f, 0.92f, 0.94f, 0f);
    public const float SmokeLifetime = 1.8f;
    public const float SmokeStartSize = 0.45f;
    public const float SmokeEndSize = 2.6f;
    public static readonly Vector3 SmokeDrift = new(0f, 0.55f, 0f);

    // The bare model: a body and four wheels, names carrying the wheel marks inside longer names.
    public static readonly Vector3 BareBodySize = new(1.8f, 0.9f, 4.2f);
    public const float BareBodyHeight = 0.85f;
    public const float BareWheelRadius = 0.37f;
    public const float BareTrack = 1.6f;
    public const float BareWheelBase = 2.6f;
    public static readonly Color BarePaint = Color.FromHex(0x8FA3B8);

    /// <summary>Where the bare model stands in the city: on the pavement beside the start, where the intro camera looks.</summary>
    public const float BareCarAhead = 3f;

    public static void Register()
    {
        Template.Register(CarController.TireSmokeTemplate, BuildTireSmoke);
        Template.Register(BareCarTemplate, BuildBareCar);
    }

    public static SceneObject BuildTireSmoke()
    {
        var root = new SceneObject(CarController.TireSmokeTemplate);
        foreach (var name in new[] { "Smoke RL", "Smoke RR" })
        {
            var child = new SceneObject(name, root.Transform);
            child.AddComponent<ParticleEmitter>(p =>
            {
                p.MaxParticles = 96;
                p.Lifetime = SmokeLifetime;
                p.StartSize = SmokeStartSize;
                p.EndSize = SmokeEndSize;
                p.StartColor = SmokeStart;
                p.EndColor = SmokeEnd;
                p.Drift = SmokeDrift;
                p.Drag = 1.4f;
                p.Spread = 0.9f;
            });
        }
        return root;
    }

    /// <summary>
    /// A car model as it comes from modelling: a body and four wheels, nothing physical. Its driving model stays
    /// switched off, so it neither drives with the player's pedals nor writes the HUD; "Resi ga" assembles it.
    /// </summary>
    public static SceneObject BuildBareCar()
    {
        var root = new SceneObject(BareCarTemplate);
        var paint = new Material("Bare Paint", BarePaint);
        Shapes.CreateObject("Body_Mesh", Shapes.Box(BareBodySize, null, 0.14f), paint, new Vector3(0, BareBodyHeight, 0), root.Transform);
        var wheel = Shapes.Wheel(BareWheelRadius, 0.26f);
        var tyre = new Material("Bare Tyre", Color.White);
        float hx = BareTrack * 0.5f, hz = BareWheelBase * 0.5f;
        Shapes.CreateObject("Car_Wheel_FL_Mesh", wheel, tyre, new Vector3(-hx, BareWheelRadius, hz), root.Transform);
        Shapes.CreateObject("Car_Wheel_FR_Mesh", wheel, tyre, new Vector3(hx, BareWheelRadius, hz), root.Transform);
        Shapes.CreateObject("Car_Wheel_RL_Mesh", wheel, tyre, new Vector3(-hx, BareWheelRadius, -hz), root.Transform);
        Shapes.CreateObject("Car_Wheel_RR_Mesh", wheel, tyre, new Vector3(hx, BareWheelRadius, -hz), root.Transform);
        root.AddComponent<CarController>(c => c.Enabled = false);
        return root;
    }

    /// <summary>With the "dev" setting: a bare model beside the start and the F1 panel with "Resi ga".</summary>
    public static void BuildDevTools(CityLayout layout)
    {
        if (!Settings.GetBool("dev", false)) return;
        var start = layout.PlayerStart;
        var rot = Transform.FromEuler(0, start.Yaw, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot) * layout.Side;
        float aside = CityLayout.RoadHalfWidth + CityLayout.SidewalkWidth * 0.5f - CityLayout.LaneOffset;
        var ground = new Vector3(start.Position.X, CityLayout.KerbHeight, start.Position.Z);
        Template.Get(BareCarTemplate)!.Instantiate(ground + forward * BareCarAhead + right * aside, rot);
        DevPanel.Build();
        Log.Info("dev: F1 shows the developer panel");
    }

    /// <summary>Tyre smoke at a package car's rear wheels, with a skid emitter on each rear wheel collider.</summary>
    public static void FitTireSmoke(SceneObject car, WheelCollider rearLeft, WheelCollider rearRight, Rigidbody body)
    {
        var smoke = Template.Get(CarController.TireSmokeTemplate)?.Instantiate(car.Transform) ?? BuildTireSmokeUnder(car);
        var rl = smoke.Transform.GetChild(0);
        var rr = smoke.Transform.GetChild(1);
        rl.Position = rearLeft.Transform.Position;
        rr.Position = rearRight.Transform.Position;
        rl.LocalPosition = new Vector3(rl.LocalPosition.X - 0.15f, 0f, rl.LocalPosition.Z);
        rr.LocalPosition = new Vector3(rr.LocalPosition.X + 0.15f, 0f, rr.LocalPosition.Z);
        rearLeft.SceneObject.AddComponent<SkidEmitter>(s => { s.Body = body; s.Smoke = rl.SceneObject.GetComponent<ParticleEmitter>(); });
        rearRight.SceneObject.AddComponent<SkidEmitter>(s => { s.Body = body; s.Smoke = rr.SceneObject.GetComponent<ParticleEmitter>(); });
    }

    private static SceneObject BuildTireSmokeUnder(SceneObject car)
    {
        var smoke = BuildTireSmoke();
        smoke.Transform.SetParent(car.Transform, false);
        return smoke;
    }
}
