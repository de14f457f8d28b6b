/*
 * Routes each interstitial request to one of two back-ends on the same scene object. Start
 * initializes VendorAds at once and subscribes to the remote settings; a completed fetch may then
 * choose Applovin and initialize it with the fetched ad id. ShowInterstitial reads that choice at
 * every call, so requests made before the fetch go to VendorAds.
 */
using CityDrive.Engine;
using CityDrive.Packages.GameServices;

namespace CityDrive.Services;

/// <summary>The one long-lived ad manager: picks the network for each interstitial request from the remote settings.</summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager? Instance;

    public bool isUsingApplovin;
    public string applovinInterstitialAdId = "";
    public VendorAds? vendorAds;
    public ApplovinAds? applovinAds;

    /// <summary>
    /// Kept so that OnDestroy detaches from the very object Start subscribed to; it stays null in a
    /// duplicate that left Start early.
    /// </summary>
    private RemoteConfigService? _subscribedTo;

    protected override void Start()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        isUsingApplovin = false;
        vendorAds = GetComponent<VendorAds>();
        applovinAds = GetComponent<ApplovinAds>();
        vendorAds?.Initialize();
        _subscribedTo = RemoteConfigService.Instance;
        _subscribedTo.FetchCompleted += ApplyRemoteSettings;
        Instance = this;
        SceneObject.KeepAcrossScenes(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo != null) _subscribedTo.FetchCompleted -= ApplyRemoteSettings;
        if (Instance == this) Instance = null;
    }

    public void ApplyRemoteSettings(ConfigResponse response)
    {
        isUsingApplovin = response.Config.GetBool("isUsingApplovin", false);
        applovinInterstitialAdId = response.Config.GetString("applovinInterstitialAdId", "");
        if (!isUsingApplovin) return;
        // With an empty id the SDK is not initialized from here, so unless an earlier fetch did
        // so, requests still go to VendorAds although isUsingApplovin is true.
        if (applovinInterstitialAdId.Length > 0) applovinAds?.Initialize(applovinInterstitialAdId);
        else Log.Error("APPLOVIN AD ID NOT SET IN DASHBOARD");
    }

    /// <summary>Requests one interstitial on the chosen network; every request starts one load.</summary>
    public static void ShowInterstitial()
    {
        var m = Instance;
        if (m == null || m.IsDestroyed)
        {
            // The garage calls this without the helper's guard; say why nothing shows.
            AdsHelper.LogNoManager();
            return;
        }
        // The setting alone is not enough: until the SDK has reported its initialization,
        // VendorAds serves the request.
        if (m.isUsingApplovin && m.applovinAds != null && m.applovinAds.isApplovinInitialized) m.applovinAds.LoadInterstitial();
        else m.vendorAds?.ShowInterstitial();
    }
}
