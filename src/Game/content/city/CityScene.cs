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

    public static PlayerContent.Parts? Player { get; private set; }

    public static IEnumerable<float> Build()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var layout = CityLayout.FromSettings();
        Layout = layout;
        var builder = new CityBuilder(layout);
        Builder = builder;
        foreach (float p in builder.Build())
        {
            watch.Stop();
            yield return p * 0.9f;
            watch.Start();
        }
        Log.Info($"city of {layout.Blocks} x {layout.Blocks} blocks: {layout.Lanes.Count} road segments, {builder.Meshes.Count} meshes, built in {watch.ElapsedMilliseconds} ms");

        // Player side: cars, cameras and HUD are added here, after the city exists.
        var start = DevStart(layout.PlayerStart, Settings.GetString("dev.start", ""));
        var player = PlayerContent.Build(start.Position, start.Yaw,
            layout.Lanes.Select(l => (IReadOnlyList<Vector3>)l.Points).ToList(),
            layout.Lanes.Select(l => (IReadOnlyList<int>)l.Next).ToList(), start.Lane,
            layout.Lanes.Where(l => l.Kind == LaneKind.Road).Select(l => (IReadOnlyList<Vector3>)l.Points).ToList());
        Player = player;
        NetworkContent.Build(null, start.Position + new Vector3(0, 0.5f, 0), layout.StartSlots);
        TrafficContent.Build(layout);
        CityMenusContent.Build(layout, builder, player.Cars, player.Hud, player.DrivingCamera);
        if (layout.Tunnel is TunnelSpot tunnel) CarSoundContent.BuildTunnel(tunnel);
        CarSoundContent.AddReport(player.Cars);
        AssemblyContent.BuildDevTools(layout);
        MissionContent.Build(layout, player.Hud.GameCanvas);
        yield return 1f;
    }

    /// <summary>Developer start "x,z,yaw": the player's cars begin there instead of the lay-by (for looking at a spot).</summary>
    private static StartPose DevStart(StartPose start, string at)
    {
        if (string.IsNullOrWhiteSpace(at)) return start;
        var p = at.Split(',');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (p.Length == 3 && float.TryParse(p[0], inv, out float x) && float.TryParse(p[1], inv, out float z) && float.TryParse(p[2], inv, out float yaw))
            return start with { Position = new Vector3(x, start.Position.Y, z), Yaw = yaw };
        Log.Info($"dev.start: \"{at}\" is not x,z,yaw; starting in the lay-by");
        return start;
    }
}
