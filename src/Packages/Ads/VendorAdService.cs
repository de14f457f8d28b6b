/*
 * Simulates an ad service that reports through listeners passed to each call. Initialize and Load
 * answer later, on AdSimulation's timers, while Show answers a failure or a start before it
 * returns. A successful load records the placement, and Show removes it and opens the overlay
 * shared with MediationSdk.
 */
using CityDrive.Engine;

namespace CityDrive.Packages.Ads;

public enum VendorInitializationError { Unknown, InternalError, InvalidArgument }

public enum VendorLoadError { Unknown, NoFill, NotInitialized, InvalidArgument }

public enum VendorShowError { Unknown, NotReady, AlreadyShowing }

public interface IVendorAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(VendorInitializationError error, string message);
}

public interface IVendorAdsLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, VendorLoadError error, string message);
}

/// <summary>
/// A show that cannot open gets OnShowFailure alone; one that opens gets OnShowStart, and
/// OnShowComplete when the overlay closes.
/// </summary>
public interface IVendorAdsShowListener
{
    void OnShowFailure(string placementId, VendorShowError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId);
}

/// <summary>
/// Simulated vendor ad service: initialize, load and show interstitial placements, with the
/// listener callbacks of the real service. Loads may run side by side; a loaded placement can be shown once.
/// </summary>
public static class VendorAdService
{
    /// <summary>
    /// A set, so loading one placement twice before showing it still allows a single show.
    /// </summary>
    private static readonly HashSet<string> Loaded = new(StringComparer.Ordinal);

    public static bool IsInitialized { get; private set; }

    public static string GameId { get; private set; } = "";

    public static bool TestMode { get; private set; }

    /// <summary>Loads started since the process began (for checks that every request starts one).</summary>
    public static int LoadsStarted { get; private set; }

    public static void Initialize(string gameId, bool testMode, IVendorAdsInitializationListener listener)
    {
        GameId = gameId;
        TestMode = testMode;
        AdSimulation.After(AdSimulation.InitLatency, () =>
        {
            // Tests the id passed to this call, captured by the lambda, and not the GameId
            // property, which a later Initialize may have replaced by now.
            if (AdSimulation.InitFails || string.IsNullOrEmpty(gameId))
            {
                IsInitialized = false;
                listener.OnInitializationFailed(VendorInitializationError.InternalError, "initialization failed");
            }
            else
            {
                IsInitialized = true;
                listener.OnInitializationComplete();
            }
        });
    }

    public static void Load(string placementId, IVendorAdsLoadListener listener)
    {
        // Counts requests and not results, so loads that later fail are included.
        LoadsStarted++;
        AdSimulation.After(AdSimulation.LoadLatency, () =>
        {
            // Each load ends in one of three callbacks. Readiness is judged after the latency, so
            // a load may be requested before initialization has finished. The fill draw comes
            // second, so an uninitialized load reports NotInitialized and uses no number from the
            // shared random sequence.
            if (!IsInitialized) listener.OnAdFailedToLoad(placementId, VendorLoadError.NotInitialized, "not initialized");
            else if (!AdSimulation.DrawFill()) listener.OnAdFailedToLoad(placementId, VendorLoadError.NoFill, "no fill");
            else
            {
                Loaded.Add(placementId);
                listener.OnAdLoaded(placementId);
            }
        });
    }

    public static void Show(string placementId, IVendorAdsShowListener listener)
    {
        if (!Loaded.Remove(placementId))
        {
            listener.OnShowFailure(placementId, VendorShowError.NotReady, "placement not loaded");
            return;
        }
        // The overlay keeps this lambda and runs it on Close, which is how the listener learns of
        // completion. When an ad is already up, Show returns false without storing it, so the
        // refused listener gets no completion call.
        if (!InterstitialOverlay.Show(() => listener.OnShowComplete(placementId)))
        {
            listener.OnShowFailure(placementId, VendorShowError.AlreadyShowing, "an ad is already showing");
            return;
        }
        listener.OnShowStart(placementId);
    }

    /// <summary>Forgets all state (tests).</summary>
    public static void Reset()
    {
        Loaded.Clear();
        IsInitialized = false;
        GameId = "";
        LoadsStarted = 0;
    }
}
