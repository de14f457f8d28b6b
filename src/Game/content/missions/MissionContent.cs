/*
 * Turns the planned routes into playable missions and connects them to the HUD, the minimap and
 * the run report. Build is the entry point: BuildMission makes one object tree per plan, using
 * Zone for each trigger and Passenger for the two figures, and only then are the manager, markers
 * and event listeners attached, since they need the finished missions. The Parts object is the
 * shared state: the completion listeners write its counters and Report reads them later. Plans and
 * missions stay paired by index, so neither list may be reordered alone.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Missions;

namespace CityDrive.Content;

/// <summary>
/// The city's missions: for every planned route a mission object whose children are the pick-up zone (first), the
/// arrows, the destination zone and the delivered passenger; the manager with the marker HUD; start and completion
/// messages; and the run report's mission counts.
/// </summary>
public static class MissionContent
{
    // Zone look and size (content values).
    public static readonly Vector3 StopZoneSize = new(3.4f, 2.6f, 10f);
    /// <summary>
    /// The Z here is only a fallback: BuildMission replaces it with the spot's own length whenever
    /// that is above zero.
    /// </summary>
    public static readonly Vector3 ArrowZoneSize = new(3.6f, 2.6f, 24f);
    public static readonly Color PickupColour = Color.FromHex(0xA64DFF);
    public static readonly Color DestinationColour = Color.FromHex(0xFFC21A);
    public static readonly Color ArrowColour = Color.FromHex(0x7FE8FF);
    public const float PadAlpha = 0.42f;
    /// <summary>Arrows lie flat and are seen at a grazing angle: they need more body than the pads.</summary>
    public const float ArrowAlpha = 0.78f;
    public const float VolumeAlpha = 0.16f;
    /// <summary>The arrow on the road leans this far towards the next turn.</summary>
    public const float ArrowTurnLean = 35f;
    public const float ChevronSpacing = 9f;

    public static readonly Color[] ShirtColours =
    {
        Color.FromHex(0xE8453C), Color.FromHex(0x2F80ED), Color.FromHex(0x27AE60), Color.FromHex(0xF2994A), Color.FromHex(0x9B51E0), Color.FromHex(0x00B8A9),
    };

    /// <summary>
    /// Returned to the caller and also held by the completion listeners and the report section, so
    /// its counters go on changing after Build has returned.
    /// </summary>
    public sealed class Parts
    {
        public MissionManager Manager = null!;
        public CheckpointMarkerManager Markers = null!;
        public List<PickUpMission> Missions = new();
        public int Completed;
        /// <summary>Run seconds when the first mission was completed; negative until then.</summary>
        public float FirstCompletedAt = -1f;
    }

    public static Parts Build(CityLayout layout, SceneObject? drivingUi = null)
    {
        var plans = MissionRoutes.Plan(layout);
        var parts = new Parts();
        var root = new SceneObject("Missions");
        // Mission i must come from plan i: MissionRouteDriver finds the running mission's index
        // and uses it to look up the plan.
        for (int i = 0; i < plans.Count; i++) parts.Missions.Add(BuildMission(plans[i], i, root.Transform));

        var hud = MissionHud.Build(drivingUi);
        // ToArray takes a snapshot, so a mission added to parts.Missions later would not reach the
        // manager.
        parts.Manager = root.AddComponent<MissionManager>(m => m.missions = parts.Missions.ToArray());
        parts.Markers = root.AddComponent<CheckpointMarkerManager>(c =>
        {
            c.bar = hud.Bar;
            c.marker = hud.Marker;
            c.distanceText = hud.DistanceText;
            c.purpleMarkerTemplate = hud.PurpleMarkerTemplate;
            c.strelicaLevo = hud.Left;
            c.strelicaDesno = hud.Right;
        });
        foreach (var m in parts.Missions)
        {
            // The completion listener captures this mission, so the message shows its own
            // secondsToCompletion.
            var mission = m;
            mission.missionStartedEvent.AddListener(hud.Message.MissionStarted);
            mission.missionFinishedEvent.AddListener(() =>
            {
                parts.Completed++;
                // The negative start value marks "none yet", so only the first completion is
                // stored: finishes at 42 and 90 seconds leave 42.
                if (parts.FirstCompletedAt < 0f) parts.FirstCompletedAt = Time.TimeSinceStart;
                hud.Message.MissionCompleted(mission.secondsToCompletion);
            });
        }
        MinimapContent.Build(layout, plans, parts.Manager, drivingUi);
        if (GameContent.Flags.AutoDrive)
            root.AddComponent<MissionRouteDriver>(d => { d.layout = layout; d.plans = plans; d.missions = parts.Manager; });
        // A look at the guidance: the first mission runs from the start, as if its pick-up had been reached.
        if (GameContent.Flags.MissionStart && parts.Missions.Count > 0)
            root.AddComponent<DelayedStart>(d => d.mission = parts.Missions[0]);
        Log.Info($"missions: {plans.Count} routes, {plans.Sum(p => p.Arrows.Count)} arrows");
        // Passed as a delegate, so the counts are taken when the section is evaluated and not at
        // build time, when no mission has been completed.
        RunReport.AddSection("missions", () => Report(parts));
        return parts;
    }

    /// <summary>
    /// The order of the Zone calls matters, because each call appends to the objects list: pick-up
    /// first, then the arrows in driving order, then the destination. Report relies on entry 0
    /// being the pick-up.
    /// </summary>
    private static PickUpMission BuildMission(MissionPlan plan, int index, Transform parent)
    {
        var obj = new SceneObject($"Mission {index + 1}", parent);
        var objects = new List<MissionObject>();
        // Colours repeat after the last one: with six, the seventh mission (index 6) gets the
        // first again. Both passengers of a mission share the shirt, so they read as the same
        // person.
        var shirt = ShirtColours[index % ShirtColours.Length];

        // The first child is the pick-up point: the marker HUD looks at it.
        var pickup = Zone("Pick-up", obj.Transform, plan.Pickup, StopZoneSize, ObjectType.StartObject, PickupColour, objects);
        // Child of the pick-up zone, so it is hidden together with that zone, while the delivered
        // passenger hangs on the mission itself. The plan gives city coordinates, hence the world
        // position set after parenting.
        var waiting = Passenger("Waiting Passenger", shirt, pickup.Transform);
        waiting.Transform.Position = plan.PassengerAt;
        waiting.Transform.Rotation = Transform.FromEuler(0, plan.PassengerYaw, 0);
        for (int k = 0; k < plan.Arrows.Count; k++)
        {
            var arrow = plan.Arrows[k];
            // Planned arrows cover a stretch of lane: 22 metres on the first street, 52 on a
            // middle one and 28 on the last. A length of 0 keeps the default 24.
            var size = arrow.Length > 0f ? ArrowZoneSize with { Z = arrow.Length } : ArrowZoneSize;
            Zone($"Arrow {k + 1}", obj.Transform, arrow, size, ObjectType.Strelica, ArrowColour, objects);
        }
        Zone("Destination", obj.Transform, plan.Destination, StopZoneSize, ObjectType.EndObject, DestinationColour, objects);

        var delivered = Passenger("Delivered Passenger", shirt, obj.Transform);
        delivered.Transform.Position = plan.DeliveredAt;
        delivered.Transform.Rotation = Transform.FromEuler(0, plan.DeliveredYaw, 0);
        var parcel = Shapes.CreateBox("Parcel", new Vector3(0.34f, 0.95f, 0.12f), new Vector3(0.42f, 0.3f, 0.32f), Color.FromHex(0xC8955A), delivered.Transform, 0.02f);
        parcel.Layer = Layers.IgnoreRaycast;

        // Added last, when the list holds every zone and the delivered passenger exists.
        return obj.AddComponent<PickUpMission>(m =>
        {
            m.objektiMisije = objects;
            m.endChick = delivered;
        });
    }

    /// <summary>
    /// Makes one trigger with its visible marking and appends its MissionObject to the caller's
    /// list. Arrow zones get chevrons; the pick-up and destination get a pad and a glowing volume.
    /// </summary>
    private static SceneObject Zone(string name, Transform parent, MissionSpot spot, Vector3 size, ObjectType type, Color colour, List<MissionObject> objects)
    {
        var zone = new SceneObject(name, parent) { Layer = Layers.IgnoreRaycast };
        zone.Transform.Position = spot.Center;
        zone.Transform.Rotation = Transform.FromEuler(0, spot.Yaw, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = size;
        // Raised by half its height so the box stands on the road: a height of 2.6 puts the centre
        // at 1.3.
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        box.IsTrigger = true;

        var pad = new Material(name + " Pad", colour.WithAlpha(PadAlpha), Dim(colour, 0.35f)) { Transparent = true, CastShadows = false };
        var glow = new Material(name + " Volume", colour.WithAlpha(VolumeAlpha), Dim(colour, 0.25f)) { Transparent = true, CastShadows = false };
        if (type == ObjectType.Strelica)
        {
            // Chevrons down the whole stretch; the last one leans the way the route turns next.
            int count = Math.Max(1, (int)(size.Z / ChevronSpacing));
            // Positive yaw leans right and negative left; a spot with no turn ahead keeps its last
            // chevron straight.
            float lean = spot.Turn switch { TurnKind.Right => ArrowTurnLean, TurnKind.Left => -ArrowTurnLean, _ => 0f };
            var mesh = ArrowMesh(size.X * 0.8f, 5f);
            var mark = new Material(name + " Arrow", colour.WithAlpha(ArrowAlpha), Dim(colour, 0.55f)) { Transparent = true, CastShadows = false };
            for (int c = 0; c < count; c++)
            {
                // Centres each chevron in an equal slice of the zone. A 52 metre zone has 5
                // chevrons (52 / 9, rounded down), 10.4 apart, from -20.8 to 20.8. Rounding down
                // keeps slices at 9 metres or more in zones at least that long, so the 5 metre
                // marks do not touch.
                float z = -size.Z * 0.5f + size.Z * (c + 0.5f) / count;
                var arrow = Shapes.CreateObject("Arrow Mark", mesh, mark, new Vector3(0, 0.03f, z), zone.Transform);
                if (c == count - 1) arrow.Transform.LocalRotation = Transform.FromEuler(0, lean, 0);
                arrow.Layer = Layers.IgnoreRaycast;
            }
        }
        else
        {
            var plate = Shapes.CreateObject("Pad", Shapes.Box(new Vector3(size.X, 0.03f, size.Z)), pad, new Vector3(0, 0.02f, 0), zone.Transform);
            plate.Layer = Layers.IgnoreRaycast;
            var volume = Shapes.CreateObject("Volume", Shapes.Box(new Vector3(size.X, 1.4f, size.Z)), glow, new Vector3(0, 0.72f, 0), zone.Transform);
            volume.Layer = Layers.IgnoreRaycast;
        }
        objects.Add(zone.AddComponent<MissionObject>(o => o.objectType = type));
        return zone;
    }

    /// <summary>
    /// Scales the colour channels only and sets alpha to 1, whatever alpha came in.
    /// </summary>
    private static Color Dim(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);

    /// <summary>A flat chevron arrow pointing along +Z, lying on the road.</summary>
    private static Mesh ArrowMesh(float width, float length)
    {
        var b = new MeshBuilder();
        // The stem value is a half-width, like hw. For width 2.88 and length 5 the shaft is about
        // 1.04 wide and runs from -2.5 to 0.5, where the head starts at full width and narrows to
        // its tip at 2.5.
        float hw = width * 0.5f, stem = width * 0.18f, headStart = length * 0.1f;
        var up = Vector3.UnitY;
        b.Face(new[] { new Vector3(-stem, 0, -length * 0.5f), new Vector3(-stem, 0, headStart), new Vector3(stem, 0, headStart), new Vector3(stem, 0, -length * 0.5f) }, up);
        b.Face(new[] { new Vector3(-hw, 0, headStart), new Vector3(0, 0, length * 0.5f), new Vector3(hw, 0, headStart) }, up);
        return b.ToMesh("Route Arrow");
    }

    /// <summary>A low-poly person in a bright shirt, the one who waits for the ride and who has arrived.</summary>
    private static SceneObject Passenger(string name, Color shirt, Transform parent)
    {
        var p = new SceneObject(name, parent) { Layer = Layers.IgnoreRaycast };
        // The heights stack: legs of 0.8 around 0.4 end where the body of 0.62 around 1.11 begins,
        // and the head sits just above its top at 1.42. Changing one height means moving the parts
        // above it.
        Part(Shapes.CreateObject("Legs", Shapes.TaperedBox(new Vector2(0.36f, 0.22f), new Vector2(0.4f, 0.24f), 0.8f), new Material("Trousers", Color.FromHex(0x2E3A59)), new Vector3(0, 0.4f, 0), p.Transform));
        Part(Shapes.CreateObject("Body", Shapes.TaperedBox(new Vector2(0.42f, 0.26f), new Vector2(0.5f, 0.28f), 0.62f), new Material("Shirt", shirt), new Vector3(0, 1.11f, 0), p.Transform));
        Part(Shapes.CreateObject("Head", Shapes.Sphere(0.15f), new Material("Skin", Color.FromHex(0xE9B894)), new Vector3(0, 1.58f, 0), p.Transform));
        return p;

        static void Part(SceneObject o) => o.Layer = Layers.IgnoreRaycast;
    }

    /// <summary>
    /// Counts a mission as running or offered, not both: the active check comes first, and an idle
    /// one is offered only while it and its pick-up zone are switched on. Destroyed missions are
    /// skipped here but remain in the "missions" total. The first completion time is null until
    /// there is one.
    /// </summary>
    private static object Report(Parts parts)
    {
        int offered = 0, running = 0;
        foreach (var m in parts.Missions)
        {
            if (m.IsDestroyed) continue;
            if (m.isActive) running++;
            else if (m.SceneObject.ActiveInHierarchy && m.objektiMisije.Count > 0 && m.objektiMisije[0].SceneObject.ActiveSelf) offered++;
        }
        return new Dictionary<string, object>
        {
            ["missions"] = parts.Missions.Count,
            ["offered"] = offered,
            ["running"] = running,
            ["completed"] = parts.Completed,
            ["firstCompletedSeconds"] = parts.FirstCompletedAt < 0f ? null! : MathF.Round(parts.FirstCompletedAt, 1),
        };
    }

    /// <summary>Starts one mission a second into the run (--mission-start).</summary>
    private sealed class DelayedStart : Behaviour
    {
        public PickUpMission? mission;
        private bool _done;

        protected override void Update()
        {
            // Waits for the first second of the run; the flag then keeps later frames from
            // starting the mission again.
            if (_done || mission == null || Time.TimeSinceStart < 1f) return;
            _done = true;
            // The mission object is switched on before activation, in case it is inactive at that
            // moment.
            mission.SceneObject.SetActive(true);
            mission.ActivateMission();
            Log.Info($"mission start: {mission.Name} runs");
        }
    }
}
