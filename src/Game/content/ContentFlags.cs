using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>The command-line switches that change what the content builds, taken once by <see cref="GameContent.Register"/>.</summary>
public sealed record ContentFlags(bool AutoDrive = false, bool CrashLook = false, bool JoinOnStart = false, bool OpenSettings = false, bool StuckReset = false,
    bool MissionStart = false)
{
    /// <summary>The game's own command-line flags; any other is an error.</summary>
    public static readonly string[] Names = { "--autodrive", "--crash-look", "--join", "--settings", "--stuck-reset", "--mission-start" };

    public static ContentFlags From(RunOptions options) =>
        new(options.Has("--autodrive"), options.Has("--crash-look"), options.Has("--join"), options.Has("--settings"),
            options.Has("--stuck-reset"), options.Has("--mission-start"));
}
