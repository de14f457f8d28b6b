using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>
/// The city scene (build index 2): the city from <see cref="CityBuilder"/>, then the player's side (cars,
/// cameras, HUD) from the builders that follow it here. The layout of the last build stays readable.
/// </summary>
public static class CityScene
{
    public static CityLayout? Layout { get; private set; }

    public static CityBuilder? Builder { get; private set; }

    public static IEnumerable<float> Build()
    {
        var layout = CityLayout.FromSettings();
        Layout = layout;
        var builder = new CityBuilder(layout);
        Builder = builder;
        foreach (float p in builder.Build()) yield return p * 0.9f;

        // Player side: cars, cameras and HUD are added here, after the city exists.
        BuildOverviewCamera(layout);
        yield return 1f;
    }

    /// <summary>A camera near the start corner looking into the city, until the driving cameras take over.</summary>
    private static void BuildOverviewCamera(CityLayout layout)
    {
        var start = layout.PlayerStart;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var back = new Vector3(MathF.Sin(start.Yaw * MathUtil.Deg2Rad), 0, MathF.Cos(start.Yaw * MathUtil.Deg2Rad));
        cam.Transform.Position = start.Position - back * 9f + new Vector3(0, 4.5f, 0);
        cam.Transform.LookAt(start.Position + back * 30f + new Vector3(0, 1f, 0));
    }
}
