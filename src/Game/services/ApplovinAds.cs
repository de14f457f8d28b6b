/*
 * Loads and shows interstitials through the mediation SDK once AdsManager calls Initialize with an
 * ad id. Initialization ends in an SDK event, which sets isApplovinInitialized, the flag
 * AdsManager checks before sending requests here. A loaded ad is shown straight from its event.
 */
using CityDrive.Engine;
using CityDrive.Packages.Ads;

namespace CityDrive.Services;

/// <summary>Back-end for the ad-mediation SDK.</summary>
public sealed class ApplovinAds : Behaviour
{
    public bool isApplovinInitialized;
    public string interstitialId = "";

    /// <summary>Mediation SDK key, from the settings (never logged).</summary>
    public string sdkKey = "";

    private bool _subscribed;

    public void Initialize(string interstitialId)
    {
        this.interstitialId = interstitialId;
        // Initialize may run again on a later fetch; a second subscription would run each handler
        // twice per event.
        if (!_subscribed)
        {
            MediationSdk.InterstitialLoaded += OnInterstitialLoaded;
            MediationSdk.SdkInitialized += OnSdkInitialized;
            _subscribed = true;
        }
        MediationSdk.SetSdkKey(sdkKey);
        MediationSdk.InitializeSdk();
    }

    public void LoadInterstitial() => MediationSdk.LoadInterstitial(interstitialId);

    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        isApplovinInitialized = true;
        Log.Info("Applovin connected");
    }

    private void OnInterstitialLoaded(string adUnitId, AdInfo info)
    {
        // Readiness is asked for the stored id, not for adUnitId from the event.
        if (MediationSdk.IsInterstitialReady(interstitialId)) MediationSdk.ShowInterstitial(interstitialId);
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        MediationSdk.InterstitialLoaded -= OnInterstitialLoaded;
        MediationSdk.SdkInitialized -= OnSdkInitialized;
    }
}
