using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>What a merged city mesh is drawn with.</summary>
public enum CitySurface { Ground, Markings, Buildings, Windows, Props, Lamps }

/// <summary>Materials of the city's surfaces and the sky, sun and fog, kept in one place so the look is tuned here.
/// Colours live in the meshes' vertex colours; the materials add emission and shadow casting.</summary>
public static class CityRendering
{
    private static readonly Dictionary<CitySurface, Material> Materials = new()
    {
        [CitySurface.Ground] = new Material("city ground", Color.White) { CastShadows = false },
        [CitySurface.Markings] = new Material("city markings", Color.White) { CastShadows = false },
        [CitySurface.Buildings] = new Material("city buildings", Color.White),
        [CitySurface.Windows] = new Material("city windows", Color.White, new Color(0.05f, 0.06f, 0.08f)) { CastShadows = false },
        [CitySurface.Props] = new Material("city props", Color.White),
        [CitySurface.Lamps] = new Material("city lamps", Color.White, new Color(0.45f, 0.42f, 0.32f)) { CastShadows = false },
    };

    public static void Attach(SceneObject owner, Mesh mesh, CitySurface surface)
    {
        var material = Materials[surface];
        owner.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        owner.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = material;
            r.CastShadows = material.CastShadows;
        });
    }

    /// <summary>Warm sun with hard shadows, cool ambient, pale horizon, fog that melts the far city into the sky.</summary>
    public static SceneObject BuildSky(Transform? parent)
    {
        RenderSettings.Reset();
        RenderSettings.AmbientColor = new Color(0.46f, 0.52f, 0.63f);
        RenderSettings.AmbientGroundFactor = 0.6f;
        RenderSettings.SkyTopColor = new Color(0.30f, 0.52f, 0.84f);
        RenderSettings.SkyHorizonColor = new Color(0.76f, 0.84f, 0.92f);
        RenderSettings.FogColor = new Color(0.76f, 0.84f, 0.92f);
        RenderSettings.Fog = true;
        RenderSettings.FogStart = 70f;
        RenderSettings.FogEnd = 390f;
        RenderSettings.DrawDistance = 400f;
        // A 1024 map over ~100 m keeps texels near 10 cm, sharp enough for this look and much cheaper on software GL.
        RenderSettings.ShadowDistance = 100f;
        RenderSettings.ShadowResolution = 1024;
        var sun = new SceneObject("Sun", parent);
        sun.Transform.Rotation = Transform.FromEuler(48f, 35f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.93f, 0.80f);
            l.Intensity = 1.05f;
            l.Shadows = LightShadows.Hard;
            l.ShadowStrength = 0.75f;
        });
        return sun;
    }
}
