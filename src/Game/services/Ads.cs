/*
 * Shows an interstitial as soon as the mediation SDK reports one loaded, so asking for a load is
 * in effect asking for a show. Start claims Instance, subscribes to the SDK's static events and
 * only then initializes it, so the completion event finds its handler. OnDestroy undoes the
 * subscriptions and the claim.
 */
using CityDrive.Engine;
using CityDrive.Packages.Ads;

namespace CityDrive.Services;

/// <summary>Older self-contained interstitial component on the mediation SDK with a fixed ad unit.</summary>
public sealed class Ads : Behaviour
{
    public static Ads? Instance;

    public string interstellarId = "";

    /// <summary>Mediation SDK key, from the settings (never logged).</summary>
    public string sdkKey = "";

    private bool _subscribed;

    protected override void Start()
    {
        // A second live copy leaves here with _subscribed still false, so its OnDestroy detaches
        // nothing and leaves the first copy's Instance in place.
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossScenes(SceneObject);
        MediationSdk.InterstitialLoaded += OnInterstitialLoaded;
        MediationSdk.SdkInitialized += OnSdkInitialized;
        _subscribed = true;
        MediationSdk.SetSdkKey(sdkKey);
        MediationSdk.InitializeSdk();
    }

    public void LoadInterstitial() => MediationSdk.LoadInterstitial(interstellarId);

    private void OnSdkInitialized(SdkConfiguration configuration) => Log.Info("Ads connected");

    private void OnInterstitialLoaded(string adUnitId, AdInfo info)
    {
        if (MediationSdk.IsInterstitialReady(interstellarId)) MediationSdk.ShowInterstitial(interstellarId);
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            MediationSdk.InterstitialLoaded -= OnInterstitialLoaded;
            MediationSdk.SdkInitialized -= OnSdkInitialized;
        }
        if (Instance == this) Instance = null;
    }
}
