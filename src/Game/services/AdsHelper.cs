using CityDrive.Engine;

namespace CityDrive.Services;

/// <summary>Guarded entry point for UI controls that ask for an interstitial.</summary>
public sealed class AdsHelper : Behaviour
{
    public const string NoManagerMessage = "<color=red>ADS NOT INITIALIZED, POKRENI IZ GARAZU</color>";

    public void ShowInterstellar()
    {
        if (AdsManager.Instance == null || AdsManager.Instance.IsDestroyed)
        {
            LogNoManager();
            return;
        }
        AdsManager.ShowInterstitial();
    }

    internal static void LogNoManager() => Log.Error(NoManagerMessage);
}
