using System.Numerics;
using CityDrive.Engine;
using CityDrive.Missions;

namespace CityDrive.Content;

/// <summary>
/// The mission HUD: the strip the markers live in, the destination marker with its distance, the purple marker
/// template, the side arrows at the screen edges and the message line. Nothing here catches the pointer.
/// </summary>
public static class MissionHud
{
    // Layout (1280 x 720 reference pixels, origin bottom-left).
    /// <summary>The strip's centre below the top edge; markers range 330 below it to 25 above.</summary>
    public const float BarFromTop = 95f;
    public static readonly Vector2 PurpleMarkerSize = new(46f, 46f);
    public static readonly Vector2 DestinationMarkerSize = new(58f, 58f);
    public static readonly Color Purple = Color.FromHex(0x9B3DFF);
    public static readonly Color Gold = Color.FromHex(0xFFC21A);
    public static readonly Color Ink = Color.FromHex(0x1B1530);
    public const int SortOrder = -1;
    /// <summary>Below the top row of buttons, banners and the welcome line.</summary>
    public const float MessageFromTop = 195f;

    public sealed class Parts
    {
        public SceneObject Root = null!;
        public SceneObject Bar = null!;
        public SceneObject Marker = null!;
        public Text DistanceText = null!;
        public Template PurpleMarkerTemplate = null!;
        public SceneObject Left = null!, Right = null!;
        public MissionMessage Message = null!;
    }

    /// <summary>Under the driving HUD when there is one (it hides with it in the menus), else on its own canvas.</summary>
    public static Parts Build(SceneObject? drivingUi)
    {
        var p = new Parts();
        p.Root = drivingUi != null ? Ui.Fill("Mission HUD", drivingUi) : Ui.Canvas("Mission HUD", SortOrder);
        p.Bar = DrivingHud.Node("bar", p.Root.Transform, r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.AnchoredPosition = new Vector2(0, -BarFromTop);
            r.Size = new Vector2(2 * CheckpointMarkerManager.SideLimit, 40f);
        });

        // The destination: a gold pin, larger than the purple ones, with its distance under it.
        p.Marker = DrivingHud.Node("marker", p.Bar.Transform, r => r.Size = DestinationMarkerSize);
        Pin(p.Marker, Gold, Ink, UiIcon.Check);
        var dist = Label(p.Marker, DestinationMarkerSize.X);
        p.DistanceText = dist;

        p.PurpleMarkerTemplate = new Template("Purple Marker", () =>
        {
            var m = DrivingHud.Node("Purple Marker", null!, r => r.Size = PurpleMarkerSize);
            Pin(m, Purple, Color.White, UiIcon.ArrowDown);
            Label(m, PurpleMarkerSize.X);
            return m;
        });

        p.Left = SideArrow(p.Root, "strelicaLevo", 0f, UiIcon.ArrowLeft);
        p.Right = SideArrow(p.Root, "strelicaDesno", 1f, UiIcon.ArrowRight);

        var panel = DrivingHud.Node("Mission Message", p.Root.Transform, r =>
        {
            r.Anchor(0.5f, 1f);
            r.AnchoredPosition = new Vector2(0, -MessageFromTop);
            r.Size = new Vector2(560f, 52f);
        });
        Quiet(DrivingHud.Img(panel, Ui.Backing, ImageShape.Rounded)).CornerRadius = 26f;
        var text = DrivingHud.Txt(DrivingHud.Node("Text", panel.Transform, r => r.Stretch()), "", 26f, Color.White, bold: true);
        p.Message = p.Root.AddComponent<MissionMessage>(m => { m.text = text; m.panel = panel; });
        return p;
    }

    private static void Pin(SceneObject o, Color fill, Color icon, UiIcon symbol)
    {
        var img = Quiet(DrivingHud.Img(o, fill, ImageShape.Circle));
        img.OutlineColor = Color.White;
        img.OutlineWidth = 3f;
        img.Icon = symbol;
        img.IconColor = icon;
        img.IconScale = 0.55f;
    }

    /// <summary>The white distance label under a marker, on a soft backing.</summary>
    private static Text Label(SceneObject marker, float markerWidth)
    {
        var back = DrivingHud.Node("Label", marker.Transform, r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.AnchoredPosition = new Vector2(0, -4f);
            r.Size = new Vector2(MathF.Max(64f, markerWidth + 18f), 26f);
        });
        Quiet(DrivingHud.Img(back, Ui.Backing, ImageShape.Rounded)).CornerRadius = 13f;
        return DrivingHud.Txt(DrivingHud.Node("Distance", back.Transform, r => r.Stretch()), "", 20f, Color.White, bold: true);
    }

    private static SceneObject SideArrow(SceneObject root, string name, float side, UiIcon icon)
    {
        var o = DrivingHud.Node(name, root.Transform, r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(side, 0.62f);
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.AnchoredPosition = new Vector2(side < 0.5f ? 60f : -60f, 0);
            r.Size = new Vector2(84f, 84f);
        });
        var img = Quiet(DrivingHud.Img(o, Gold.WithAlpha(0.92f), ImageShape.Circle));
        img.OutlineColor = Color.White;
        img.OutlineWidth = 3f;
        img.Icon = icon;
        img.IconColor = Ink;
        img.IconScale = 0.6f;
        o.AddComponent<HudPulse>();
        return o;
    }

    private static Image Quiet(Image img)
    {
        img.RaycastTarget = false;
        return img;
    }
}
