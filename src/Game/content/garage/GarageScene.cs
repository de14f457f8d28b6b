/*
 * Builds the garage scene from code: render settings, camera, light, room, turntable with the show
 * car, and the menu over it. Build is the entry point and runs the other steps in order.
 * BuildCarOnStand returns the CarPainter that sits on the car, and BuildMenu hands it to
 * GarageMenuScript, so the car has to exist before the menu. The room and stand are plain shapes
 * placed by arithmetic from the size constants, while the menu's buttons call straight into the
 * script. BuildShowCar is internal, so other code in the assembly can also get a car with no
 * physics.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.ColorPicker;
using CityDrive.Vehicle;
using Color = CityDrive.Engine.Color;

namespace CityDrive.Content;

/// <summary>
/// The garage (build index 0): the player's car on a turntable under soft ceiling lights, the paint picker,
/// the control-option button, Play and the ad button.
/// </summary>
public static class GarageScene
{
    // Room.
    public static readonly Color Floor = Color.FromHex(0x3A3F47);
    public static readonly Color Wall = Color.FromHex(0x8A847D);
    public static readonly Color WallTrim = Color.FromHex(0x4B4845);
    public static readonly Color Stripe = Color.FromHex(0xE8B33A);
    public static readonly Color TableTop = Color.FromHex(0x2A2D33);
    public static readonly Color TableRim = Color.FromHex(0xC9CED6);
    public static readonly Color LightPool = Color.FromHex(0x525862);
    public static readonly Color Lamp = Color.FromHex(0xFFF4DC);
    public const float RoomWidth = 18f;
    public const float RoomDepth = 16f;
    public const float RoomHeight = 6f;
    /// <summary>
    /// Radius of the turning top. The rim, the grooves and the floor glow are all sized from it,
    /// but the lamps and beams have fixed positions and do not follow a change.
    /// </summary>
    public const float TableRadius = 3.4f;
    /// <summary>
    /// Height of the table's surface above the floor. The shapes are centred on their origin, so
    /// half of this value appears wherever something is placed on the top.
    /// </summary>
    public const float TableHeight = 0.18f;
    /// <summary>
    /// Degrees per second, so a full turn takes 360 / 14, or about 26 seconds.
    /// </summary>
    public const float TurnRate = 14f;

    // View: ahead and to the left of the car, a little above it, the car slightly right of centre.
    public static readonly Vector3 CameraPosition = new(-3.2f, 2.6f, 7.8f);
    /// <summary>
    /// The aim point lies 0.9 to the +x side of the turntable's axis, and that offset is what
    /// pushes the car off the middle of the screen. Moving the target moves the car the opposite
    /// way in the picture.
    /// </summary>
    public static readonly Vector3 CameraTarget = new(0.9f, 0.75f, 0.2f);
    public const float CameraFov = 42f;

    // UI.
    public static readonly Color Accent = Color.FromHex(0xFF8A1F);
    public static readonly Color PlayColour = Color.FromHex(0x2BB673);
    public static readonly Color AdColour = Color.FromHex(0x7B61FF);
    public static readonly Color Muted = new(0.82f, 0.86f, 0.93f, 1f);

    /// <summary>The car shown on the stand.</summary>
    public static PlayerCarSpec ShownCar => PlayerContent.Cars[0];

    /// <summary>
    /// Render settings are static and outlive a scene, so Reset comes first: it clears what an
    /// earlier scene set, and calling it later would wipe the values assigned here. The painter is
    /// passed on by hand from the car step to the menu step.
    /// </summary>
    public static void Build()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientColor = new Color(0.62f, 0.61f, 0.64f);
        RenderSettings.AmbientGroundFactor = 0.5f;
        RenderSettings.SkyTopColor = new Color(0.10f, 0.11f, 0.13f);
        RenderSettings.SkyHorizonColor = new Color(0.16f, 0.17f, 0.19f);
        RenderSettings.Fog = false;
        RenderSettings.DrawDistance = 120f;
        // The room's farthest corner is about 20 units from the camera, so 30 for shadows and the
        // camera's far clip of 100 both take in the whole room. Check them again if the room
        // grows.
        RenderSettings.ShadowDistance = 30f;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = CameraPosition;
        // LookAt aims from the current position, so the position has to be set before it.
        cam.Transform.LookAt(CameraTarget);
        cam.AddComponent<Camera>(c => { c.FieldOfView = CameraFov; c.FarClip = 100f; });

        // The light over the stand, steep so the car's shadow pools under it.
        var sun = new SceneObject("Ceiling Light");
        sun.Transform.Rotation = Transform.FromEuler(68f, 25f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.95f, 0.86f);
            l.Intensity = 1.0f;
            l.Shadows = LightShadows.Hard;
            l.ShadowStrength = 0.7f;
        });

        BuildRoom();
        var painter = BuildCarOnStand();
        ServicesContent.AddAdSystem();
        ServicesContent.AddConnectivityCheck();
        BuildMenu(painter);
    }

    /// <summary>
    /// No wall is built on the +z side. The camera stands there at z = 7.8, just inside the floor's
    /// edge at z = 8, and looks towards the back wall.
    /// </summary>
    private static void BuildRoom()
    {
        var room = new SceneObject("Garage Room");
        var t = room.Transform;
        // Half sizes, 9 and 8. The walls are 0.3 thick and centred on these lines, so their inner
        // faces lie 0.15 further in, the back one at z = -7.85. The offsets of 0.17 to 0.2 used
        // below put trim on or just in front of that face; a thicker wall would swallow it.
        float hw = RoomWidth * 0.5f, hd = RoomDepth * 0.5f;
        Shapes.CreateBox("Floor", new Vector3(0, -0.05f, 0), new Vector3(RoomWidth, 0.1f, RoomDepth), Floor, t);
        Shapes.CreateBox("Back Wall", new Vector3(0, RoomHeight * 0.5f, -hd), new Vector3(RoomWidth, RoomHeight, 0.3f), Wall, t);
        Shapes.CreateBox("Left Wall", new Vector3(-hw, RoomHeight * 0.5f, 0), new Vector3(0.3f, RoomHeight, RoomDepth), Wall, t);
        Shapes.CreateBox("Right Wall", new Vector3(hw, RoomHeight * 0.5f, 0), new Vector3(0.3f, RoomHeight, RoomDepth), Wall, t);
        Shapes.CreateBox("Ceiling", new Vector3(0, RoomHeight, 0), new Vector3(RoomWidth, 0.2f, RoomDepth), WallTrim, t);

        // Skirting and a yellow safety stripe along the walls.
        Shapes.CreateBox("Skirting Back", new Vector3(0, 0.3f, -hd + 0.18f), new Vector3(RoomWidth, 0.6f, 0.08f), WallTrim, t);
        Shapes.CreateBox("Skirting Left", new Vector3(-hw + 0.18f, 0.3f, 0), new Vector3(0.08f, 0.6f, RoomDepth), WallTrim, t);
        Shapes.CreateBox("Skirting Right", new Vector3(hw - 0.18f, 0.3f, 0), new Vector3(0.08f, 0.6f, RoomDepth), WallTrim, t);
        Shapes.CreateBox("Stripe Back", new Vector3(0, 0.63f, -hd + 0.2f), new Vector3(RoomWidth, 0.08f, 0.06f), Stripe, t);

        // Wall panels with soft lit edges, a roller door behind the car, shelves and tyres for the workshop feel.
        for (int i = -2; i <= 2; i++)
        {
            // The middle slot is left free for the roller door. The panels next to it reach in to
            // x = 1.95 while the door reaches out to 2.3, and the door's face is 0.015 further
            // forward, so it covers their inner edges.
            if (i == 0) continue;
            Shapes.CreateBox($"Wall Panel {i}", new Vector3(i * 3.4f, 3.1f, -hd + 0.17f), new Vector3(2.9f, 3.6f, 0.05f), Wall.Scaled(0.9f), t, 0.03f);
        }
        // The ribs are children of the door, so their positions are relative to its centre: nine
        // of them from -1.8 to 1.8, inside its half height of 2.
        var door = Shapes.CreateBox("Roller Door", new Vector3(0, 2.1f, -hd + 0.18f), new Vector3(4.6f, 4.0f, 0.06f), Color.FromHex(0x8D939B), t);
        for (int i = 0; i < 9; i++)
            Shapes.CreateBox($"Door Rib {i}", new Vector3(0, -1.8f + i * 0.45f, 0.04f), new Vector3(4.5f, 0.05f, 0.03f), Color.FromHex(0x6F757D), door.Transform);
        // The lower shelf and the goods are placed relative to this board, so moving it moves the
        // whole group. The paint cans, 0.32 high and centred at 0.2, rest exactly on its top face
        // at 0.04.
        var shelf = Shapes.CreateBox("Shelf", new Vector3(-hw + 0.7f, 1.6f, -3f), new Vector3(1.0f, 0.08f, 4.0f), WallTrim, t);
        Shapes.CreateBox("Shelf Low", new Vector3(0, -0.9f, 0), new Vector3(1.0f, 0.08f, 4.0f), WallTrim, shelf.Transform);
        Shapes.CreateBox("Toolbox", new Vector3(0, 0.3f, -1.2f), new Vector3(0.7f, 0.5f, 1.0f), Color.FromHex(0xC8372D), shelf.Transform, 0.03f);
        Shapes.CreateBox("Paint Cans", new Vector3(0, 0.2f, 0.8f), new Vector3(0.5f, 0.32f, 1.2f), Color.FromHex(0x3C78C8), shelf.Transform, 0.03f);
        // One mesh serves all three tyres. Each is turned 90 degrees about z to lie flat; the
        // first has its centre at 0.13, half the 0.26 width, so it rests on the floor, and steps
        // of 0.27 leave a gap of 0.01 between them.
        var tyre = Shapes.Wheel(0.36f, 0.26f, null, Color.FromHex(0x9AA0A8));
        for (int i = 0; i < 3; i++)
        {
            var o = Shapes.CreateObject($"Spare Tyre {i}", tyre, new Material("Tyre", Color.White), new Vector3(hw - 0.9f, 0.13f + i * 0.27f, -4.6f), t);
            o.Transform.Rotation = Transform.FromEuler(0f, 0f, 90f);
        }

        // Ceiling lamps: bright strips over the stand, with lighter pools on the floor below them.
        var lampMat = new Material("Lamp", Lamp, new Color(1f, 0.95f, 0.82f)) { CastShadows = false };
        var pool = new Material("Light Pool", LightPool, new Color(0.05f, 0.05f, 0.045f)) { CastShadows = false };
        foreach (var (x, z) in new[] { (-2.2f, -1.6f), (2.2f, -1.6f), (-2.2f, 2.0f), (2.2f, 2.0f) })
        {
            var housing = Shapes.CreateBox("Lamp Housing", new Vector3(x, RoomHeight - 0.25f, z), new Vector3(1.5f, 0.2f, 0.5f), WallTrim, t);
            var lamp = Shapes.CreateObject("Lamp", Shapes.Box(1.3f, 0.04f, 0.34f), lampMat, new Vector3(0, -0.11f, 0), housing.Transform);
            lamp.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
        // Soft beams from the two lamps over the stand, and glowing strips along the back wall.
        var beam = new Material("Light Beam", new Color(1f, 0.96f, 0.86f, 0.07f), new Color(0.25f, 0.24f, 0.2f)) { Transparent = true, CastShadows = false };
        foreach (var x in new[] { -1.6f, 1.6f })
        {
            // The cone is as tall as its lamp is high, 5.6, and centred at half of that, so it
            // runs from the floor up to the spot fitting.
            var cone = Shapes.CreateObject("Light Beam", Shapes.Cone(2.6f, RoomHeight - 0.4f, 28), beam, new Vector3(x, (RoomHeight - 0.4f) * 0.5f, 0.2f), t);
            cone.GetComponent<MeshRenderer>()!.CastShadows = false;
            Shapes.CreateObject("Spot", Shapes.Cylinder(0.28f, 0.12f, 16), lampMat, new Vector3(x, RoomHeight - 0.4f, 0.2f), t)
                .GetComponent<MeshRenderer>()!.CastShadows = false;
        }
        // These line up with the outer wall panels, centred at x = 6.8 either side, and 4.9 is the
        // height of the panels' top edge.
        foreach (var x in new[] { -6.8f, 6.8f })
            Shapes.CreateObject("Wall Light", Shapes.Box(2.2f, 0.12f, 0.06f), lampMat, new Vector3(x, 4.9f, -hd + 0.2f), t)
                .GetComponent<MeshRenderer>()!.CastShadows = false;
        // A disc 0.01 thick lying on the floor, so its face is clear of the floor's and does not
        // flicker against it. With a radius of 5 it shows as a ring around the table rim, which
        // ends at 3.52.
        var poolObj = Shapes.CreateObject("Floor Glow", Shapes.Cylinder(TableRadius + 1.6f, 0.01f, 40), pool, new Vector3(0, 0.005f, 0.2f), t);
        poolObj.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>The turntable and the car on it; the car carries its painter.</summary>
    private static CarPainter BuildCarOnStand()
    {
        var stand = new SceneObject("Turntable");
        // The same z of 0.2 is used for the beams and the floor glow, so shift them together to
        // keep them centred on the car.
        stand.Transform.Position = new Vector3(0, 0, 0.2f);
        Shapes.CreateObject("Table Rim", Shapes.Cylinder(TableRadius + 0.12f, TableHeight - 0.02f, 48), new Material("Rim", TableRim), new Vector3(0, (TableHeight - 0.02f) * 0.5f, 0), stand.Transform);
        var top = Shapes.CreateObject("Table Top", Shapes.Cylinder(TableRadius, TableHeight, 48), new Material("Table", TableTop), new Vector3(0, TableHeight * 0.5f, 0), stand.Transform);
        // The turntable component goes on the top and not on the stand. The grooves and the car
        // are children of the top and turn with it, while the rim stays still.
        top.AddComponent<Turntable>(r => r.degreesPerSecond = TurnRate);
        for (int i = 0; i < 12; i++)
        {
            var groove = Shapes.CreateBox("Groove", new Vector3(0, TableHeight * 0.5f + 0.003f, 0), new Vector3(0.05f, 0.002f, TableRadius * 1.9f), TableTop.Scaled(1.35f), top.Transform);
            // A groove runs nearly the full width of the table, so twelve bars 15 degrees apart,
            // from 0 to 165, already give 24 evenly spaced spokes.
            groove.Transform.LocalRotation = Transform.FromEuler(0, i * 15f, 0);
        }

        var car = BuildShowCar(ShownCar, top.Transform);
        car.Transform.LocalPosition = new Vector3(0, TableHeight * 0.5f + 0.04f, 0);
        car.Transform.LocalRotation = Transform.FromEuler(0, -35f, 0);
        // Relies on BuildShowCar having added the painter to the root; the null-forgiving mark
        // only quiets the compiler.
        return car.GetComponent<CarPainter>()!;
    }

    /// <summary>A player car's looks without its physics: the same body, glass, lamps and wheels as in the city.</summary>
    internal static SceneObject BuildShowCar(PlayerCarSpec spec, Transform parent)
    {
        var root = new SceneObject(spec.Name, parent);
        var parts = new CarParts { Root = root, CenterOfMass = new SceneObject("CenterOfMass", root.Transform) };
        // Wheels sit at plus and minus half the track and half the wheelbase, with the front at +z
        // and the left at -x. A wheelbase of 2.6 would put the axles at z = 1.3 and -1.3.
        float hx = spec.Track * 0.5f, hz = spec.WheelBase * 0.5f, y = 0.3f;
        WheelParts Wheel(string name, Vector3 p)
        {
            var model = new SceneObject(name, root.Transform);
            model.Transform.LocalPosition = p;
            // The first slot is null because a show car has no physics wheel; only the model is
            // filled in. Code that receives these parts must not use that slot.
            return new WheelParts(null!, model);
        }
        parts.FL = Wheel("Wheel_FL", new Vector3(-hx, y, hz));
        parts.FR = Wheel("Wheel_FR", new Vector3(hx, y, hz));
        parts.RL = Wheel("Wheel_RL", new Vector3(-hx, y, -hz));
        parts.RR = Wheel("Wheel_RR", new Vector3(hx, y, -hz));
        PlayerCarLooks.Dress(root, spec, parts);
        // Has to follow Dress: it gets only the root and the spec, so the body meshes must already
        // be on the car for it to collect them.
        var bodies = CityMenusContent.PaintedParts(root, spec);
        root.AddComponent<CarPainter>(p => { p.bodyColor = spec.Paint; p.carBodyMeshes = bodies; });
        return root;
    }

    private static void BuildMenu(CarPainter painter)
    {
        var canvas = Ui.Canvas("Garage UI", 10);
        canvas.AddComponent<UiRect>().Stretch();
        // Created before the buttons, because their click listeners bind to its methods. Its
        // references are filled in at the end of this method, once the picker and indicators
        // exist.
        var menu = canvas.AddComponent<GarageMenuScript>();

        // Title, top left.
        var title = Ui.Panel("Title", canvas, new Vector2(0, 1), new Vector2(28, -28), new Vector2(400, 96));
        Ui.Label("Name", Ui.Element("Name", title.SceneObject, new Vector2(0, 1), new Vector2(24, -10), new Vector2(360, 50)),
            "GARAGE", 40, TextAnchor.MiddleLeft, bold: true);
        Ui.Label("Hint", Ui.Element("Hint", title.SceneObject, new Vector2(0, 0), new Vector2(24, 10), new Vector2(360, 30)),
            "Paint your car, pick your controls", 20, TextAnchor.MiddleLeft, Muted);

        // Paint panel, right side.
        var paint = Ui.Panel("Paint Panel", canvas, new Vector2(1, 1), new Vector2(-28, -28), new Vector2(300, 420)).SceneObject;
        Ui.Label("Title", Ui.Element("Paint Title", paint, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(260, 40)),
            "PAINT", 28, TextAnchor.MiddleCenter, bold: true);
        var picker = Ui.Element("Color Picker", paint, new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(264, 340))
            .AddComponent<ColorPicker>(p => p.Color = Color.Clear);

        // Back to the car's own paint and arrows.
        var reset = Ui.Element("Default Button", canvas, new Vector2(1, 1), new Vector2(-28, -462), new Vector2(300, 58));
        reset.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Rounded; i.CornerRadius = 29; i.Color = new Color(1, 1, 1, 0.10f);
            i.OutlineColor = new Color(1, 1, 1, 0.35f); i.OutlineWidth = 2; i.HighlightOnPress = true;
        });
        reset.AddComponent<Button>().OnClick.AddListener(menu.ResetChoices);
        Ui.Label("Label", reset, "DEFAULT", 24, bold: true);

        // Control option, bottom left: one button cycling arrows, wheel, tilt, with the chosen one's picture.
        var controls = Ui.Panel("Controls Panel", canvas, new Vector2(0, 0), new Vector2(28, 28), new Vector2(300, 256)).SceneObject;
        Ui.Label("Title", Ui.Element("Controls Title", controls, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(260, 36)),
            "CONTROLS", 26, TextAnchor.MiddleCenter, bold: true);
        var option = Ui.Element("Control Option", controls, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(256, 150));
        option.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Rounded; i.CornerRadius = 20; i.Color = new Color(1, 1, 1, 0.10f);
            i.OutlineColor = new Color(1, 1, 1, 0.35f); i.OutlineWidth = 2; i.HighlightOnPress = true;
        });
        option.AddComponent<Button>().OnClick.AddListener(menu.ChangeOption);
        // The three indicators fill the same button and lie on top of one another. None is hidden
        // here; showing just the chosen one is left to the menu script, which receives them below.
        var arrows = Indicator(option, "Arrows Indicator", "ARROWS", UiIcon.ArrowLeft, UiIcon.ArrowRight);
        var wheel = Indicator(option, "Wheel Indicator", "WHEEL", UiIcon.SteeringWheel, UiIcon.None);
        var tilt = Indicator(option, "Tilt Indicator", "TILT", UiIcon.None, UiIcon.None, tiltPhone: true);
        Ui.Label("Tap", Ui.Element("Tap Hint", controls, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(260, 24)),
            "tap to change", 17, TextAnchor.MiddleCenter, Muted);

        // Play, bottom right, and the ad button beside it.
        var play = Ui.Element("Play Button", canvas, new Vector2(1, 0), new Vector2(-28, 28), new Vector2(300, 96));
        play.AddComponent<Image>(i => { i.Shape = ImageShape.Rounded; i.CornerRadius = 48; i.Color = PlayColour; i.HighlightOnPress = true; });
        play.AddComponent<Button>().OnClick.AddListener(menu.Play);
        Ui.Label("Label", play, "PLAY", 46, bold: true);
        // Play takes up 28 to 328 from the right edge, so 348 leaves a gap of 20. The y of 40
        // centres this lower button on Play: 40 + 36 and 28 + 48 are both 76.
        var ad = Ui.Element("Ad Button", canvas, new Vector2(1, 0), new Vector2(-348, 40), new Vector2(200, 72));
        ad.AddComponent<Image>(i => { i.Shape = ImageShape.Rounded; i.CornerRadius = 36; i.Color = AdColour; i.HighlightOnPress = true; });
        ad.AddComponent<Button>().OnClick.AddListener(menu.LoadInterstellarAd);
        Ui.Label("Label", ad, "WATCH AD", 24, bold: true);
        // A gamepad focuses the buttons, Play first.
        canvas.AddComponent<GamepadFocus>(f => f.buttons = new[] { play, ad, option, reset }.Select(o => o.GetComponent<Button>()!).ToArray());

        // Last step of the wiring: the script has none of these references until here, so nothing
        // above may call into it.
        menu.colorPicker = picker;
        menu.arrowBtn = arrows;
        menu.wheelBtn = wheel;
        menu.tiltBtn = tilt;
        menu.carPainter = painter;
    }

    /// <summary>
    /// Draws one control option and returns its group so the caller can show or hide it whole.
    /// tiltPhone is tested first and ignores both icons; otherwise a right icon of None gives one
    /// large picture, as for WHEEL, and two icons give a pair, as for ARROWS.
    /// </summary>
    private static SceneObject Indicator(SceneObject option, string name, string label, UiIcon left, UiIcon right, bool tiltPhone = false)
    {
        var group = Ui.Fill(name, option);
        var iconColour = new Color(1, 1, 1, 0.92f);
        if (tiltPhone)
        {
            var phone = Ui.Element("Phone", group, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(54, 92));
            phone.AddComponent<Image>(i => { i.Shape = ImageShape.Rounded; i.CornerRadius = 10; i.Color = Color.Clear; i.OutlineColor = iconColour; i.OutlineWidth = 4; });
            phone.Transform.LocalRotation = Transform.FromEuler(0, 0, -22f);
            // A child of the phone outline, so it takes on the same tilt.
            Ui.Element("Screen", phone, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 64))
                .AddComponent<Image>(i => { i.Shape = ImageShape.Rounded; i.CornerRadius = 4; i.Color = Accent.WithAlpha(0.8f); });
        }
        else if (right == UiIcon.None)
        {
            Ui.Element("Icon", group, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(96, 96))
                .AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Color.Clear; i.Icon = left; i.IconColor = iconColour; i.IconScale = 0.95f; });
        }
        else
        {
            // Centres 88 apart with icons 76 wide leave 12 between the two.
            foreach (var (icon, x) in new[] { (left, -44f), (right, 44f) })
                Ui.Element("Icon", group, new Vector2(0.5f, 0.5f), new Vector2(x, 14), new Vector2(76, 76))
                    .AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Color(1, 1, 1, 0.12f); i.Icon = icon; i.IconColor = iconColour; i.IconScale = 0.6f; });
        }
        Ui.Label("Label", Ui.Element("Label", group, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(200, 30)), label, 22, bold: true, color: Accent);
        return group;
    }
}
