/*
 * Passes itself to the ad service as listener, so each step continues in a callback.
 * ShowInterstitial only requests a load; the ad appears when OnAdLoaded answers with a show call.
 * Initialization outcomes are logged, and the other callbacks do nothing.
 */
using CityDrive.Engine;
using CityDrive.Packages.Ads;

namespace CityDrive.Services;

/// <summary>Back-end for the vendor ad service: initializes it, loads the placement and shows it once loaded.</summary>
public sealed class VendorAds : Behaviour, IVendorAdsInitializationListener, IVendorAdsLoadListener, IVendorAdsShowListener
{
    public string id = "";
    public string interstelarName = "";

    public void Initialize() => VendorAdService.Initialize(id, false, this);

    public void ShowInterstitial() => VendorAdService.Load(interstelarName, this);

    public void OnInitializationComplete() => Log.Info("Orvex Ads connected");

    public void OnInitializationFailed(VendorInitializationError error, string message) => Log.Error("ORVEX ADS NOT INITIALIZED");

    /// <summary>
    /// Shows the id the callback brings, not interstelarName, so changing that field during a load
    /// does not affect this show.
    /// </summary>
    public void OnAdLoaded(string placementId) => VendorAdService.Show(placementId, this);

    public void OnAdFailedToLoad(string placementId, VendorLoadError error, string message) { }

    public void OnShowFailure(string placementId, VendorShowError error, string message) { }

    public void OnShowStart(string placementId) { }

    public void OnShowClick(string placementId) { }

    public void OnShowComplete(string placementId) { }
}
