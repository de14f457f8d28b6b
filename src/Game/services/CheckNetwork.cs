using System.Collections;
using CityDrive.Engine;
using CityDrive.Packages.Ads;
using CityDrive.Packages.GameServices;

namespace CityDrive.Services;

/// <summary>
/// Probes internet access every 5 seconds and shows a banner naming what is offline: ads while the probe fails,
/// multiplayer only once a join could not reach the server. The banner hides while an ad plays and stays
/// away once dismissed, until what it would say changes.
/// </summary>
public sealed class CheckNetwork : Behaviour
{
    public SceneObject? canvas;
    public Text? label;

    public const float ProbeInterval = 5f;

    /// <summary>Results received so far (for the report and tests).</summary>
    public int probesCompleted;

    /// <summary>The last probe's answer; true until a probe says otherwise.</summary>
    public bool online = true;

    /// <summary>A join was asked for (the Multiplayer button or --join).</summary>
    public static bool JoinAsked { get; set; }

    /// <summary>The join could not reach the multiplayer server: its connection failed and no game was joined.</summary>
    public static bool JoinFailed { get; set; }

    private string? _dismissed;

    protected override void Start() => RestartCheck();

    public void RestartCheck() => StartRoutine(WaitThenProbe());

    protected override void Update()
    {
        if (JoinAsked)
        {
            var client = Net.NetworkManager.client;
            JoinFailed = Net.NetworkManager.userId == null && (client == null || client.tcp.Ended);
        }
        if (canvas == null || canvas.IsDestroyed) return;
        string? text = BannerText(online, JoinFailed);
        if (text != _dismissed) _dismissed = null;
        bool show = text != null && _dismissed == null && !InterstitialOverlay.IsShowing;
        if (show && label != null) label.Value = text!;
        if (canvas.ActiveSelf != show) canvas.SetActive(show);
    }

    /// <summary>The banner's close button: hides this message; a different one shows again.</summary>
    public void Dismiss() => _dismissed = BannerText(online, JoinFailed);

    /// <summary>What the banner says, or null when nothing the player uses is offline.</summary>
    public static string? BannerText(bool internet, bool joinFailed) => (internet, joinFailed) switch
    {
        (false, true) => "No internet connection - ads are offline;\nthe multiplayer server cannot be reached",
        (false, false) => "No internet connection - ads are offline",
        (true, true) => "The multiplayer server cannot be reached",
        _ => null,
    };

    private IEnumerator WaitThenProbe()
    {
        yield return Wait.Seconds(ProbeInterval);
        checkInternetConnection(result =>
        {
            probesCompleted++;
            online = result;
        });
        // The next probe does not wait for this one to answer.
        RestartCheck();
    }

    /// <summary>One probe; <paramref name="action"/> runs on the frame thread with true when online.</summary>
    public void checkInternetConnection(Action<bool> action)
    {
        string target = Reachability.ProbeTarget;
        var timeout = TimeSpan.FromSeconds(MathF.Max(0.5f, Settings.GetFloat("probe.timeoutSeconds", 4f)));
        var probe = Reachability.IsReachableAsync(target, timeout);
        probe.ContinueWith(t =>
        {
            bool result = t.IsCompletedSuccessfully && t.Result;
            MainThread.Post(() =>
            {
                if (!IsDestroyed) action(result);
            });
        }, TaskScheduler.Default);
    }
}
