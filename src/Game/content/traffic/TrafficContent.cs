using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.EngineSound;
using CityDrive.Traffic;

namespace CityDrive.Content;

/// <summary>
/// The city's traffic: car templates, the spawner, horns, the light controller with heads and stop barriers at
/// every four-way junction, distance culling around the main camera, and the run report's traffic section.
/// </summary>
public static class TrafficContent
{
    public static readonly TrafficCarSpec[] Civilians =
    {
        new("Hatchback Yellow", TrafficBodyKind.Hatchback, Color.FromHex(0xE8B93A), 3.8f, 1.7f, 2.4f, 0.32f, 1.46f, LimitSpeed: 36f),
        new("Hatchback Teal", TrafficBodyKind.Hatchback, Color.FromHex(0x2E9C93), 3.8f, 1.7f, 2.4f, 0.32f, 1.46f, LimitSpeed: 36f),
        new("Saloon White", TrafficBodyKind.Saloon, Color.FromHex(0xE4E4DE), 4.5f, 1.8f, 2.7f, 0.33f, 1.54f, LimitSpeed: 36f),
        new("Saloon Green", TrafficBodyKind.Saloon, Color.FromHex(0x3F6E48), 4.5f, 1.8f, 2.7f, 0.33f, 1.54f, LimitSpeed: 36f),
        new("Van Blue", TrafficBodyKind.Van, Color.FromHex(0x2F5FA8), 4.9f, 1.95f, 3.0f, 0.36f, 1.66f, LimitSpeed: 28f),
        new("Van Orange", TrafficBodyKind.Van, Color.FromHex(0xD7702E), 4.9f, 1.95f, 3.0f, 0.36f, 1.66f, LimitSpeed: 28f),
        new("Truck Red", TrafficBodyKind.Truck, Color.FromHex(0xB8322A), 7.4f, 2.3f, 3.4f, 0.45f, 1.9f, LimitSpeed: 25f),
        new("Truck Grey", TrafficBodyKind.Truck, Color.FromHex(0x6A7078), 7.4f, 2.3f, 3.4f, 0.45f, 1.9f, LimitSpeed: 25f),
    };

    public static readonly TrafficCarSpec PoliceSpec =
        new("Police Saloon", TrafficBodyKind.Saloon, Color.FromHex(0xF2F2F2), 4.5f, 1.8f, 2.7f, 0.33f, 1.54f, LimitSpeed: 36f, Police: true);

    /// <summary>Drive power of every civilian template: brisk enough that a queue clears within one green phase.</summary>
    public const float CarPower = 170f;

    /// <summary>Crazy police: faster, stronger, brakes harder.</summary>
    public static CarSetting CrazySetting() => new() { limitSpeed = 55f, carPower = 240f, brakePower = 12f };

    // Light heads and barriers (what a designer would tune).
    public static readonly Color HeadHousing = Color.FromHex(0x24272C);
    public static readonly Material RedLit = new("Signal Red", new Color(1f, 0.12f, 0.08f), new Color(1f, 0.1f, 0.05f));
    public static readonly Material YellowLit = new("Signal Yellow", new Color(1f, 0.75f, 0.1f), new Color(1f, 0.7f, 0.05f));
    public static readonly Material GreenLit = new("Signal Green", new Color(0.15f, 1f, 0.35f), new Color(0.05f, 0.95f, 0.3f));
    public const float LampRadius = 0.13f;
    public const float LampSpacing = 0.32f;
    public static readonly Vector3 BarrierSize = new(0f, 2.2f, 0.3f); // x = the stop line's width; one slab
    public const float BarrierPastLine = 0.45f;
    /// <summary>Slabs one behind the other, reaching 1.8 m past the stop line (deeper ones held cars in the junction's mouth).</summary>
    public const int BarrierSlabs = 3;
    public const float BarrierSlabPitch = 0.6f;
    /// <summary>Metres between the centre line and the barrier's inner end.</summary>
    public const float BarrierCentreGap = 0.8f;

    public static Template[] Templates { get; private set; } = Array.Empty<Template>();

    /// <summary>Each civilian template this many times in the spawner's list, the police car once.</summary>
    public const int CivilianCopies = 3;

    /// <summary>
    /// The spawner's list: it draws uniformly, so the civilians are listed several times each and about one car in
    /// twenty-five is police (with one entry per template it was one in nine).
    /// </summary>
    public static Template[] SpawnList { get; private set; } = Array.Empty<Template>();

    private static Template[] SpawnListOf(Template[] templates) =>
        templates.Take(Civilians.Length).SelectMany(t => Enumerable.Repeat(t, CivilianCopies)).Concat(templates.Skip(Civilians.Length)).ToArray();

    /// <summary>The traffic watch of the last city built (the run report and the city bench read it).</summary>
    public static TrafficProbe? Probe { get; private set; }

    public static void Build(CityLayout layout)
    {
        var templates = Civilians.Select(s => new Template(s.Name, () => TrafficCarBuilder.Build(s, new CarSetting { limitSpeed = s.LimitSpeed, carPower = CarPower })))
            .Append(new Template(PoliceSpec.Name, () => TrafficCarBuilder.Build(PoliceSpec, new CarSetting { limitSpeed = PoliceSpec.LimitSpeed, carPower = CarPower }, CrazySetting())))
            .ToArray();
        Templates = templates;
        SpawnList = SpawnListOf(templates);

        var sounds = new SceneObject("Traffic Sounds");
        sounds.AddComponent<TrafficCarSoundManager>(m => m.hornSounds = CarSoundClips.Horns.ToList());

        var lights = new SceneObject("Traffic Lights");
        foreach (var jn in layout.Junctions)
            if (jn.IsFourWay) BuildLights(jn, lights.Transform);

        var traffic = new SceneObject("Traffic");
        var system = traffic.AddComponent<TrafficSystem>(t =>
        {
            t.IaCars = SpawnList;
            t.intenseTraffic = Settings.GetBool("traffic.intense", true);
        });
        if (Settings.GetBool("traffic.culling", true))
        {
            traffic.AddComponent<CarCityManager>(m =>
            {
                m.cars = system.SpawnedCars;
                m.mainCamera = SceneObject.FindWithTag(Camera.MainCameraTag);
            });
            if (Settings.GetBool("traffic.keepAlive", true))
            {
                traffic.AddComponent<TrafficKeeper>(k =>
                {
                    k.cars = system.SpawnedCars;
                    k.mainCamera = SceneObject.FindWithTag(Camera.MainCameraTag);
                });
            }
        }
        var probe = traffic.AddComponent<TrafficProbe>(p =>
        {
            p.cars = system.SpawnedCars;
            p.layout = layout;
        });
        // About 1 ms a frame with five thousand awake cars (20 blocks, culling off); nothing measured without it.
        probe.Enabled = Settings.GetBool("traffic.probe", true);
        Probe = probe;
        RunReport.AddSection("traffic", () => Report(system, probe));
        OverheadCamera(layout, Settings.GetString("dev.overhead", ""));
    }

    /// <summary>
    /// Developer view "i,j": a camera straight above that junction, shown over the player's (it is no main camera,
    /// so culling and the traffic keeper still go by the player's view).
    /// </summary>
    private static void OverheadCamera(CityLayout layout, string at)
    {
        if (string.IsNullOrWhiteSpace(at)) return;
        var parts = at.Split(',');
        var jn = parts.Length == 2 && int.TryParse(parts[0], out int i) && int.TryParse(parts[1], out int j)
            ? layout.Junctions.FirstOrDefault(x => x.I == i && x.J == j) : null;
        if (jn == null)
        {
            Log.Info($"dev.overhead: no junction \"{at}\" (give its grid position as i,j)");
            return;
        }
        var o = new SceneObject("Overhead Camera");
        o.Transform.Position = jn.Center + new Vector3(0f, 55f, 0f);
        o.Transform.Rotation = Transform.FromEuler(90f, 0f, 0f);
        o.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 300f; c.Depth = 100; });
    }

    /// <summary>
    /// One controller: heads over every approach, lit lamps grouped by phase, and the two barriers. "13" holds the
    /// north-south approaches (first digit), "31" the east-west ones (second digit).
    /// </summary>
    private static void BuildLights(CityJunction jn, Transform parent)
    {
        var root = new SceneObject($"Traffic Light ({jn.I},{jn.J})", parent);
        root.Transform.Position = jn.Center;
        var state = new TrafficLightState();
        var t13 = new SceneObject("t13", root.Transform);
        var t31 = new SceneObject("t31", root.Transform);
        var t12 = new SceneObject("t12", root.Transform);
        var t21 = new SceneObject("t21", root.Transform);
        var t11 = new SceneObject("t11", root.Transform);
        var stop13 = new SceneObject("stop13", root.Transform);
        var stop31 = new SceneObject("stop31", root.Transform);
        foreach (var ap in jn.Approaches)
        {
            bool ns = ap.Heading % 2 == 0;
            var d = CityLayout.HeadingDir[ap.Heading];
            var rot = Transform.FromEuler(0, ap.Heading * 90f + 180f, 0); // faces the arriving cars
            var head = new SceneObject("Head " + CityLayout.HeadingName[ap.Heading], root.Transform);
            head.Transform.Position = ap.HeadPosition;
            head.Transform.Rotation = rot;
            Shapes.CreateObject("Housing", HousingMesh(), HousingMaterial, Vector3.Zero, head.Transform);

            // Lamp slots: red on top, yellow, green at the bottom, just proud of the housing's face.
            Vector3 Slot(int k) => ap.HeadPosition + Vector3.Transform(new Vector3(0, LampSpacing * (1 - k), 0.14f), rot);
            Lamp(ns ? t13 : t31, RedLit, Slot(0), rot);
            Lamp(ns ? t31 : t13, GreenLit, Slot(2), rot);
            Lamp(ns ? t12 : t21, RedLit, Slot(0), rot);
            Lamp(ns ? t21 : t12, YellowLit, Slot(1), rot);
            Lamp(t11, RedLit, Slot(0), rot);
            Lamp(t11, YellowLit, Slot(1), rot);

            // A ray that starts inside a volume does not see it, so a car that had crept into a single slab drove on
            // through the red; thin slabs one behind the other always leave one ahead of its ray. They keep clear of
            // the centre line, where cars turning in from the crossing street swing wide.
            var kerbward = Vector3.Normalize(ap.StopLineCenter - (jn.Center - d * CityLayout.JunctionHalf));
            var barrier = new SceneObject("Barrier " + CityLayout.HeadingName[ap.Heading], (ns ? stop13 : stop31).Transform);
            barrier.Transform.Position = ap.StopLineCenter + kerbward * (BarrierCentreGap * 0.5f) + d * BarrierPastLine
                + new Vector3(0, BarrierSize.Y * 0.5f, 0);
            barrier.Transform.Rotation = Transform.FromEuler(0, ap.Heading * 90f, 0);
            for (int k = 0; k < BarrierSlabs; k++)
            {
                var slab = new SceneObject($"Slab {k}", barrier.Transform);
                slab.Transform.LocalPosition = new Vector3(0, 0, k * BarrierSlabPitch);
                slab.AddComponent<BoxCollider>(c =>
                {
                    c.Size = new Vector3(ap.StopLineWidth - BarrierCentreGap, BarrierSize.Y, BarrierSize.Z);
                    c.IsTrigger = true;
                    c.RaysOnly = true; // nothing listens to a barrier: it only stops the traffic's rays
                });
            }
        }
        state.t13 = t13; state.t31 = t31; state.t12 = t12; state.t21 = t21; state.t11 = t11;
        state.stop13 = stop13; state.stop31 = stop31;
        foreach (var o in new[] { t31, t12, t21, t11 }) o.SetActive(false);
        root.AddComponent<TrafficLights>(l => l.tState = state);
    }

    private static readonly Material HousingMaterial = new("Signal Housing", Color.White);
    private static readonly Material LampMaterialOff = new("Signal Off", Color.White);
    private static Mesh? _housing, _lamp;

    private static Mesh HousingMesh()
    {
        if (_housing != null) return _housing;
        var mb = new MeshBuilder();
        mb.Append(Shapes.Box(new Vector3(0.42f, 1.08f, 0.24f), null, 0.03f), 0, Matrix4x4.Identity, HeadHousing);
        // Unlit lenses: dim red, amber and green.
        var dim = new[] { new Color(0.3f, 0.07f, 0.06f), new Color(0.3f, 0.22f, 0.05f), new Color(0.05f, 0.25f, 0.1f) };
        for (int k = 0; k < 3; k++)
            mb.Append(LampDisc(), 0, Matrix4x4.CreateTranslation(0, LampSpacing * (1 - k), 0.125f), dim[k]);
        _housing = mb.ToMesh("Signal Head");
        return _housing;
    }

    private static Mesh LampDisc()
    {
        if (_lamp != null) return _lamp;
        var mb = new MeshBuilder();
        // A short cylinder lying along z, facing the drivers.
        mb.Append(Shapes.Cylinder(LampRadius, 0.04f, 12), 0, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, -0.02f));
        _lamp = mb.ToMesh("Signal Lamp");
        return _lamp;
    }

    private static void Lamp(SceneObject group, Material lit, Vector3 at, Quaternion rot)
    {
        var o = Shapes.CreateObject(lit.Name, LampDisc(), lit, Vector3.Zero, group.Transform);
        o.Transform.Position = at;
        o.Transform.Rotation = rot;
        o.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    private static object Report(TrafficSystem system, TrafficProbe probe)
    {
        int alive = 0, active = 0, below = 0, police = 0;
        float speedSum = 0f;
        foreach (var car in system.SpawnedCars)
        {
            if (car.IsDestroyed) continue;
            alive++;
            if (car.GetComponent<PoliceVazScript>() != null) police++;
            if (BelowGround(car)) below++;
            if (!car.ActiveInHierarchy) continue;
            active++;
            speedSum += car.GetComponent<TrafficCar>()?.speed ?? 0f;
        }
        var figures = new Dictionary<string, object>
        {
            ["cars"] = alive,
            ["active"] = active,
            ["police"] = police,
            ["meanSpeedKmh"] = active > 0 ? MathF.Round(speedSum / active, 2) : 0f,
            ["removedStuck"] = TrafficCar.RemovedStuck,
            ["belowGround"] = below,
            ["crazyPolice"] = PoliceVazScript.poludelaKola?.Count ?? 0,
            ["switchOnsDeferred"] = CarCityManager.Deferred,
            ["keptAlive"] = TrafficKeeper.KeptAlive,
        };
        foreach (var (key, value) in probe.Figures()) figures[key] = value;
        return figures;
    }

    /// <summary>The hull's centre under the road surface: the car fell through the ground.</summary>
    public static bool BelowGround(SceneObject car)
    {
        var hull = car.GetComponent<BoxCollider>();
        var centre = hull != null ? car.Transform.TransformPoint(hull.Center) : car.Transform.Position;
        return centre.Y < 0f;
    }
}
