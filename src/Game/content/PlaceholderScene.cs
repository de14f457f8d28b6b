using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>An empty scene with a camera anchor, until the real scene content is built.</summary>
public static class PlaceholderScene
{
    public static void Build()
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" };
    }
}
