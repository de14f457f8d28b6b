/*
 * Simulates an ad SDK in which initialization and loads finish later, through AdSimulation's
 * timers. A load that succeeds puts its ad unit in the ready set and raises InterstitialLoaded;
 * ShowInterstitial takes the unit out again and opens the shared overlay. A load that fails raises
 * no event, so callers see it only as a unit that is not ready.
 */
using CityDrive.Engine;

namespace CityDrive.Packages.Ads;

/// <summary>What the mediation SDK reports with a loaded ad.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName);

/// <summary>SDK configuration handed to the initialized event.</summary>
public sealed record SdkConfiguration(bool IsSuccessfullyInitialized);

/// <summary>
/// Simulated ad-mediation SDK: SDK key, initialization, interstitial load / ready / show, and the
/// SDK-wide initialized and interstitial-loaded events. The key is kept but never logged or shown.
/// </summary>
public static class MediationSdk
{
    private static readonly HashSet<string> Ready = new(StringComparer.Ordinal);
    private static string _sdkKey = "";

    public static event Action<SdkConfiguration>? SdkInitialized;

    public static event Action<string, AdInfo>? InterstitialLoaded;

    public static bool IsInitialized { get; private set; }

    public static bool HasSdkKey => _sdkKey.Length > 0;

    public static int LoadsStarted { get; private set; }

    public static void SetSdkKey(string key) => _sdkKey = key ?? "";

    public static void InitializeSdk()
    {
        AdSimulation.After(AdSimulation.InitLatency, () =>
        {
            // Settings and key are read when the delay ends, so a key set after InitializeSdk but
            // before then still counts.
            if (AdSimulation.InitFails || !HasSdkKey)
            {
                Log.Info("mediation SDK could not initialize" + (HasSdkKey ? "" : ": no SDK key set"));
                return;
            }
            IsInitialized = true;
            SdkInitialized?.Invoke(new SdkConfiguration(true));
        });
    }

    public static bool IsInterstitialReady(string adUnitId) => Ready.Contains(adUnitId);

    public static void LoadInterstitial(string adUnitId)
    {
        LoadsStarted++;
        AdSimulation.After(AdSimulation.LoadLatency, () =>
        {
            // Initialization is checked when the load finishes, not when it starts: with the
            // default delays, a load requested together with InitializeSdk ends at 1.5 s, after
            // initialization at 0.5 s, and can succeed.
            if (!IsInitialized || string.IsNullOrEmpty(adUnitId) || !AdSimulation.DrawFill()) return;
            Ready.Add(adUnitId);
            InterstitialLoaded?.Invoke(adUnitId, new AdInfo(adUnitId, "house"));
        });
    }

    public static void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null)
    {
        // Remove both tests and uses up the loaded ad, so another show needs another load.
        if (!Ready.Remove(adUnitId)) return;
        InterstitialOverlay.Show(null);
    }

    public static void Reset()
    {
        Ready.Clear();
        _sdkKey = "";
        IsInitialized = false;
        LoadsStarted = 0;
        SdkInitialized = null;
        InterstitialLoaded = null;
    }
}
