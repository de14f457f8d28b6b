using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// What the shown camera could draw this frame, for work that only the picture needs (posing wheel models): a
/// sphere it cannot see is neither in view nor casting a shadow into it, or too small on screen to be drawn at all.
/// Errs on the side of seeing: the same tests the renderer makes on each object's box, made on a box around the
/// sphere, with any sun taken to cast shadows. Without a camera shown everything counts as seen: whatever reads the
/// posed objects then (tests, tools) finds them as before.
/// </summary>
public readonly struct DrawSight
{
    private readonly Frustum _view;
    private readonly Vector3 _eye, _shadowCentre, _sunDir;
    private readonly float _minAngle, _shadowHalf;
    private readonly bool _sun;

    /// <summary>True without a camera to go by: everything counts as seen.</summary>
    public bool SeesAll { get; }

    public static DrawSight All => new(seesAll: true);

    private DrawSight(bool seesAll) : this() => SeesAll = seesAll;

    private DrawSight(Camera camera, int screenW, int screenH)
    {
        SeesAll = false;
        _eye = camera.Transform.Position;
        var rot = camera.Transform.Rotation;
        float far = MathF.Max(camera.NearClip + 0.01f, MathF.Min(camera.FarClip, RenderSettings.DrawDistance));
        float aspect = (float)screenW / Math.Max(1, screenH);
        _view = new Frustum(RenderMath.View(_eye, rot) * RenderMath.Perspective(camera.FieldOfView, aspect, camera.NearClip, far));
        _minAngle = SceneRenderer.MinPixels * 2f * MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad) / Math.Max(1, screenH);
        var sun = RenderRegistry.Sun();
        _sun = sun != null;
        _shadowHalf = MathF.Max(5f, RenderSettings.ShadowDistance * 0.5f);
        var dir = sun != null ? MathUtil.NormalizeSafe(sun.Transform.Forward) : -Vector3.UnitY;
        _sunDir = dir == Vector3.Zero ? -Vector3.UnitY : dir;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.Zero;
        _shadowCentre = _eye + flat * _shadowHalf * 0.7f;
    }

    /// <summary>The sight of the camera the window shows now, on a screen of the current size.</summary>
    public static DrawSight Now()
    {
        var camera = RenderRegistry.ShownCamera();
        return camera != null ? new DrawSight(camera, Screen.Width, Screen.Height) : All;
    }

    /// <summary>Where the camera is; the origin when everything counts as seen.</summary>
    public Vector3 Eye => _eye;

    /// <summary>
    /// How far from the eye a sphere of <paramref name="radius"/> holding no box longer than <paramref name="largest"/>
    /// may lie and still be seen (<see cref="MaySee"/> says no to any farther); infinite when everything counts as seen.
    /// </summary>
    public float Reach(float radius, float largest) =>
        SeesAll || _minAngle <= 0f ? float.PositiveInfinity : largest / _minAngle + radius;

    /// <summary>
    /// Whether anything inside the sphere could be drawn, given that no box drawn there is longer than
    /// <paramref name="largest"/> from its centre to a corner.
    /// </summary>
    public bool MaySee(Vector3 centre, float radius, float largest)
    {
        if (SeesAll) return true;
        float dist = Vector3.Distance(_eye, centre);
        // the renderer skips what covers less than its minimum of pixels
        if (largest < _minAngle * (dist - radius)) return false;
        if (_view.Intersects(new Bounds(centre, new Vector3(radius)))) return true;
        if (!_sun) return false;
        // the sun's box: about the shadow centre across the light, from far up-sun to a little past it
        var d = centre - _shadowCentre;
        float along = Vector3.Dot(d, _sunDir);
        float across = (d - along * _sunDir).Length();
        return across <= _shadowHalf * 1.5f + 1f + radius && along <= _shadowHalf * 2f + 1f + radius;
    }
}
