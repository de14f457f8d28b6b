using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A perspective view of the scene from its object (looking along its forward axis). The enabled camera with the
/// highest <see cref="Depth"/> is the one shown.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    internal int RegistryIndex = -1;

    public bool Enabled { get; set; } = true;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    /// <summary>Nothing farther than this (metres) is drawn.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Among enabled cameras the highest depth is shown.</summary>
    public int Depth { get; set; }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or none.</summary>
    public static Camera? Main => RenderRegistry.MainCamera();

    /// <summary>The camera on screen: the enabled one with the highest depth, or none.</summary>
    public static Camera? Shown => RenderRegistry.ShownCamera();

    public int PixelWidth => Graphics.ScreenWidth;

    public int PixelHeight => Graphics.ScreenHeight;

    public float Aspect => PixelHeight <= 0 ? 1f : (float)PixelWidth / PixelHeight;

    internal bool IsDrawn => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Pixel position of a world point: x from the left edge, y from the BOTTOM edge of the screen, z the depth in
    /// metres along the view direction (negative behind the camera; x and y are then mirrored, as the projection is).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float depth = local.Z;
        float d = MathF.Abs(depth) < 1e-6f ? (depth < 0 ? -1e-6f : 1e-6f) : depth;
        float f = 1f / MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float ndcX = local.X * f / (Aspect * d);
        float ndcY = local.Y * f / d;
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, depth);
    }

    /// <summary>World direction of the ray through a pixel (x from the left, y from the bottom).</summary>
    public Vector3 ScreenPointToDirection(Vector3 screen)
    {
        float t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float ndcX = screen.X / Math.Max(1, PixelWidth) * 2f - 1f;
        float ndcY = screen.Y / Math.Max(1, PixelHeight) * 2f - 1f;
        var local = new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
        return Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
    }

    internal override void RunCreate()
    {
        base.RunCreate();
        RenderRegistry.Add(this);
    }

    protected internal override void OnRemoved() => RenderRegistry.Remove(this);
}
