/*
 * Builds the driving HUD in code as one tree of scene objects: a canvas root with a car-selection
 * branch and a driving branch under it. Build makes the root and its helper components, then
 * passes one Parts object through BuildSelection and BuildDriving, which store in it the
 * references that other code needs later. The helpers have to come first, because the refuel,
 * nitro and repair buttons bind to their methods while being built. Node, Img and Txt create the
 * objects, images and labels for the other builders. Positions are offsets from each element's
 * anchor, so a negative x on a right-anchored control points inwards from the right edge.
 */
using System.Numerics;
using CityDrive.Cameras;
using CityDrive.Controls;
using CityDrive.Damage;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>The city's HUD canvas: car selection, speed and fuel, refuel and nitro, the swipe panel and the control sets.</summary>
public static class DrivingHud
{
    // Look (1280 x 720 reference pixels, origin bottom-left).
    public static readonly Color Backing = new(0.06f, 0.08f, 0.12f, 0.55f);
    /// <summary>
    /// Shared fill of the wheel, arrows, icon buttons and pedals. The pedals replace the edge and
    /// icon colours below with their own accent.
    /// </summary>
    public static readonly Color ControlTint = new(0.07f, 0.09f, 0.13f, 0.45f);
    public static readonly Color ControlEdge = new(1f, 1f, 1f, 0.55f);
    public static readonly Color ControlIcon = new(1f, 1f, 1f, 0.9f);
    public static readonly Color RevColour = Color.FromHex(0xFF8A1F);
    public static readonly Color FuelColour = Color.FromHex(0x4CD964);
    public static readonly Color RefuelColour = Color.FromHex(0xFFB020);
    public static readonly Color NitroColour = Color.FromHex(0x2FA8FF);
    public static readonly Color RepairColour = Color.FromHex(0x8E6BFF);
    public static readonly Color ResetColour = Color.FromHex(0x2FA4D8);
    public const float SpeedRingSize = 230f;
    /// <summary>
    /// Offset of the disc's middle from the bottom-right corner. With a size of 230 the disc covers
    /// 35 to 265 pixels from both the right and the bottom edge, and the controls around it are
    /// placed to clear that square.
    /// </summary>
    public static readonly Vector2 SpeedCentre = new(-150f, 150f);
    /// <summary>
    /// Pedal positions give the bottom centre of each pedal, from the bottom-right corner. At a
    /// width of 112 the throttle covers -401 to -289 and the brake -536 to -424, which leaves 23
    /// pixels between them and 24 to the speed disc.
    /// </summary>
    public static readonly Vector2 ThrottlePos = new(-345f, 40f);
    public static readonly Vector2 BrakePos = new(-480f, 40f);
    public static readonly Vector2 PedalSize = new(112f, 160f);

    /// <summary>
    /// References into the finished HUD. The null! fields are filled while Build runs, so read them
    /// only after it returns; Chooser stays null until it is set from outside.
    /// </summary>
    public sealed class Parts
    {
        public SceneObject Root = null!;
        /// <summary>
        /// This and GameCanvas are stretched nodes under Root, which carries the Canvas component;
        /// they are not canvases themselves. Build leaves the choice of which one to show to its
        /// caller.
        /// </summary>
        public SceneObject ChangeCanvas = null!;
        public SceneObject GameCanvas = null!;
        public SceneObject Arrows = null!;
        public SceneObject Wheel = null!;
        public SceneObject TiltPedals = null!;
        public Text CarName = null!;
        /// <summary>
        /// Handed out without click listeners, as is Reset below; code that holds the Parts
        /// attaches the actions.
        /// </summary>
        public Button PrevCar = null!, NextCar = null!, Play = null!;
        public SceneObject Nitro = null!, Repair = null!;
        public SceneObject CarHint = null!;
        /// <summary>The car chooser these controls serve (set by the player content).</summary>
        public ChangeCar? Chooser;
        public Text CarHintText = null!;
        public Button Reset = null!;
        public Text ResetMessage = null!;
        public CarControllerHelper Helper = null!;
        public CarDamageHelper RepairHelper = null!;
    }

    /// <summary>
    /// Makes a new, separate HUD on each call and returns its references. Calling it twice gives
    /// two HUD roots.
    /// </summary>
    public static Parts Build()
    {
        var p = new Parts();
        p.Root = new SceneObject("HUD");
        p.Root.AddComponent<Canvas>();
        // Both helpers must be in place before BuildDriving, since BuildButtons turns their
        // instance methods into click listeners and a null helper would throw there.
        p.Helper = p.Root.AddComponent<CarControllerHelper>();
        p.RepairHelper = p.Root.AddComponent<CarDamageHelper>();
        p.Root.AddComponent<Slikanje>();

        BuildSelection(p);
        BuildDriving(p);
        return p;
    }

    /// <summary>
    /// Builds the chooser bar along the bottom, with the Play button above it. The car name starts
    /// empty and is written later through CarName.
    /// </summary>
    private static void BuildSelection(Parts p)
    {
        var c = Node("Car Select UI", p.Root.Transform, r => r.Stretch());
        p.ChangeCanvas = c;
        var bar = Node("Select Bar", c.Transform, r => { r.Anchor(0.5f, 0f); r.AnchoredPosition = new(0, 40); r.Size = new(560, 120); });
        Img(bar, Backing, ImageShape.Rounded).CornerRadius = 24f;
        var title = Node("Title", bar.Transform, r => { r.Anchor(0.5f, 1f); r.AnchoredPosition = new(0, -10); r.Size = new(400, 36); });
        Txt(title, "CHOOSE YOUR CAR", 24f, Color.White.WithAlpha(0.8f), bold: true);
        var name = Node("Car Name", bar.Transform, r => { r.Anchor(0.5f, 0f); r.AnchoredPosition = new(0, 18); r.Size = new(300, 50); });
        p.CarName = Txt(name, "", 38f, Color.White, bold: true);
        p.PrevCar = IconButton(bar, "Previous Car", new Vector2(0f, 0.5f), new Vector2(50, 0), UiIcon.ArrowLeft);
        p.NextCar = IconButton(bar, "Next Car", new Vector2(1f, 0.5f), new Vector2(-50, 0), UiIcon.ArrowRight);
        // The desktop keys of the two buttons, under them.
        Txt(Node("Previous Key", bar.Transform, r => { r.Anchor(0f, 0f); r.AnchoredPosition = new(50, 6); r.Size = new(80, 20); }), "PgDn", 15f, Color.White.WithAlpha(0.7f), bold: true);
        Txt(Node("Next Key", bar.Transform, r => { r.Anchor(1f, 0f); r.AnchoredPosition = new(-50, 6); r.Size = new(80, 20); }), "PgUp", 15f, Color.White.WithAlpha(0.7f), bold: true);
        var play = Node("Play", c.Transform, r => { r.Anchor(0.5f, 0f); r.AnchoredPosition = new(0, 175); r.Size = new(220, 64); });
        Img(play, Color.FromHex(0x2BB673), ImageShape.Rounded).CornerRadius = 32f;
        p.Play = play.AddComponent<Button>();
        Txt(Node("Label", play.Transform, r => r.Stretch()), "PLAY", 32f, Color.White, bold: true);
    }

    /// <summary>
    /// Builds everything shown while driving. Creation order matters: the swipe panel is the first
    /// child so that the controls added after it lie on top.
    /// </summary>
    private static void BuildDriving(Parts p)
    {
        var g = Node("Driving UI", p.Root.Transform, r => r.Stretch());
        p.GameCanvas = g;

        // The swipe panel lies under every control so the controls catch their own fingers.
        var swipe = Node("Swipe Panel", g.Transform, r => r.Stretch());
        Img(swipe, Color.Clear);
        swipe.AddComponent<PanelInput>();

        var hint = Node("Car Hint", g.Transform, r => { r.Anchor(0.5f, 1f); r.Pivot = new(0.5f, 1f); r.AnchoredPosition = new(0, -232); r.Size = new(640, 44); });
        // The radius is half the 44 pixel height, which makes the ends fully round. Play (64 and
        // 32) and Refuel (60 and 30) follow the same rule, so change height and radius together.
        Img(hint, Backing, ImageShape.Rounded).CornerRadius = 22f;
        p.CarHint = hint;
        p.CarHintText = Txt(Node("Text", hint.Transform, r => r.Stretch()), "", 20f, Color.White, bold: true);

        BuildSpeed(g);
        BuildFuel(g);
        BuildButtons(g, p);

        // Each steering set is a full-screen node with its own copy of the pedals, so hiding one
        // set hides its pedals too and leaves the other sets alone.
        p.Arrows = Node("arrows", g.Transform, r => r.Stretch());
        Pedals(p.Arrows);
        // The circles are 140 wide with centres 170 apart, which leaves a gap of 30 pixels between
        // left and right.
        ArrowButton(p.Arrows, "Left", new Vector2(95, 105), UiIcon.ArrowLeft, -1f);
        ArrowButton(p.Arrows, "Right", new Vector2(265, 105), UiIcon.ArrowRight, 1f);

        p.Wheel = Node("wheel", g.Transform, r => r.Stretch());
        Pedals(p.Wheel);
        var wheel = Node("Steering Wheel", p.Wheel.Transform, r => { r.Anchor(0f, 0f); r.Pivot = new(0.5f, 0.5f); r.AnchoredPosition = new(175, 170); r.Size = new(260, 260); });
        var wheelImg = Img(wheel, ControlTint, ImageShape.Circle);
        wheelImg.Icon = UiIcon.SteeringWheel;
        wheelImg.IconColor = ControlIcon;
        wheelImg.IconScale = 0.85f;
        wheelImg.OutlineColor = ControlEdge;
        wheelImg.OutlineWidth = 3f;
        wheelImg.HighlightOnPress = true;
        wheelImg.PressedColor = new Color(1f, 1f, 1f, 0.4f);
        wheel.AddComponent<SteeringWheel>();

        // Tilt steers; these pedals serve that option, outside both sets.
        p.TiltPedals = Node("Tilt Pedals", g.Transform, r => r.Stretch());
        Pedals(p.TiltPedals);
        // The option is read once, while building. If it changes later, the pedals have to be
        // switched through TiltPedals.
        p.TiltPedals.SetActive(CarSettings.controlOption == ControlOption.Tilt);

        // Added after both sets exist, because it receives references to them. It is not given the
        // tilt pedals.
        g.AddComponent<GameInputManager>(m => { m.arrows = p.Arrows; m.wheel = p.Wheel; });
        g.AddComponent<HudGauges>();
    }

    private static void BuildSpeed(SceneObject g)
    {
        var group = Node("Speed", g.Transform, r => { r.Anchor(1f, 0f); r.Pivot = new(0.5f, 0.5f); r.AnchoredPosition = SpeedCentre; r.Size = new(SpeedRingSize, SpeedRingSize); });
        Img(group, Backing, ImageShape.Circle);
        // The track and the coloured ring share the same inset and ring width, so the arc lies
        // exactly over the faint full circle. Change both together.
        var track = Node("Rev Track", group.Transform, r => r.Stretch(8));
        var t = Img(track, new Color(1, 1, 1, 0.12f), ImageShape.Circle);
        t.RingWidth = 14f;
        var rev = Node("Rev", group.Transform, r => r.Stretch(8));
        // Parts has no field for the rev ring, the speed and fuel readouts or the refuel button;
        // their tags mark them instead, so treat the tag strings as part of the contract.
        rev.Tag = "RevImage";
        var ri = Img(rev, RevColour, ImageShape.Circle);
        ri.RingWidth = 14f;
        ri.FillMethod = FillMethod.Radial360;
        // Starts with no arc, so only the track shows. A fill of 0.25 would draw a quarter of the
        // circle.
        ri.FillAmount = 0f;
        var speed = Node("Speed Readout", group.Transform, r => { r.Anchor(0.5f, 0.5f); r.AnchoredPosition = new(0, 12); r.Size = new(200, 90); });
        speed.Tag = "SpeedText";
        Txt(speed, "0", 80f, Color.White, bold: true);
        var unit = Node("Unit", group.Transform, r => { r.Anchor(0.5f, 0.5f); r.AnchoredPosition = new(0, -48); r.Size = new(120, 30); });
        Txt(unit, "km/h", 24f, Color.White.WithAlpha(0.7f));
    }

    private static void BuildFuel(SceneObject g)
    {
        // The pivot is the bottom-right corner, so the box covers 285 to 331 pixels from the
        // bottom: 20 above the speed disc and 14 below the refuel button, which starts at 345.
        var group = Node("Fuel", g.Transform, r => { r.Anchor(1f, 0f); r.Pivot = new(1f, 0f); r.AnchoredPosition = new(-30, 285); r.Size = new(240, 46); });
        Img(group, Backing, ImageShape.Rounded).CornerRadius = 12f;
        var label = Node("Fuel Label", group.Transform, r => { r.Anchor(0f, 0.5f); r.AnchoredPosition = new(12, 0); r.Size = new(50, 30); });
        Txt(label, "FUEL", 18f, Color.White.WithAlpha(0.75f), bold: true, align: TextAnchor.MiddleLeft);
        var barBack = Node("Fuel Bar Back", group.Transform, r => { r.Anchor(0f, 0.5f); r.AnchoredPosition = new(66, 0); r.Size = new(100, 14); });
        Img(barBack, new Color(1, 1, 1, 0.15f), ImageShape.Rounded).CornerRadius = 7f;
        // Same rectangle as the bar back and created after it, so the unfilled part lets the back
        // show through.
        var bar = Node("Fuel Bar", group.Transform, r => { r.Anchor(0f, 0.5f); r.AnchoredPosition = new(66, 0); r.Size = new(100, 14); });
        var bi = Img(bar, FuelColour, ImageShape.Rounded);
        bi.CornerRadius = 7f;
        bi.FillMethod = FillMethod.Horizontal;
        var text = Node("Fuel Readout", group.Transform, r => { r.Anchor(1f, 0.5f); r.AnchoredPosition = new(-10, 0); r.Size = new(64, 32); });
        text.Tag = "FuelText";
        // The 30% is only starting text; it is not worked out from a fuel level here.
        Txt(text, "30%", 24f, Color.White, bold: true, align: TextAnchor.MiddleRight);
    }

    /// <summary>
    /// Builds the action buttons. Helper and RepairHelper must already be set in the Parts.
    /// </summary>
    private static void BuildButtons(SceneObject g, Parts p)
    {
        // Pivot in the middle so the pulse grows from the centre.
        var refuel = Node("Refuel", g.Transform, r => { r.Anchor(1f, 0f); r.Pivot = new(0.5f, 0.5f); r.AnchoredPosition = new(-150, 375); r.Size = new(240, 60); });
        refuel.Tag = "FuelButton";
        Img(refuel, RefuelColour, ImageShape.Rounded).CornerRadius = 30f;
        var rb = refuel.AddComponent<Button>();
        // One click runs both listeners: the helper's FuelUp and the static call for all cars.
        rb.OnClick.AddListener(p.Helper.FuelUp);
        rb.OnClick.AddListener(CarController.FuelUpAllCars);
        Txt(Node("Label", refuel.Transform, r => r.Stretch()), "REFUEL", 28f, Color.White, bold: true);
        refuel.AddComponent<HudPulse>();

        // Nitro, repair and reset form a row with centres 125 apart (-345, -470, -595), leaving 25
        // pixels between the 100 pixel circles. Their lower edge is at 215, just above the
        // throttle's top at 200.
        var nitro = Node("Nitro", g.Transform, r => { r.Anchor(1f, 0f); r.Pivot = new(0.5f, 0.5f); r.AnchoredPosition = new(-345, 265); r.Size = new(100, 100); });
        var ni = Img(nitro, NitroColour.WithAlpha(0.75f), ImageShape.Circle);
        ni.OutlineColor = Color.White.WithAlpha(0.6f);
        ni.OutlineWidth = 3f;
        nitro.AddComponent<Button>().OnClick.AddListener(p.Helper.ActivateNitro);
        p.Nitro = nitro;
        Txt(Node("Label", nitro.Transform, r => r.Stretch()), "N2O", 28f, Color.White, bold: true);

        var repair = Node("Repair", g.Transform, r => { r.Anchor(1f, 0f); r.Pivot = new(0.5f, 0.5f); r.AnchoredPosition = new(-470, 265); r.Size = new(100, 100); });
        var ri = Img(repair, RepairColour.WithAlpha(0.75f), ImageShape.Circle);
        ri.OutlineColor = Color.White.WithAlpha(0.6f);
        ri.OutlineWidth = 3f;
        repair.AddComponent<Button>().OnClick.AddListener(p.RepairHelper.RepairCars);
        p.Repair = repair;
        Txt(Node("Label", repair.Transform, r => r.Stretch()), "FIX", 28f, Color.White, bold: true);

        var reset = Node("Reset", g.Transform, r => { r.Anchor(1f, 0f); r.Pivot = new(0.5f, 0.5f); r.AnchoredPosition = new(-595, 265); r.Size = new(100, 100); });
        var rsi = Img(reset, ResetColour.WithAlpha(0.75f), ImageShape.Circle);
        rsi.OutlineColor = Color.White.WithAlpha(0.6f);
        rsi.OutlineWidth = 3f;
        p.Reset = reset.AddComponent<Button>();
        Txt(Node("Label", reset.Transform, r => r.Stretch()), "RESET", 22f, Color.White, bold: true);
        var said = Node("Reset Message", g.Transform, r => { r.Anchor(0.5f, 0.5f); r.Pivot = new(0.5f, 0.5f); r.AnchoredPosition = new(0, 120); r.Size = new(760, 56); });
        Img(said, Color.Black.WithAlpha(0.55f), ImageShape.Rounded);
        // This is the label inside the message box. The box itself is switched off below, so
        // setting the text does not show it; its parent object must be activated as well.
        p.ResetMessage = Txt(Node("Label", said.Transform, r => r.Stretch()), "", 28f, Color.White, bold: true);
        said.SetActive(false);
    }

    private static void Pedals(SceneObject set)
    {
        PedalButton(set, "Throttle", ThrottlePos, PedalSize, 1f, Color.FromHex(0x3DDC84));
        // The brake is 160 * 0.72 = 115.2 pixels high. Both pedals pivot at the bottom, so they
        // stand on the same line despite the different heights.
        PedalButton(set, "Brake", BrakePos, new Vector2(PedalSize.X, PedalSize.Y * 0.72f), -1f, Color.FromHex(0xFF5A5A));
    }

    private static void PedalButton(SceneObject set, string name, Vector2 pos, Vector2 size, float value, Color accent)
    {
        var o = Node(name, set.Transform, r => { r.Anchor(1f, 0f); r.Pivot = new(0.5f, 0f); r.AnchoredPosition = pos; r.Size = size; });
        var img = Img(o, ControlTint, ImageShape.Rounded);
        img.CornerRadius = 22f;
        img.Icon = UiIcon.Pedal;
        img.IconColor = accent.WithAlpha(0.95f);
        img.OutlineColor = accent.WithAlpha(0.7f);
        img.OutlineWidth = 3f;
        img.HighlightOnPress = true;
        img.PressedColor = accent.WithAlpha(0.45f);
        // Throttle and brake share the vertical axis and differ only in the value they carry, 1
        // and -1.
        o.AddComponent<ButtonAxisInput>(b => { b._axisInput = new AxisInput(NamedAxes.Vertical); b.setValue = value; });
    }

    private static void ArrowButton(SceneObject set, string name, Vector2 pos, UiIcon icon, float value)
    {
        var o = Node(name, set.Transform, r => { r.Anchor(0f, 0f); r.Pivot = new(0.5f, 0.5f); r.AnchoredPosition = pos; r.Size = new(140, 140); });
        var img = Img(o, ControlTint, ImageShape.Circle);
        img.Icon = icon;
        img.IconColor = ControlIcon;
        img.OutlineColor = ControlEdge;
        img.OutlineWidth = 3f;
        img.HighlightOnPress = true;
        img.PressedColor = new Color(1f, 1f, 1f, 0.45f);
        // Left carries -1 and right 1 on the horizontal axis.
        o.AddComponent<ButtonAxisInput>(b => { b._axisInput = new AxisInput(NamedAxes.Horizontal); b.setValue = value; });
    }

    private static Button IconButton(SceneObject parent, string name, Vector2 anchor, Vector2 pos, UiIcon icon)
    {
        // Equal minimum and maximum anchors pin the button to one point, so it keeps its 76 pixel
        // size when the parent is resized.
        var o = Node(name, parent.Transform, r => { r.AnchorMin = r.AnchorMax = anchor; r.Pivot = new(0.5f, 0.5f); r.AnchoredPosition = pos; r.Size = new(76, 76); });
        var img = Img(o, ControlTint, ImageShape.Circle);
        img.Icon = icon;
        img.IconColor = ControlIcon;
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// The layout callback runs at once, after the UiRect is added and before the caller can add an
    /// image or text.
    /// </summary>
    internal static SceneObject Node(string name, Transform parent, Action<UiRect> layout)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        layout(o.AddComponent<UiRect>());
        return o;
    }

    /// <summary>
    /// Adds a new Image on each call, so use it once per object and set further properties on the
    /// returned image.
    /// </summary>
    internal static Image Img(SceneObject o, Color colour, ImageShape shape = ImageShape.Rectangle)
    {
        var img = o.AddComponent<Image>();
        img.Color = colour;
        img.Shape = shape;
        return img;
    }

    /// <summary>
    /// Adds a new Text with the shadow always on. Callers give it a node of its own, usually a
    /// child of the image it is drawn over.
    /// </summary>
    internal static Text Txt(SceneObject o, string value, float size, Color colour, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = colour;
        t.Bold = bold;
        t.Shadow = true;
        t.Alignment = align;
        return t;
    }
}
