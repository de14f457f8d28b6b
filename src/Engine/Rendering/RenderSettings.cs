namespace CityDrive.Engine;

/// <summary>Scene-wide look: ambient light, sky gradient, distance fog, draw and shadow distances.</summary>
public static class RenderSettings
{
    static RenderSettings() => Reset();

    /// <summary>Light reaching surfaces that face the sky, with no sun; ground-facing ones get less.</summary>
    public static Color AmbientColor { get; set; }

    /// <summary>Share of the ambient light that reaches surfaces facing the ground (0..1).</summary>
    public static float AmbientGroundFactor { get; set; }

    public static Color SkyTopColor { get; set; }

    public static Color SkyHorizonColor { get; set; }

    public static bool Fog { get; set; }

    /// <summary>What far objects fade into; the sky near the horizon takes this colour too, so the city melts into it.</summary>
    public static Color FogColor { get; set; }

    public static float FogStart { get; set; }

    public static float FogEnd { get; set; }

    /// <summary>Nothing farther is drawn, whatever the camera's far clip.</summary>
    public static float DrawDistance { get; set; }

    /// <summary>Shiny materials mirror the sky (see <see cref="Material.Reflectivity"/>); off on slow machines.</summary>
    public static bool Reflections { get; set; }

    /// <summary>Shadows are drawn up to this distance from the camera.</summary>
    public static float ShadowDistance { get; set; }

    /// <summary>Side of the square shadow map in texels (512..4096); smaller is faster under software GL.</summary>
    public static int ShadowResolution
    {
        get => _shadowResolution;
        set => _shadowResolution = Math.Clamp(value, 512, 4096);
    }

    private static int _shadowResolution = 2048;

    /// <summary>What stands wholly behind an <see cref="Occluder"/>, or is a one-way mesh seen from behind
    /// (<see cref="Mesh.Facing"/>), is not drawn (its shadow still is).</summary>
    public static bool Occlusion { get; set; } = true;

    public static void Reset()
    {
        AmbientColor = new Color(0.42f, 0.49f, 0.60f);
        AmbientGroundFactor = 0.55f;
        SkyTopColor = new Color(0.27f, 0.48f, 0.80f);
        SkyHorizonColor = new Color(0.70f, 0.80f, 0.90f);
        FogColor = new Color(0.78f, 0.85f, 0.92f);
        Fog = true;
        FogStart = 60f;
        FogEnd = 420f;
        DrawDistance = 1000f;
        ShadowDistance = 90f;
        ShadowResolution = 2048;
        Reflections = true;
    }
}
