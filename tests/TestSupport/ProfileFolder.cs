using System.Runtime.CompilerServices;
using CityDrive.Garage;

namespace CityDrive.Tests;

/// <summary>Tests never touch the user's own garage profile: it lives in a temporary folder for the whole test process.</summary>
internal static class ProfileFolder
{
    public static readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"citydrive-tests-{Environment.ProcessId}");

    [ModuleInitializer]
    internal static void PointAtTemp() => GarageProfile.DefaultFolder = Path;

    /// <summary>Each test starts without a profile: what one test's garage remembered is not the next one's start.</summary>
    public static void Clear()
    {
        GarageProfile.Flush();
        GarageProfile.DefaultFolder = Path;
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
    }
}
