/*
 * Builds the menus and extras that sit on top of a finished city and connects them to the
 * components that run them. Build is the entry point: it dresses the cars, creates one canvas,
 * then hangs buttons, readouts and panels on it through the private helpers. The
 * OptimizationDisplay is the hub of the settings: it is created early, the buttons and rows call
 * its methods, and BuildSettingsPanel fills in its menu, texts and sliders. The order of the calls
 * matters, because later panels lie over earlier ones and the pause menu gets its key handlers
 * once the walker exists.
 */
using System.Numerics;
using CityDrive.Controls;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;
using Color = CityDrive.Engine.Color;

namespace CityDrive.Content;

/// <summary>
/// What the garage adds to the city: the way back to the garage, the settings panel with the frame-rate
/// manager, the fps readout, music, a welcome notification, the car accessories (paint, brake lights, rev
/// gauge, light bars, a parking marker) and the on-foot walker.
/// </summary>
public static class CityMenusContent
{
    public static readonly Color Accent = Color.FromHex(0xFF8A1F);
    public static readonly Color ButtonTint = new(0.06f, 0.08f, 0.12f, 0.62f);
    public static readonly Color Muted = new(0.82f, 0.86f, 0.93f, 1f);
    public static readonly Color ToggleOn = Color.FromHex(0x2BB673);
    public static readonly Color MarkerColour = new(0.18f, 0.45f, 0.95f, 0.55f);

    // Settings panel ranges and starting values.
    public const float RenderScaleMin = 0.5f, RenderScaleMax = 1f, RenderScaleStart = 0.9f;
    /// <summary>
    /// The target slider moves in whole numbers over this range, and its readout starts as "60".
    /// </summary>
    public const float FpsMin = 20f, FpsMax = 120f, FpsStart = 60f;
    // The cameras' own far clip is the starting draw distance, so what the panel shows at the start is in force.
    public const float DrawMin = 100f, DrawMax = 700f, DrawStart = 700f;

    // Virtual gearbox of the rev gauge: the counter values where it shifts up.
    public static readonly float[] ShiftRevSteps = { 0.55f, 0.68f, 0.78f, 0.86f };

    public const float NotificationSeconds = 5f;
    public const float MusicVolume = 0.5f;

    /// <summary>
    /// Call once the city and its cars exist. The hud and the driving camera may be null: the hud
    /// is checked wherever it is used here, and the camera is handed on to the display as it is.
    /// </summary>
    public static void Build(CityLayout layout, CityBuilder builder, IReadOnlyList<SceneObject> cars, DrivingHud.Parts? hud, Camera? drivingCam)
    {
        // Null when the builder has no root or the root has no child called "Sun". The display
        // then gets no light, and the Shadows toggle starts as on.
        var sun = builder.Root?.Transform.Find("Sun")?.SceneObject.GetComponent<Light>();

        // One probe object goes to both the frame-rate manager and the settings display, so the
        // two act on the same reflections.
        var probe = new SceneObject("Reflection Probe");
        probe.AddComponent<ReflectionProbe>();
        var fpsManager = new SceneObject("FPS Manager").AddComponent<FpsManager>(f => f.reflectionProbe = probe);

        foreach (var car in cars) DressCar(car);
        // The light bar goes to the second car of the list, so the order of the cars decides who
        // wears it; with one car or none it is left out.
        if (cars.Count > 1) AddLightBar(cars[1]);
        AddParkingMarker(layout);

        var canvas = Ui.Canvas("City Menus", 20);
        canvas.AddComponent<UiRect>().Stretch();
        canvas.AddComponent<GarageScript>();
        var pp = BuildGrade();

        // Positions on this canvas count from the anchor, with y negative going down. This button
        // runs from x = 24 to 174, and the settings button starts at 186, which leaves a gap of
        // 12.
        var garage = TopButton(canvas, "Garage", new Vector2(24, -24), new Vector2(150, 54), "GARAGE");
        garage.OnClick.AddListener(canvas.GetComponent<GarageScript>()!.BackToGarage);

        var note = Ui.Panel("Notification", canvas, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(620, 58), radius: 29).SceneObject;
        Ui.Label("Text", note, "Welcome to the city!  Press F to step out and walk", 24, bold: true);
        note.AddComponent<NotificationScript>();
        note.AddComponent<DestroySelf>(d => d.sec = NotificationSeconds);

        // Must come before the settings button, the pause panel and the settings panel, which all
        // take this component. Its menu, texts and sliders are still unset here;
        // BuildSettingsPanel assigns them further down.
        var display = canvas.AddComponent<OptimizationDisplay>(o =>
        {
            o.reflectionProbe = probe;
            o.pp = pp;
            o.cam = drivingCam;
            o.sun = sun;
            o.fpsManager = fpsManager;
        });
        var settings = TopButton(canvas, "Settings", new Vector2(186, -24), new Vector2(160, 54), "SETTINGS");
        settings.OnClick.AddListener(() => display.MenuOnOff(true));
        BuildMusic(canvas);

        var fps = Ui.Element("FPS", canvas, new Vector2(1, 1), new Vector2(-24, -90), new Vector2(150, 38));
        fps.AddComponent<Image>(i => { i.Shape = ImageShape.Rounded; i.CornerRadius = 12; i.Color = ButtonTint; });
        var fpsText = Ui.Label("Text", fps, "", 20, bold: true, color: Muted);
        fps.AddComponent<FPSDisplay>(f => f.fpsText = fpsText);

        BuildKeyHelp(canvas);
        // Over the rest of the city menus and under the settings panel, which it can open on top of itself.
        var pause = BuildPausePanel(canvas, display);
        BuildSettingsPanel(canvas, display, fpsManager, sun);

        var onFoot = BuildWalker(canvas, hud);
        // What the pause menu is given as its key handlers: the on-foot switch in every case, the
        // HUD's helper when there is a HUD, and the chooser when that HUD has one. The list is
        // assigned here because the switch does not exist yet when the pause panel is built. A new
        // component that reads driving keys belongs in this list too.
        var handlers = new List<Behaviour> { onFoot };
        if (hud != null) handlers.Add(hud.Helper);
        if (hud?.Chooser != null) handlers.Add(hud.Chooser);
        pause.keyHandlers = handlers.ToArray();
        // The slider was put at its start without notifying anyone, so this call is what passes
        // the starting distance of 700 to the display. It follows BuildSettingsPanel, which has
        // set the display's slider and readout by then.
        display.SetDrawDistance(DrawStart);
        ServicesContent.AddConnectivityCheck();
    }

    /// <summary>The renderers painted in the car's own paint (every part whose material is a "... Paint").</summary>
    public static MeshRenderer[] PaintedParts(SceneObject car, PlayerCarSpec? spec = null) =>
        car.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.SharedMaterial?.Name is { } n && (spec != null ? n == spec.Name + " Paint" : n.EndsWith(" Paint", StringComparison.Ordinal)))
            .ToArray();

    /// <summary>
    /// Fits one car with the accessories its parts allow. The painter is added to every car passed
    /// in; brake lights need a VehicleController, the extra axles need both the named wheels and a
    /// reference collider, and the rev gauge needs a CarController.
    /// </summary>
    private static void DressCar(SceneObject car)
    {
        car.AddComponent<CarPainter>(p =>
        {
            // Without a spec the parts are matched by the ending " Paint", capitals and leading
            // space included, so a new body material has to keep that ending to be repainted.
            p.carBodyMeshes = PaintedParts(car);
            // The starting colour comes from the first painted part; a car with no painted parts
            // gets white.
            p.bodyColor = p.carBodyMeshes.FirstOrDefault()?.SharedMaterial?.MainColor ?? Color.White;
        });
        if (car.GetComponent<VehicleController>() is { } vehicle)
        {
            // Has to be read before the vehicle's own array is emptied below. A car that lists no
            // lights is searched for renderers whose names start with "Brake Light", inactive ones
            // included.
            var lights = vehicle.BrakeLights.Length > 0 ? vehicle.BrakeLights
                : car.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Name.StartsWith("Brake Light", StringComparison.Ordinal)).ToArray();
            // The vehicle's own materials win; a plain on and off pair is made for a car that has
            // none.
            var on = vehicle.BrakeLightOn ?? new Material("Brake On", PlayerCarLooks.BrakeOn, new Color(0.9f, 0.08f, 0.05f));
            var off = vehicle.BrakeLightOff ?? new Material("Brake Off", PlayerCarLooks.BrakeOff, new Color(0.12f, 0.01f, 0.01f));
            // The lights manager decides braking from the pedal and the motion; the package's own switching steps aside.
            vehicle.BrakeLights = Array.Empty<MeshRenderer>();
            car.AddComponent<CarLightsManager>(l =>
            {
                l.breakLightsMeshes = lights;
                l.mat_breakLightsOn = on;
                l.mat_breakLightsOff = off;
            });
        }
        // Extra axles (the truck's) turn with the first rear wheel.
        var extra = car.Transform.Children.Where(c => c.SceneObject.Name is "Wheel_RL2" or "Wheel_RR2").Select(c => c.SceneObject).ToArray();
        // Looked up by exact name among the car's children. If the object or its WheelCollider is
        // missing, the extra wheels get no component and stay as they are.
        var reference = car.Transform.Find("Wheel_RL Collider")?.SceneObject.GetComponent<WheelCollider>();
        if (extra.Length > 0 && reference != null)
            car.AddComponent<TruckTockoviOkretanje>(t => { t.referenceWheelCollider = reference; t.tockovi = extra; });
        // Each car gets its own copy of the steps, so a change to one car's list reaches neither
        // the other cars nor the shared array.
        if (car.GetComponent<CarController>() != null)
            car.AddComponent<CarArrow>(a => a.shiftRevSteps = ShiftRevSteps.ToList());
    }

    /// <summary>Blue and red light bars on the roof that flash while the car is fast.</summary>
    private static void AddLightBar(SceneObject car)
    {
        // The bar is placed from a renderer named exactly "Roof"; a car without one gets no bar.
        var roof = car.GetComponentsInChildren<MeshRenderer>(includeInactive: true).FirstOrDefault(r => r.Name == "Roof");
        if (roof == null) return;
        // The roof's local position is used as a position in the car's space, because the bar's
        // parts are parented to the car. That holds for a roof that is a direct child of the car.
        var top = roof.Transform.LocalPosition + new Vector3(0, 0.09f, 0);
        var off = new Material("Light Bar Off", new Color(0.2f, 0.22f, 0.26f));
        var blue = new Material("Light Bar Blue", new Color(0.2f, 0.45f, 1f), new Color(0.15f, 0.35f, 1f));
        var red = new Material("Light Bar Red", new Color(1f, 0.15f, 0.12f), new Color(1f, 0.1f, 0.08f));
        Shapes.CreateBox("Light Bar Base", top - new Vector3(0, 0.03f, 0), new Vector3(0.9f, 0.04f, 0.22f), new Color(0.12f, 0.12f, 0.14f), car.Transform);
        // Each half is 0.4 wide and centred 0.22 from the middle, so this one spans -0.42 to
        // -0.02. With its mirror image that leaves a gap of 0.04, and both fit on the base, which
        // reaches 0.45 to either side.
        var left = Shapes.CreateObject("Light Bar L", Shapes.Box(0.4f, 0.1f, 0.2f, null, 0.02f), off, top + new Vector3(-0.22f, 0.03f, 0), car.Transform);
        var right = Shapes.CreateObject("Light Bar R", Shapes.Box(0.4f, 0.1f, 0.2f, null, 0.02f), off, top + new Vector3(0.22f, 0.03f, 0), car.Transform);
        // Both halves start on the same unlit material. The component receives the two renderers
        // and all three materials, so it can switch them without making new ones.
        car.AddComponent<LightsWhenFast>(l =>
        {
            l.meshLevaSvetla = left.GetComponent<MeshRenderer>();
            l.meshDesnaSvetla = right.GetComponent<MeshRenderer>();
            l.plavaUpaljena = blue;
            l.crvenaUpaljena = red;
            l.ugasenaSvetla = off;
        });
    }

    /// <summary>A pulsing parking marker on the pavement a little way ahead of the start.</summary>
    private static void AddParkingMarker(CityLayout layout)
    {
        // Everything below is worked out in the start's own axes, so the marker keeps its place
        // beside the bay whichever way the start faces.
        var start = layout.PlayerStart;
        var rot = Transform.FromEuler(0, start.Yaw, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        // Mirrors the sideways offset: the marker goes to the right of the start, or to the left
        // in a city that drives on the left.
        float side = layout.LeftHand ? -1f : 1f;
        // The start position is taken as lying 0.6 above the road, so that much comes off before
        // the kerb height is added.
        var ground = start.Position - Vector3.UnitY * 0.6f;
        // On the strip of pavement behind the start lay-by.
        var at = ground + forward * 7f + right * (side * (CityLayout.BayDepth * 0.5f + 0.45f)) + Vector3.UnitY * CityLayout.KerbHeight;

        var marker = new SceneObject("Parking Marker");
        marker.Transform.Position = at;
        // The post is 2.2 high and centred at 1.1, so it stands on the marker's origin. The plate
        // hangs on the post another 1.0 up, at 2.1, and so covers 1.8 to 2.4 above the pavement.
        var sign = Shapes.CreateBox("Sign Post", new Vector3(0, 1.1f, 0), new Vector3(0.08f, 2.2f, 0.08f), new Color(0.75f, 0.77f, 0.8f), marker.Transform);
        var plate = Shapes.CreateBox("Sign", new Vector3(0, 1.0f, 0), new Vector3(0.6f, 0.6f, 0.05f), new Color(0.16f, 0.4f, 0.9f), sign.Transform, 0.03f);
        // Only the plate is turned to the start's heading. The letter's blocks are its children
        // and are placed in its axes, so they turn with it; the marker and the post are left
        // unturned.
        plate.Transform.Rotation = rot;
        // A "P" of white blocks on both faces of the plate.
        foreach (float z in new[] { -0.03f, 0.03f })
        {
            // The plate is 0.05 thick, so its faces lie at 0.025 on either side. Blocks 0.01 thick
            // centred at 0.03 begin right on a face and stand out to 0.035, which keeps them from
            // being buried in the plate. Change the thickness and the z values together.
            Shapes.CreateBox("P Stem", new Vector3(-0.1f, 0f, z), new Vector3(0.08f, 0.42f, 0.01f), Color.White, plate.Transform);
            Shapes.CreateBox("P Top", new Vector3(0.0f, 0.17f, z), new Vector3(0.2f, 0.08f, 0.01f), Color.White, plate.Transform);
            Shapes.CreateBox("P Mid", new Vector3(0.0f, 0.01f, z), new Vector3(0.2f, 0.08f, 0.01f), Color.White, plate.Transform);
            Shapes.CreateBox("P Bow", new Vector3(0.1f, 0.09f, z), new Vector3(0.08f, 0.2f, 0.01f), Color.White, plate.Transform);
        }
        var glow = new Material("Parking Glow", MarkerColour, new Color(0.1f, 0.25f, 0.6f)) { Transparent = true, CastShadows = false };
        var pad = Shapes.CreateObject("Indikator", Shapes.Cylinder(1.1f, 0.06f, 32), glow, new Vector3(0, 0.04f, 0), marker.Transform);
        pad.GetComponent<MeshRenderer>()!.CastShadows = false;
        // The scale change adds up each step: peak to peak about 2 x heightScale / (speedScale x step).
        marker.AddComponent<ParkingIndikator>(p => { p.indikator = pad; p.speedScale = 2.5f; p.heightScale = 0.004f; });
    }

    /// <summary>A light warm colour grade over the 3D view, under the HUD: the post-processing of this game.</summary>
    private static SceneObject BuildGrade()
    {
        var grade = Ui.Canvas("Post Processing", -5);
        grade.AddComponent<UiRect>().Stretch();
        // The tint covers the whole screen at an alpha of 0.06. It must not be a raycast target,
        // or a full-screen image could take clicks meant for what lies beneath it. The canvas is
        // returned so that Build can hand it to the display as pp.
        Ui.Fill("Grade", grade).AddComponent<Image>(i => { i.Color = new Color(1f, 0.78f, 0.5f, 0.06f); i.RaycastTarget = false; });
        return grade;
    }

    /// <summary>
    /// The shared rounded button of the top edge. With right set, the anchor moves to the top right
    /// corner, so the x of pos has to be negative, as in -24 for the music buttons. The caller
    /// attaches the click itself.
    /// </summary>
    private static Button TopButton(SceneObject canvas, string name, Vector2 pos, Vector2 size, string label, bool right = false)
    {
        var o = Ui.Element(name, canvas, new Vector2(right ? 1 : 0, 1), pos, size);
        o.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Rounded; i.CornerRadius = 18; i.Color = ButtonTint;
            i.OutlineColor = new Color(1, 1, 1, 0.3f); i.OutlineWidth = 2; i.HighlightOnPress = true;
        });
        Ui.Label("Text", o, label, 22, bold: true);
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// Builds the panel and completes the display: its menu, three texts, three sliders and the
    /// reflections toggle are assigned here. The rows show their starting values silently, so
    /// nothing is applied to the game while the panel is being built.
    /// </summary>
    private static void BuildSettingsPanel(SceneObject canvas, OptimizationDisplay display, FpsManager fpsManager, Light? sun)
    {
        var panel = Ui.Panel("Settings Panel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 520), new Color(0.06f, 0.08f, 0.12f, 0.9f), 24).SceneObject;
        display.menu = panel;
        Ui.Label("Title", Ui.Element("Title", panel, new Vector2(0, 1), new Vector2(32, -20), new Vector2(300, 44)), "SETTINGS", 32, TextAnchor.MiddleLeft, bold: true);
        var close = Ui.Element("Close", panel, new Vector2(1, 1), new Vector2(-20, -18), new Vector2(48, 48));
        close.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Color(1, 1, 1, 0.12f); i.Icon = UiIcon.Cross; i.IconScale = 0.45f; i.HighlightOnPress = true; });
        close.AddComponent<Button>().OnClick.AddListener(() => display.MenuOnOff(false));

        (display.restext, display.resSlider) = SliderRow(panel, "Render scale", 0, RenderScaleMin, RenderScaleMax, RenderScaleStart, false, display.SetResolution);
        (display.fpsText, display.fpsSlider) = SliderRow(panel, "Frame-rate target", 1, FpsMin, FpsMax, FpsStart, true, display.SetFPS);
        (display.distText, display.distSlider) = SliderRow(panel, "Draw distance (m)", 2, DrawMin, DrawMax, DrawStart, true, display.SetDrawDistance);
        // SliderRow leaves the readouts empty and sets the sliders without notifying, so the first
        // texts are written by hand: "0.90", "60" and "700.00". The invariant culture keeps the
        // decimal point the same on every machine.
        display.restext.Value = RenderScaleStart.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        display.fpsText.Value = ((int)FpsStart).ToString(System.Globalization.CultureInfo.InvariantCulture);
        display.distText.Value = DrawStart.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

        // This toggle is kept on the display; the others are reached through their listeners
        // alone. The arguments after the caption are column and row, in that order.
        display.reflectionToggle = ToggleRow(panel, "Reflections", 0, 0, true, display.Reflection);
        ToggleRow(panel, "Traffic", 1, 0, true, display.Cars);
        ToggleRow(panel, "Post-processing", 0, 1, true, display.PP);
        // Starts from the sun's real shadow setting, so the toggle is off if the light casts none.
        // Without a sun it shows on.
        ToggleRow(panel, "Shadows", 1, 1, sun == null || sun.Shadows != LightShadows.None, display.Shadows);
        ToggleRow(panel, "Sun", 0, 2, true, display.Sun);
        panel.SetActive(GameContent.Flags.OpenSettings); // --settings opens it, for looking at it
        // Opened from the command line: show what the frame-rate manager set up at its start.
        if (GameContent.Flags.OpenSettings) display.Invoke(nameof(OptimizationDisplay.ShowValuesInForce), 0f);
    }

    /// <summary>
    /// One caption, readout and slider. The readout and the slider are returned so the caller can
    /// store them on the display; the row itself never writes the readout.
    /// </summary>
    private static (Text, Slider) SliderRow(SceneObject panel, string caption, int row, float min, float max, float start, bool whole, Action<float> onChange)
    {
        // Measured down from the panel's top: rows 0, 1 and 2 land at -92, -170 and -248, each
        // with its slider 34 lower. The last slider ends at -314, which leaves 206 of the panel's
        // 520 for the toggles.
        float y = -92 - row * 78;
        Ui.Label("Caption", Ui.Element(caption + " Caption", panel, new Vector2(0, 1), new Vector2(32, y), new Vector2(300, 30)), caption, 22, TextAnchor.MiddleLeft, Muted);
        var value = Ui.Label("Value", Ui.Element(caption + " Value", panel, new Vector2(1, 1), new Vector2(-32, y), new Vector2(140, 30)), "", 22, TextAnchor.MiddleRight, bold: true);
        var slider = Ui.Element(caption + " Slider", panel, new Vector2(0.5f, 1), new Vector2(0, y - 34), new Vector2(576, 32))
            .AddComponent<Slider>(s => { s.MinValue = min; s.MaxValue = max; s.WholeNumbers = whole; s.FillColor = Accent; });
        // Set silently and before the listener is attached, so building a row does not run
        // onChange. A caller that needs the starting value applied must do so itself, as Build
        // does for the draw distance.
        slider.SetValueWithoutNotify(start);
        slider.OnValueChanged.AddListener(v => onChange(v));
        return (value, slider);
    }

    /// <summary>
    /// One switch with its caption to the right. The handler runs on later changes, not for the
    /// starting state given in on.
    /// </summary>
    private static Toggle ToggleRow(SceneObject panel, string caption, int column, int row, bool on, Action<bool> onChange)
    {
        // Measured up from the panel's bottom left, with row 0 on top: rows 0, 1 and 2 lie at 152,
        // 96 and 40, and column 1 starts at x = 332. The top row reaches 192, just below the last
        // slider; a fourth row would need a taller panel.
        var pos = new Vector2(32 + column * 300, 40 + (2 - row) * 56);
        var toggle = Ui.Element(caption + " Toggle", panel, new Vector2(0, 0), pos, new Vector2(76, 40))
            .AddComponent<Toggle>(t => t.OnColor = ToggleOn);
        toggle.SetIsOnWithoutNotify(on);
        toggle.OnValueChanged.AddListener(v => onChange(v));
        // The caption starts 92 along, 16 past the end of the 76 wide switch, and ends at 282,
        // inside the column step of 300.
        Ui.Label("Caption", Ui.Element(caption + " Caption", panel, new Vector2(0, 0), pos + new Vector2(92, 0), new Vector2(190, 40)), caption, 22, TextAnchor.MiddleLeft);
        return toggle;
    }

    /// <summary>
    /// Creates the looping music source and two buttons that share one spot, of which one is meant
    /// to be visible at a time.
    /// </summary>
    private static void BuildMusic(SceneObject canvas)
    {
        var music = new SceneObject("Music");
        // PlayOnAwake starts the track without a click, which is why the "MUSIC ON" button is the
        // one left showing below.
        var source = music.AddComponent<AudioSource>(a => { a.Clip = MusicTrack.Clip; a.Loop = true; a.Volume = MusicVolume; a.PlayOnAwake = true; });
        // Top right under the fps readout: the offline banner takes the middle of the top edge.
        var on = TopButton(canvas, "Music On", new Vector2(-24, -140), new Vector2(150, 48), "MUSIC ON", right: true);
        var off = TopButton(canvas, "Music Off", new Vector2(-24, -140), new Vector2(150, 48), "MUSIC OFF", right: true);
        off.SceneObject.GetComponent<Image>()!.Color = new Color(0.3f, 0.08f, 0.08f, 0.62f);
        // The manager gets the buttons' objects rather than the Button components, since showing
        // and hiding is done on the object.
        var manager = music.AddComponent<MusicManager>(m => { m.musicBtnOn = on.SceneObject; m.musicBtnOff = off.SceneObject; m.audioSource = source; });
        // The shown button says what plays; pressing it switches.
        on.OnClick.AddListener(manager.MusicOff);
        off.OnClick.AddListener(manager.MusicOn);
        // Keeps the buttons in step with the music that is already playing. Both lie at the same
        // position, so leaving this one active would cover the other.
        off.SceneObject.SetActive(false);
    }

    /// <summary>The strip of desktop keys, under the notification at the top, between the minimap and the right-hand buttons.</summary>
    private static void BuildKeyHelp(SceneObject canvas)
    {
        // The notification starts at -80 and is 58 high, so it ends at -138; the strip begins 12
        // below that.
        var strip = Ui.Panel("Key Help", canvas, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(760, 90), radius: 20).SceneObject;
        Ui.Label("Text", strip, KeyHelp.Keys, 16, color: Muted, bold: true, inset: 8);
        // Sits on the canvas and not on the strip, so hiding the strip does not switch off the
        // component that handles it.
        canvas.AddComponent<KeyHelp>(k => k.strip = strip);
    }

    public static readonly Color PauseDim = new(0.02f, 0.03f, 0.05f, 0.55f);

    /// <summary>The pause panel over a dimmed screen: Resume, Garage, Settings, Quit.</summary>
    private static PauseMenu BuildPausePanel(SceneObject canvas, OptimizationDisplay display)
    {
        // The root fills the canvas and holds both the dimming and the panel, so switching this
        // one object shows or hides the whole pause screen.
        var root = Ui.Fill("Pause", canvas);
        root.AddComponent<Image>(i => i.Color = PauseDim); // also keeps clicks off the driving controls
        var panel = Ui.Panel("Pause Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 420), new Color(0.06f, 0.08f, 0.12f, 0.92f), 24).SceneObject;
        Ui.Label("Title", Ui.Element("Title", panel, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(360, 50)), "PAUSED", 36, bold: true);
        // On the canvas, not on the panel it hides, so it keeps listening for Esc.
        var menu = canvas.AddComponent<PauseMenu>(p => { p.panel = root; p.settings = display; });
        root.SetActive(false);
        // The order here is the order on screen from top to bottom, and also the order in which
        // GamepadFocus receives the buttons.
        var entries = new (string Label, Action Click, Color Tint)[]
        {
            ("RESUME", menu.Resume, ToggleOn),
            ("GARAGE", menu.Garage, ButtonTint),
            ("SETTINGS", menu.Settings, ButtonTint),
            ("QUIT", menu.Quit, new Color(0.45f, 0.1f, 0.1f, 0.85f)),
        };
        var buttons = new Button[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            // These locals are new in each round, so every listener keeps its own action and not
            // the last one of the list.
            var (label, click, tint) = entries[i];
            // The buttons start at -104, -178, -252 and -326. The last ends at -386, inside the
            // 420 high panel; a fifth would end at -460 and needs a taller one.
            var o = Ui.Element(label, panel, new Vector2(0.5f, 1), new Vector2(0, -104 - i * 74), new Vector2(300, 60));
            o.AddComponent<Image>(img =>
            {
                img.Shape = ImageShape.Rounded; img.CornerRadius = 30; img.Color = tint;
                img.OutlineColor = new Color(1, 1, 1, 0.3f); img.OutlineWidth = 2; img.HighlightOnPress = true;
            });
            Ui.Label("Text", o, label, 26, bold: true);
            buttons[i] = o.AddComponent<Button>();
            buttons[i].OnClick.AddListener(() => click());
        }
        // Placed on the root, so it is active only while the pause screen is.
        root.AddComponent<GamepadFocus>(f => f.buttons = buttons);
        return menu;
    }

    /// <summary>A person's pace, metres per second, and the factor with Left Shift (a run).</summary>
    public const float WalkSpeed = 4f;
    /// <summary>
    /// Multiplies WalkSpeed: 4 x 2 gives a run of 8 metres per second.
    /// </summary>
    public const float RunFactor = 2f;

    /// <summary>
    /// Prepares everything for going on foot, all of it hidden: the walker with its own camera, the
    /// arrow for the parked car and the hint. The returned switch holds the references and is one
    /// of the pause menu's key handlers.
    /// </summary>
    private static OnFootSwitch BuildWalker(SceneObject canvas, DrivingHud.Parts? hud)
    {
        var walker = new SceneObject("Walker");
        // A height of 1.8 around a centre at 0.9 puts the feet at the walker's origin, so placing
        // the walker means placing its feet. The camera at 1.65 is then 0.15 below the top of the
        // body.
        walker.AddComponent<CharacterBody>(b => { b.Radius = 0.35f; b.Height = 1.8f; b.Center = new Vector3(0, 0.9f, 0); b.StepOffset = 0.35f; });
        var eye = new SceneObject("Camera", walker.Transform);
        eye.Transform.LocalPosition = new Vector3(0, 1.65f, 0);
        // The far clip of 400 is set here alone; the settings display is given the driving camera
        // and not this one.
        eye.AddComponent<Camera>(c => { c.FieldOfView = 70f; c.FarClip = 400f; c.NearClip = 0.1f; c.Depth = 10; });
        walker.AddComponent<CharacterControl>(c => { c.speed = WalkSpeed; c.runFactor = RunFactor; });
        // Also switches off the camera below it, so the driving view stays in use until the walker
        // is activated.
        walker.SetActive(false);

        // A gold arrow over the parked car while on foot.
        var marker = Shapes.CreateObject("Car Marker", Shapes.Cone(0.45f, 0.9f, 12), new Material("Car Marker", Color.FromHex(0xFFC83D), Color.FromHex(0xB07A00)), Vector3.Zero);
        // Has no parent and waits at the world's origin, so whoever shows it must also move it
        // over the car.
        marker.SetActive(false);

        var hint = Ui.Panel("On Foot Hint", canvas, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(560, 50), radius: 25).SceneObject;
        var hintText = Ui.Label("Text", hint, "", 22, bold: true);
        hint.SetActive(false);
        // Lives on an object of its own that stays active. On the walker, which starts inactive,
        // it would get no updates and could not react to the key.
        return new SceneObject("On Foot").AddComponent<OnFootSwitch>(s =>
        {
            s.walker = walker;
            // Null when the city was built without a HUD.
            s.drivingUi = hud?.GameCanvas;
            s.hint = hint;
            s.hintText = hintText;
            s.carMarker = marker;
        });
    }
}
