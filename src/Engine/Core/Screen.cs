namespace CityDrive.Engine;

/// <summary>
/// Size of the drawing area in pixels. The window host updates it every frame; headless runs keep
/// the default window size so that layout and projections give the same numbers as a fresh window.
/// Screen positions handed to the game (mouse, touches) have their origin at the bottom-left, y up.
/// </summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Set by the window host each frame, and by tests that check layout at other sizes.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset() => SetSize(1280, 720);
}
