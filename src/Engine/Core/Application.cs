namespace CityDrive.Engine;

public static class Application
{
    public static bool QuitRequested { get; private set; }

    public static bool IsHeadless { get; set; } = true;

    /// <summary>Folder of the program, where settings.json and assets live.</summary>
    public static string BaseDirectory => AppContext.BaseDirectory;

    public static void Quit() => QuitRequested = true;

    internal static void ResetQuit() => QuitRequested = false;
}
