/*
 * Creates a fixed street scene in code and lays a HUD over it. Build makes the camera, the sun and
 * the boxes first, then hands the light and the car's material to BuildHud, whose listeners hold
 * on to both. After that nothing here runs per frame: the toggle writes the light's shadow mode,
 * the picker writes the material's colour, and the click button and slider rewrite their own
 * labels. The gauge, speed and fuel displays show constants. TouchButton gives the four driving
 * controls one common look.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.ColorPicker;
using Color = CityDrive.Engine.Color;

namespace CityDrive.Content;

/// <summary>
/// A small scene that shows the engine's look and every UI control: lit boxes with shadows, a HUD gauge
/// with fill amounts, touch-control buttons, a click counter, a slider, a toggle and the colour picker.
/// Stands at build index 0 until the garage takes its place.
/// </summary>
public static class DemoScene
{
    // Look of the HUD.
    private static readonly Color Accent = Color.FromHex(0x4C9BFF);
    private static readonly Color Gauge = Color.FromHex(0xFFA94D);
    private static readonly Color Control = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Muted = new(0.82f, 0.86f, 0.93f, 1f);

    // The scene.
    private static readonly Vector3 CameraPosition = new(-1.5f, 5.2f, -11.5f);
    private static readonly Vector3 CameraTarget = new(0.6f, 0.9f, 0.5f);
    private static readonly Vector3 SunAngles = new(48f, -38f, 0f);
    /// <summary>
    /// The car body's first colour. The picker is seeded from the material, so changing it here
    /// also changes what the picker shows at the start.
    /// </summary>
    private static readonly Color PaintStart = Color.FromHex(0xE0483E);

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = CameraPosition;
        // Must follow the position: the direction is worked out from where the camera stands at
        // the time of the call.
        cam.Transform.LookAt(CameraTarget);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.FarClip = 200f; });

        var sunObj = new SceneObject("Sun");
        sunObj.Transform.EulerAngles = SunAngles;
        var sun = sunObj.AddComponent<Light>();

        // Heights stack up from y = 0, each centre lying half a height above its base: the
        // ground's top is at 0, the road's at 0.02, and the markings fill 0.02 to 0.03. Without
        // these small steps the top faces would share a plane and flicker.
        Shapes.CreateBox("Ground", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), Color.FromHex(0x7A9A6A));
        Shapes.CreateBox("Road", new Vector3(0, 0.01f, 0), new Vector3(6, 0.02f, 40), Color.FromHex(0x4A5261));
        Shapes.CreateBox("Kerb L", new Vector3(-3.2f, 0.07f, 0), new Vector3(0.4f, 0.14f, 40), Color.FromHex(0xCFC8BC));
        Shapes.CreateBox("Kerb R", new Vector3(3.2f, 0.07f, 0), new Vector3(0.4f, 0.14f, 40), Color.FromHex(0xCFC8BC));
        // Six dashes, 2 long and 4 apart, centred from z = -9 to z = 11, which leaves gaps of 2.
        for (int i = 0; i < 6; i++)
            Shapes.CreateBox($"Marking {i}", new Vector3(0, 0.025f, -9 + i * 4), new Vector3(0.18f, 0.01f, 2f), Color.FromHex(0xF2EFE6));
        Shapes.CreateBox("House A", new Vector3(-7, 2f, 3), new Vector3(5, 4f, 5), Color.FromHex(0xE8C9A0), bevel: 0.08f);
        Shapes.CreateBox("Roof A", new Vector3(-7, 4.15f, 3), new Vector3(5.2f, 0.3f, 5.2f), Color.FromHex(0xB88E6A));
        Shapes.CreateBox("House B", new Vector3(7.5f, 3f, 6), new Vector3(5, 6f, 6), Color.FromHex(0x9FC3D6), bevel: 0.08f);
        Shapes.CreateBox("Roof B", new Vector3(7.5f, 6.15f, 6), new Vector3(5.2f, 0.3f, 6.2f), Color.FromHex(0x6F93A8));
        Shapes.CreateBox("Crate", new Vector3(-4.6f, 0.5f, -3.5f), new Vector3(1, 1, 1), Color.FromHex(0xD9A441), bevel: 0.05f);
        var car = Shapes.CreateBox("Car", new Vector3(0.9f, 0.65f, -1f), new Vector3(1.9f, 0.8f, 4.2f), PaintStart, bevel: 0.12f);
        // Measured from the car's centre the cabin spans 0.35 to 0.95 in height and the body ends
        // at 0.4, so the two overlap by 0.05 and no gap shows.
        Shapes.CreateBox("Cabin", new Vector3(0, 0.65f, -0.2f), new Vector3(1.6f, 0.6f, 2.1f), Color.FromHex(0x2A3340), car.Transform, 0.1f);
        // The picker recolours the car through this reference. The box must carry a MeshRenderer,
        // or this line throws.
        var paint = car.GetComponent<MeshRenderer>()!.Material;

        BuildHud(sun, paint);
    }

    /// <summary>
    /// Positions are offsets from the anchor given before them, with y pointing up: (0, 1) is the
    /// top left and (1, 0) the bottom right. Elements hung from the top or the right therefore take
    /// negative offsets.
    /// </summary>
    private static void BuildHud(Light sun, Material paint)
    {
        var canvas = Ui.Canvas("HUD");

        // Title, top left.
        var title = Ui.Panel("Title", canvas, new Vector2(0, 1), new Vector2(24, -24), new Vector2(430, 64));
        Ui.Label("Text", title.SceneObject, "CityDrive  ·  UI demo", 30, TextAnchor.MiddleLeft, bold: true, inset: 22);

        // Controls panel under it.
        var panel = Ui.Panel("Controls", canvas, new Vector2(0, 1), new Vector2(24, -104), new Vector2(430, 262)).SceneObject;

        var button = Ui.Element("Click Button", panel, new Vector2(0, 1), new Vector2(22, -22), new Vector2(200, 60));
        button.AddComponent<Image>(i => { i.Color = Accent; i.Shape = ImageShape.Rounded; i.CornerRadius = 30; });
        Ui.Label("Text", button, "Click me", 26, bold: true);
        var clicks = Ui.Label("Clicks", Ui.Element("Clicks Label", panel, new Vector2(1, 1), new Vector2(-22, -22), new Vector2(170, 60)),
            "Clicks: 0", 26, TextAnchor.MiddleRight, Muted);
        // The listener captures this local, so it lives on between clicks. It is raised before it
        // is printed: the first click shows 1.
        int count = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks.Value = $"Clicks: {++count}");

        Ui.Label("Caption", Ui.Element("Distance Caption", panel, new Vector2(0, 1), new Vector2(22, -104), new Vector2(260, 30)),
            "Draw distance", 22, TextAnchor.MiddleLeft, Muted);
        var distance = Ui.Label("Value", Ui.Element("Distance Value", panel, new Vector2(1, 1), new Vector2(-22, -104), new Vector2(120, 30)),
            "600 m", 22, TextAnchor.MiddleRight, bold: true);
        // The width of 386 is the panel's 430 less a margin of 22 on both sides.
        var slider = Ui.Element("Distance Slider", panel, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(386, 40))
            .AddComponent<Slider>(s => { s.MinValue = 100; s.MaxValue = 1000; s.WholeNumbers = true; s.FillColor = Accent; });
        // Set without notifying, so the readout above has to start with the same number, "600 m".
        // Change the two together, and stay within 100 to 1000.
        slider.SetValueWithoutNotify(600);
        slider.OnValueChanged.AddListener(v => distance.Value = $"{v:0} m");

        var toggle = Ui.Element("Shadows Toggle", panel, new Vector2(0, 0), new Vector2(22, 22), new Vector2(200, 40))
            .AddComponent<Toggle>(t => t.OnColor = Accent);
        // Read from the light instead of assumed, so the switch agrees with the scene from the
        // first frame.
        toggle.SetIsOnWithoutNotify(sun.Shadows != LightShadows.None);
        // Switching on chooses Hard shadows, whatever mode the light had before it was switched
        // off.
        toggle.OnValueChanged.AddListener(on => sun.Shadows = on ? LightShadows.Hard : LightShadows.None);
        Ui.Label("Caption", Ui.Element("Shadows Caption", panel, new Vector2(0, 0), new Vector2(110, 22), new Vector2(200, 40)),
            "Shadows", 24, TextAnchor.MiddleLeft);

        // Colour picker, right side.
        var paintPanel = Ui.Panel("Paint Panel", canvas, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(280, 392)).SceneObject;
        Ui.Label("Title", Ui.Element("Paint Title", paintPanel, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(240, 40)),
            "Paint", 26, TextAnchor.MiddleCenter, bold: true);
        var picker = Ui.Element("Color Picker", paintPanel, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(256, 326))
            .AddComponent<ColorPicker>(p => p.Color = Color.Clear);
        // Seeded before the listener is added, so this first colour cannot be written back to the
        // material.
        picker.SetColor(paint.MainColor);
        picker.OnColorChanged.AddListener(c => paint.MainColor = c);

        // Speed gauge, bottom right: a ring at fill 0.5 and the readout inside.
        var gauge = Ui.Element("Gauge", canvas, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(200, 200));
        gauge.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Ui.Backing; });
        // Track and fill share the inset of 10 and the ring width of 14, so the fill lies exactly
        // over the track; change both together. With RaycastTarget off, UiSystem.Raycast passes
        // over them to whatever lies beneath.
        Ui.Fill("Rev Track", gauge, 10).AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.RingWidth = 14; i.Color = new Color(1, 1, 1, 0.12f); i.RaycastTarget = false; });
        Ui.Fill("Rev Fill", gauge, 10).AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Circle; i.RingWidth = 14; i.Color = Gauge; i.RaycastTarget = false;
            i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.5f;
        });
        Ui.Label("Speed", Ui.Element("Speed", gauge, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(160, 70)), "87", 64, bold: true);
        Ui.Label("Unit", Ui.Element("Unit", gauge, new Vector2(0.5f, 0.5f), new Vector2(0, -38), new Vector2(160, 30)), "km/h", 22, color: Muted);

        // Fuel bar above the gauge, at fill 0.5.
        var fuel = Ui.Panel("Fuel", canvas, new Vector2(1, 0), new Vector2(-40, 256), new Vector2(200, 36), radius: 18).SceneObject;
        // An inset of 6 leaves 24 of the bar's 36 height, and the radius of 12 is half of that, so
        // the ends are fully round, like the panel's own 18 on 36.
        Ui.Fill("Fuel Fill", fuel, 6).AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Rounded; i.CornerRadius = 12; i.Color = Color.FromHex(0x5BD17A); i.RaycastTarget = false;
            i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.5f;
        });
        // Plain text, not derived from FillAmount: 0.5 above and 50% here must be changed
        // together.
        Ui.Label("Text", fuel, "Fuel 50%", 20, bold: true);

        // Touch controls: steering arrows bottom left, pedals left of the gauge.
        TouchButton(canvas, "Left", new Vector2(40, 40), UiIcon.ArrowLeft);
        // The left arrow covers 40 to 170, so starting at 190 leaves a gap of 20.
        TouchButton(canvas, "Right", new Vector2(190, 40), UiIcon.ArrowRight);
        // Counted from the right edge, the brake covers 500 to 400, the gas pedal 370 to 270 and
        // the gauge 240 to 40, which keeps gaps of 30.
        TouchButton(canvas, "Brake", new Vector2(-400, 40), UiIcon.Pedal, fromRight: true, size: new Vector2(100, 130));
        TouchButton(canvas, "Gas", new Vector2(-270, 40), UiIcon.Pedal, fromRight: true, size: new Vector2(100, 150));
    }

    /// <summary>
    /// With fromRight the anchor moves to the bottom right corner, so the x of the position must be
    /// negative to stay on screen. Leaving out the size gives a 130 by 130 button.
    /// </summary>
    private static void TouchButton(SceneObject canvas, string name, Vector2 position, UiIcon icon, bool fromRight = false, Vector2? size = null)
    {
        var o = Ui.Element(name, canvas, new Vector2(fromRight ? 1 : 0, 0), position, size ?? new Vector2(130, 130));
        o.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Rounded; i.CornerRadius = 28; i.Color = Control;
            i.Icon = icon; i.IconColor = new Color(1, 1, 1, 0.85f); i.IconScale = icon == UiIcon.Pedal ? 0.72f : 0.55f;
            i.OutlineColor = new Color(1, 1, 1, 0.35f); i.OutlineWidth = 2;
            i.HighlightOnPress = true;
        });
    }
}
