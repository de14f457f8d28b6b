using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.Ads;
using CityDrive.Services;

namespace CityDrive.Content;

/// <summary>The ad system, the remote-configuration fetch and the offline banner, as scene content.</summary>
public static class ServicesContent
{
    /// <summary>The long-lived ad manager with both back-ends, the older mediation component and the remote-config fetch.</summary>
    public static void AddAdSystem()
    {
        if (!Application.IsHeadless) InterstitialView.Install();
        var ads = new SceneObject("AdsManager");
        ads.AddComponent<VendorAds>(v =>
        {
            v.id = Settings.GetString("ads.gameId", "citydrive-demo-game");
            v.interstelarName = Settings.GetString("ads.placementId", "Interstitial_Android");
        });
        ads.AddComponent<ApplovinAds>(a => a.sdkKey = Settings.GetString("ads.mediationSdkKey", ""));
        ads.AddComponent<AdsManager>();

        new SceneObject("Ads").AddComponent<Ads>(a =>
        {
            a.interstellarId = Settings.GetString("ads.interstitialAdUnitId", "");
            a.sdkKey = Settings.GetString("ads.mediationSdkKey", "");
        });

        // One fetch per run of the game: the fetcher is kept across scenes and a later garage visit adds none.
        if (SceneObject.FindObjectOfType<RemoteConfigFetchData>() == null)
        {
            var fetch = new SceneObject("RemoteConfig");
            fetch.AddComponent<RemoteConfigFetchData>();
            SceneObject.KeepAcrossScenes(fetch);
        }
    }

    /// <summary>The connectivity probe and its banner: a small strip at the top that never blocks play, with a close button.</summary>
    public static CheckNetwork AddConnectivityCheck()
    {
        var canvasObj = Ui.Canvas("NoInternetCanvas", 500);
        canvasObj.AddComponent<UiRect>().Stretch();
        // Narrow enough to sit between the HUD's top-left buttons and the multiplayer button; a second line when both are out.
        var strip = Ui.Panel("NoInternetBanner", canvasObj, new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(580, 56), new Color(0.55f, 0.1f, 0.12f, 0.85f), 23);
        strip.RaycastTarget = false;
        var text = Ui.Label("NoInternetText", Ui.Element("Text", strip.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(-18, 0), new Vector2(530, 56)), "", 18);
        var close = Ui.Element("Close", strip.SceneObject, new Vector2(1f, 0.5f), new Vector2(-6, 0), new Vector2(38, 38));
        close.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Color(1, 1, 1, 0.18f); i.HighlightOnPress = true; });
        Ui.Label("X", close, "X", 20, bold: true);
        canvasObj.SetActive(false);

        var check = new SceneObject("CheckNetwork").AddComponent<CheckNetwork>(c => { c.canvas = canvasObj; c.label = text; });
        close.AddComponent<Button>().OnClick.AddListener(check.Dismiss);
        return check;
    }
}
