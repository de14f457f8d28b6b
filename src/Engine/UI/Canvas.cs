using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// The root of a UI tree. Its children with a <see cref="UiRect"/> are laid out in reference pixels
/// (1280 x 720) and scaled to the window by the smaller of the two ratios, so everything laid out for
/// 16:9 stays in view on any window; on a wider or taller window the canvas simply gains room along the
/// long side (anchored elements follow their edges). Canvases draw in ascending <see cref="SortOrder"/>;
/// the highest one gets the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public int SortOrder;

    /// <summary>Reference pixels to screen pixels.</summary>
    public static float ScaleFactor => MathF.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight);

    /// <summary>The canvas's size in reference pixels (at least 1280 x 720 in one direction).</summary>
    public static Vector2 CanvasSize => new(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    public static Vector2 ScreenToCanvas(Vector2 screenPixels) => screenPixels / ScaleFactor;

    public static Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    internal int Order { get; private set; }

    private static int _created;

    internal UiRect.Frame RootFrame() => ScreenFrame();

    internal static UiRect.Frame ScreenFrame() => new(Vector2.Zero, Vector2.One, CanvasSize, Vector2.Zero);

    protected override void OnCreate()
    {
        Order = _created++;
        UiSystem.Attach(SceneObject.World);
    }

    protected override void OnEnable() => UiSystem.AddCanvas(this);

    protected override void OnDisable() => UiSystem.RemoveCanvas(this);
}
