using Raylib_cs;

namespace CityDrive.Engine;

/// <summary>Draws a world into the window. Settings such as frame-rate target live here.</summary>
public static class Graphics
{
    private static int _targetFrameRate = 60;

    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            if (Raylib.IsWindowReady()) Raylib.SetTargetFPS(value);
        }
    }

    internal static void OnWindowOpened() { }

    internal static void OnWindowClosing() { }

    /// <summary>Draws the frame: the 3D scene, then the UI.</summary>
    internal static void DrawFrame(World world)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(120, 170, 225, 255), new Raylib_cs.Color(215, 230, 240, 255));
        var cam = new Camera3D(new System.Numerics.Vector3(6, 4, 6), System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, 50, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Raylib.DrawPlane(System.Numerics.Vector3.Zero, new System.Numerics.Vector2(20, 20), new Raylib_cs.Color(90, 100, 115, 255));
        Raylib.DrawCube(new System.Numerics.Vector3(0, 0.75f, 0), 2.5f, 1.5f, 1.2f, new Raylib_cs.Color(220, 60, 50, 255));
        Raylib.EndMode3D();
        Raylib.DrawText(world.ActiveScene.Name, 20, 20, 28, new Raylib_cs.Color(30, 35, 45, 255));
        UiSystem.Draw();
    }

    /// <summary>Saves what the window shows (PNG or JPEG by extension). Call between begin and end of drawing.</summary>
    public static bool CaptureScreen(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"screenshot saved to {path}");
            else Log.Error($"screenshot {path} could not be written");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }
}
