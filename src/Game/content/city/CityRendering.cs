using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>What a merged city mesh is drawn with.</summary>
public enum CitySurface { Ground, Markings, Buildings, Windows, Props, Lamps }

/// <summary>Puts a drawable on a city mesh object. Kept in one place so the look of every surface is tuned here.</summary>
public static class CityRendering
{
    public static void Attach(SceneObject owner, Mesh mesh, CitySurface surface)
    {
        // Renderers arrive with the rendering layer; the meshes are already complete.
        _ = owner;
        _ = mesh;
        _ = surface;
    }
}
