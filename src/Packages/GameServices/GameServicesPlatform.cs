/*
 * Holds process-wide initialization and sign-in state that changes at once, without contacting a
 * server, so the tasks returned are already finished. Initialization has to come before sign-in,
 * and Reset takes everything back to the start.
 */
using CityDrive.Engine;

namespace CityDrive.Packages.GameServices;

/// <summary>Simulated game-services platform: initialization and anonymous sign-in for the run.</summary>
public static class GameServicesPlatform
{
    public static bool IsInitialized { get; private set; }

    public static bool IsSignedIn { get; private set; }

    /// <summary>The anonymous player id of this run (empty until signed in).</summary>
    public static string PlayerId { get; private set; } = "";

    public static Task InitializeAsync()
    {
        IsInitialized = true;
        Log.Info($"game services initialized (project {Settings.GetString("services.project", "citydrive")}, environment {Settings.GetString("services.environment", "production")})");
        return Task.CompletedTask;
    }

    public static Task SignInAnonymouslyAsync()
    {
        // The failure travels in the returned task, so a caller that doesn't await it sees no
        // exception.
        if (!IsInitialized) return Task.FromException(new InvalidOperationException("game services are not initialized"));
        // Signing in again keeps the current id; a new GUID is drawn only after Reset.
        if (!IsSignedIn)
        {
            IsSignedIn = true;
            PlayerId = Guid.NewGuid().ToString("N");
            Log.Info($"signed in anonymously as {PlayerId}");
        }
        return Task.CompletedTask;
    }

    public static void Reset()
    {
        IsInitialized = false;
        IsSignedIn = false;
        PlayerId = "";
    }
}
