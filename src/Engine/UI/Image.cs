/*
 * Draws one UI element in layers: the shape, cut by the fill amount, then the outline, then the
 * icon, so the later ones lie on top and are not cut. OnDraw picks the route: a full shape, a
 * clipped one for horizontal fill, or a swept one for radial fill. The drawing helpers keep no
 * state of their own; they read the public fields on each draw, so a changed field shows the next
 * time the image is drawn. Y points up throughout, and angles are in degrees, counterclockwise
 * from the right.
 */
using System.Numerics;

namespace CityDrive.Engine;

public enum ImageShape { Rectangle, Rounded, Circle }

/// <summary>How <see cref="Image.FillAmount"/> cuts the image: not at all, from the left, or clockwise from the top.</summary>
public enum FillMethod { None, Horizontal, Radial360 }

/// <summary>Simple symbols drawn by code on top of an image, in <see cref="Image.IconColor"/>.</summary>
public enum UiIcon { None, ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Pedal, SteeringWheel, Check, Cross }

/// <summary>A coloured shape (box, rounded box, circle or ring) with an optional fill amount and icon.</summary>
public sealed class Image : UiGraphic
{
    private float _fillAmount = 1f;

    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded box, in reference pixels.</summary>
    public float CornerRadius = 14f;

    /// <summary>A circle drawn as a ring of this width (0: a filled disc).</summary>
    public float RingWidth;

    public FillMethod FillMethod = FillMethod.None;

    /// <summary>
    /// Read only by the radial fill; false sweeps the other way from the same start at the top.
    /// </summary>
    public bool FillClockwise = true;

    public UiIcon Icon = UiIcon.None;

    public Color IconColor = Color.White;

    /// <summary>Icon size as a fraction of the smaller side.</summary>
    public float IconScale = 0.6f;

    /// <summary>
    /// Used as given, without the CurrentColor step that the shape and icon colours go through.
    /// </summary>
    public Color OutlineColor = Color.Clear;

    public float OutlineWidth;

    /// <summary>0..1; cuts the image by <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // NaN has to be caught first because Math.Clamp lets it through, and every comparison in
        // OnDraw would then be false, drawing a full image instead of an empty one.
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    protected internal override bool Contains(UiBox box, Vector2 p)
    {
        if (Shape != ImageShape.Circle) return box.Contains(p);
        // Scaled by the half size, the circle test becomes the ellipse inscribed in the box. A
        // zero-sized box gives infinity or NaN here, which fails the comparison below. The fill
        // amount plays no part in hit testing.
        var d = (p - box.Center) / (box.Size * 0.5f);
        return d.LengthSquared() <= 1f;
    }

    protected internal override void OnDraw(UiPainter painter, UiBox box)
    {
        var color = CurrentColor(Color);
        bool cut = FillMethod != FillMethod.None && _fillAmount < 1f;
        // An empty image also counts as cut, so this case must be tested first. It also means
        // DrawRadial only sees amounts strictly between 0 and 1.
        bool empty = FillMethod != FillMethod.None && _fillAmount <= 0f;
        if (empty) { /* nothing of the shape shows; outline and icon still do */ }
        else if (cut && FillMethod == FillMethod.Radial360) DrawRadial(painter, box, color);
        else if (cut)
        {
            // The whole shape is drawn behind a narrower clip, so corners and circles keep their
            // form instead of being squeezed: a 200 wide box at 0.25 shows its left 50. Each push
            // needs its pop, or the clip would stay on for later drawing.
            painter.PushClip(box with { Width = box.Width * _fillAmount });
            DrawShape(painter, box, color);
            painter.PopClip();
        }
        else DrawShape(painter, box, color);

        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            if (Shape == ImageShape.Circle)
            {
                float r = MathF.Min(box.Width, box.Height) * 0.5f;
                // The ring ends at the circle's own radius, so the outline grows inwards and adds
                // nothing to the size.
                painter.Ring(box.Center, r - OutlineWidth, r, 0, 360, OutlineColor);
            }
            else painter.OutlineBox(box, OutlineColor, OutlineWidth, Shape == ImageShape.Rounded ? CornerRadius : 0f);
        }
        if (Icon != UiIcon.None) DrawIcon(painter, box, CurrentColor(IconColor));
    }

    private void DrawShape(UiPainter painter, UiBox box, Color color)
    {
        switch (Shape)
        {
            case ImageShape.Circle:
                float r = MathF.Min(box.Width, box.Height) * 0.5f;
                // A ring width of the radius or more is held at an inner radius of 0, which gives
                // a full disc.
                if (RingWidth > 0) painter.Ring(box.Center, MathF.Max(0, r - RingWidth), r, 0, 360, color);
                else painter.FillCircle(box.Center, r, color);
                break;
            case ImageShape.Rounded:
                painter.FillBox(box, color, CornerRadius);
                break;
            default:
                painter.FillBox(box, color);
                break;
        }
    }

    private void DrawRadial(UiPainter painter, UiBox box, Color color)
    {
        // Starts at twelve o'clock.
        float sweep = 360f * _fillAmount * (FillClockwise ? -1f : 1f);
        if (Shape == ImageShape.Circle)
        {
            float r = MathF.Min(box.Width, box.Height) * 0.5f;
            painter.Ring(box.Center, RingWidth > 0 ? MathF.Max(0, r - RingWidth) : 0f, r, 90f, 90f + sweep, color);
            return;
        }
        // Boxes: a fan from the centre to the edge points along the swept angles.
        var c = box.Center;
        var half = box.Size * 0.5f;
        // Steps grow with the swept angle, and at least two are kept for tiny fills. At 0.25
        // clockwise the sweep is -90 degrees in 16 steps, from the top to the right: 17 edge
        // points plus the centre, hence the capacity of steps + 2.
        int steps = Math.Max(2, (int)(64 * _fillAmount));
        var pts = new List<Vector2>(steps + 2) { c };
        for (int i = 0; i <= steps; i++)
        {
            float a = (90f + sweep * i / steps) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Distance along the ray to the nearer pair of sides. With half sizes 100 x 50 at 45
            // degrees the candidates are about 141 and 71; the smaller wins and lands on the top
            // edge at (50, 50). The guards avoid dividing by almost zero, and a unit vector cannot
            // trigger both.
            float t = MathF.Min(MathF.Abs(dir.X) < 1e-5f ? float.MaxValue : half.X / MathF.Abs(dir.X),
                                MathF.Abs(dir.Y) < 1e-5f ? float.MaxValue : half.Y / MathF.Abs(dir.Y));
            pts.Add(c + dir * t);
        }
        painter.FillFan(pts, color);
    }

    private void DrawIcon(UiPainter p, UiBox box, Color ic)
    {
        var c = box.Center;
        // A 100 x 60 box at scale 0.6 gives 18, so the icon spans 36.
        float s = MathF.Min(box.Width, box.Height) * IconScale * 0.5f; // half size of the icon
        switch (Icon)
        {
            case UiIcon.ArrowLeft: Arrow(p, c, s, new Vector2(-1, 0), ic); break;
            case UiIcon.ArrowRight: Arrow(p, c, s, new Vector2(1, 0), ic); break;
            case UiIcon.ArrowUp: Arrow(p, c, s, new Vector2(0, 1), ic); break;
            case UiIcon.ArrowDown: Arrow(p, c, s, new Vector2(0, -1), ic); break;
            case UiIcon.Pedal:
            {
                // A plate with three grooves cut across it.
                var plate = new UiBox(c.X - s * 0.7f, c.Y - s, s * 1.4f, s * 2f);
                p.FillBox(plate, ic, s * 0.3f);
                // The groove's alpha follows the icon's, so both fade together.
                var groove = new Color(0.05f, 0.07f, 0.1f, 0.45f * ic.A);
                for (int i = -1; i <= 1; i++)
                    p.FillBox(new UiBox(c.X - s * 0.45f, c.Y + i * s * 0.55f - s * 0.09f, s * 0.9f, s * 0.18f), groove, s * 0.09f);
                break;
            }
            case UiIcon.SteeringWheel:
            {
                float w = s * 0.2f;
                p.Ring(c, s - w, s, 0, 360, ic);
                p.FillCircle(c, s * 0.26f, ic);
                // Spokes stop near the middle of the rim's band, so they join it without a gap or
                // poking through.
                p.Line(c, c + new Vector2(-(s - w * 0.5f), s * 0.1f), w, ic);
                p.Line(c, c + new Vector2(s - w * 0.5f, s * 0.1f), w, ic);
                p.Line(c, c + new Vector2(0, -(s - w * 0.5f)), w, ic);
                break;
            }
            case UiIcon.Check:
                p.Line(c + new Vector2(-s * 0.75f, 0), c + new Vector2(-s * 0.2f, -s * 0.55f), s * 0.24f, ic);
                // Starts slightly before the first stroke's end, so the two overlap at the corner.
                p.Line(c + new Vector2(-s * 0.28f, -s * 0.5f), c + new Vector2(s * 0.8f, s * 0.6f), s * 0.24f, ic);
                break;
            case UiIcon.Cross:
                p.Line(c + new Vector2(-s * 0.7f, -s * 0.7f), c + new Vector2(s * 0.7f, s * 0.7f), s * 0.24f, ic);
                p.Line(c + new Vector2(-s * 0.7f, s * 0.7f), c + new Vector2(s * 0.7f, -s * 0.7f), s * 0.24f, ic);
                break;
        }
    }

    private static void Arrow(UiPainter p, Vector2 c, float s, Vector2 dir, Color color)
    {
        // dir turned a quarter counterclockwise. Everything is built from this pair, so dir must
        // have length 1, and the triangles keep the same winding whichever way the arrow points.
        var side = new Vector2(-dir.Y, dir.X);
        var tip = c + dir * s;
        // The head runs from s to -0.1s along dir and the shaft on to -s, so the arrow is 2s long
        // and centred on c.
        var baseCenter = c - dir * s * 0.1f;
        p.Triangle(tip, baseCenter + side * s * 0.8f, baseCenter - side * s * 0.8f, color);
        // The shaft, as two triangles.
        var a = baseCenter + side * s * 0.32f;
        var b = baseCenter - side * s * 0.32f;
        var a2 = a - dir * s * 0.9f;
        var b2 = b - dir * s * 0.9f;
        p.Triangle(a, b, b2, color);
        p.Triangle(a, b2, a2, color);
    }
}
