/*
 * Exercises the choice between the vendor and mediation ad networks, the showing of a loaded ad,
 * and the manager's behaviour when it is missing, duplicated or its network fails to start. The
 * constructor sets short simulated latencies before the host exists, and MakeManager then builds
 * the ad components and runs a frame. Requests are judged by static load counters and by the error
 * lines gathered in _errors.
 */
using CityDrive.Engine;
using CityDrive.Packages.Ads;
using CityDrive.Packages.GameServices;
using CityDrive.Services;

namespace CityDrive.Tests.Services;

public class AdsManagerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _errors = new();
    /// <summary>
    /// Held in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _capture;

    public AdsManagerTests()
    {
        // Both delays are 0.1 s of game time, which is why runs of 0.3 or 0.5 s below are enough
        // for a step to finish.
        Settings.Set("ads.loadLatency", "0.1");
        Settings.Set("ads.initLatency", "0.1");
        Settings.Set("ads.fillRate", "1");
        Log.ToConsole = false;
        _capture = (level, text) => { if (level == LogLevel.Error) _errors.Add(text); };
        Log.Written += _capture;
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        Log.Written -= _capture;
    }

    private AdsManager MakeManager()
    {
        var obj = new SceneObject("AdsManager");
        obj.AddComponent<VendorAds>(v => { v.id = "game-1"; v.interstelarName = "Interstitial"; });
        obj.AddComponent<ApplovinAds>(a => a.sdkKey = "key");
        var m = obj.AddComponent<AdsManager>();
        // The frame lets the new components start; initialization is then under way but, at 0.1 s,
        // not yet done.
        _host.Step(1f / 60f);
        return m;
    }

    private static ConfigResponse Config(string json) => new(new RemoteConfig(json), true, null);

    /// <summary>Which network one request went to, judged by the load it started.</summary>
    private string Request()
    {
        // The counters are static and keep growing, so only the difference around the call counts.
        // "vendor" needs exactly one new load there and none on the other side; a request that
        // started loads on both would come back as "none".
        int vendor = VendorAdService.LoadsStarted, mediation = MediationSdk.LoadsStarted;
        AdsManager.ShowInterstitial();
        if (VendorAdService.LoadsStarted == vendor + 1 && MediationSdk.LoadsStarted == mediation) return "vendor";
        if (MediationSdk.LoadsStarted == mediation + 1 && VendorAdService.LoadsStarted == vendor) return "mediation";
        return "none";
    }

    [Fact]
    public void Network_choice_follows_the_remote_settings_and_the_sdk_state()
    {
        var m = MakeManager();
        Assert.Equal("vendor", Request()); // before any fetch

        // The switch is on but the ad id is empty: the error is logged once and the choice stays
        // with the vendor.
        m.ApplyRemoteSettings(Config("""{ "isUsingApplovin": true, "applovinInterstitialAdId": "" }"""));
        Assert.Equal(new[] { "APPLOVIN AD ID NOT SET IN DASHBOARD" }, _errors);
        Assert.Equal("vendor", Request());

        // A usable id starts the mediation SDK. Requests keep going to the vendor until it reports
        // ready, so none is lost in between.
        m.ApplyRemoteSettings(Config("""{ "isUsingApplovin": true, "applovinInterstitialAdId": "0123456789abcdef" }"""));
        Assert.False(m.applovinAds!.isApplovinInitialized);
        Assert.Equal("vendor", Request()); // chosen, but the SDK has not reported initialization

        _host.RunFor(0.5f);
        Assert.True(m.applovinAds.isApplovinInitialized);
        Assert.Equal("mediation", Request());
        Assert.Equal("mediation", Request()); // no cap: every request starts a load
    }

    [Fact]
    public void A_loaded_vendor_ad_is_shown_at_once_and_closing_it_ends_the_show()
    {
        MakeManager();
        _host.RunFor(0.3f); // vendor initialization
        // Nothing is loaded yet, so this call starts a load and the ad appears by itself when it
        // arrives, within the next 0.3 s; no second call is needed.
        AdsManager.ShowInterstitial();
        _host.RunFor(0.3f);
        Assert.True(InterstitialOverlay.IsShowing);
        InterstitialOverlay.Close();
        Assert.False(InterstitialOverlay.IsShowing);
    }

    [Fact]
    public void Without_a_manager_the_helper_logs_the_error_and_shows_nothing()
    {
        new SceneObject("button").AddComponent<AdsHelper>().ShowInterstellar();
        Assert.Equal(new[] { "<color=red>ADS NOT INITIALIZED, POKRENI IZ GARAZU</color>" }, _errors);
        // Compared with zero itself and not with an earlier reading, so this needs the counter to
        // start from zero in every test.
        Assert.Equal(0, VendorAdService.LoadsStarted);
    }

    [Fact]
    public void A_second_manager_that_comes_with_a_reloaded_scene_removes_itself()
    {
        // The builder runs again on each load of scene 40, so the second load creates a second
        // manager while the first one has survived the change of scene.
        SceneManager.Register(40, "garage-like", () =>
        {
            var obj = new SceneObject("AdsManager");
            obj.AddComponent<VendorAds>(v => v.id = "game-1");
            obj.AddComponent<ApplovinAds>();
            obj.AddComponent<AdsManager>();
        });
        _host.World.LoadSceneNow(40);
        _host.Step(1f / 60f);
        var first = AdsManager.Instance;
        Assert.NotNull(first);
        SceneManager.LoadScene(40);
        // Several frames give the queued load, the new manager's start and its removal time to
        // finish before the count.
        _host.Step(1f / 60f);
        _host.Step(1f / 60f);
        _host.Step(1f / 60f);
        Assert.Same(first, AdsManager.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<AdsManager>());
    }

    [Fact]
    public void Vendor_initialization_failure_is_logged_and_requests_still_load()
    {
        // Must come before MakeManager, whose frame starts the initialization that reads it.
        Settings.Set("ads.initFails", "true");
        MakeManager();
        _host.RunFor(0.3f);
        Assert.Contains("ORVEX ADS NOT INITIALIZED", _errors);
        Assert.Equal("vendor", Request());
    }
}
