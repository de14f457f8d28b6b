/*
 * Covers the offline banner from the network probe up to the text on screen. Reachability is tried
 * against local HTTP servers and closed ports, BannerText is checked as a plain function of two
 * flags, and the remaining tests step a CheckNetwork component that shows or hides its canvas from
 * those flags. Where a real probe or connection is involved, the loops sleep between frames,
 * because sockets need real time while the host's clock runs as fast as it is stepped.
 */
using CityDrive.Engine;
using CityDrive.Packages.GameServices;
using CityDrive.Services;

namespace CityDrive.Tests.Services;

public class CheckNetworkTests
{
    public CheckNetworkTests() => Log.ToConsole = false;

    /// <summary>
    /// A 500 still proves that something answered, so it counts as online. Status 0 is this test's
    /// own mark for starting no server and aiming at a port nobody listens on.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(500, true)]
    [InlineData(0, false)] // closed port
    public async Task Probe_counts_any_answer_as_online_and_a_refused_connection_as_offline(int status, bool online)
    {
        LoopbackHttpServer? server = status == 0 ? null : new LoopbackHttpServer(status, "{}");
        string url = server?.Url ?? $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/";
        Assert.Equal(online, await Reachability.IsReachableAsync(url, TimeSpan.FromSeconds(4)));
        server?.Dispose();
    }

    [Fact]
    public void Overlay_follows_the_probe_within_about_five_seconds()
    {
        var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(200, "ok");
        Settings.Set("probe.target", $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/");
        var overlay = new SceneObject("NoInternet");
        overlay.SetActive(false);
        var check = new SceneObject("CheckNetwork").AddComponent<CheckNetwork>(c => c.canvas = overlay);

        // The limit is in game time, so it bounds the number of frames: 2 s is about 120. The
        // sleep gives the probe at least a millisecond of real time per frame to complete. The
        // condition is tried once more at the end.
        bool StepUntil(Func<bool> cond, float seconds)
        {
            double end = Time.TimeSinceStartPrecise + seconds;
            while (Time.TimeSinceStartPrecise < end)
            {
                host.Step(1f / 60f);
                if (cond()) return true;
                Thread.Sleep(1);
            }
            return cond();
        }

        // Stops short of the first probe at about five seconds; the next two seconds must then
        // bring its result.
        host.RunFor(4.5f);
        Assert.False(overlay.ActiveSelf); // nothing before the first result
        Assert.True(StepUntil(() => overlay.ActiveSelf, 2f), "overlay did not show while offline");

        // The target is read again for a later probe, so no new component is needed. 6.5 s leaves
        // room for one whole interval and the answer.
        Settings.Set("probe.target", server.Url);
        Assert.True(StepUntil(() => !overlay.ActiveSelf, 6.5f), "overlay did not hide once online");
        Assert.True(check.probesCompleted >= 2);
    }

    [Theory]
    [InlineData(true, false, null)]
    [InlineData(false, false, "ads are offline")]
    [InlineData(true, true, "multiplayer server cannot be reached")]
    [InlineData(false, true, "ads are offline;\nthe multiplayer server")]
    public void The_banner_names_only_what_is_offline(bool internet, bool joinFailed, string? says)
    {
        string? text = CheckNetwork.BannerText(internet, joinFailed);
        // With nothing to report there is no text at all, not an empty one, and the checks below
        // would fail on null.
        if (says == null) { Assert.Null(text); return; }
        Assert.Contains(says, text);
        // Multiplayer is named only after a failed join: offline internet alone says nothing of it.
        Assert.Equal(joinFailed, text!.Contains("multiplayer"));
    }

    [Fact]
    public void The_banner_hides_while_an_ad_plays_and_a_dismissed_message_stays_away_until_it_changes()
    {
        var host = new HeadlessHost();
        var overlay = new SceneObject("NoInternet");
        var label = new SceneObject("label").AddComponent<Text>();
        overlay.SetActive(false);
        var check = new SceneObject("CheckNetwork").AddComponent<CheckNetwork>(c => { c.canvas = overlay; c.label = label; });
        host.Step(0.02f);
        Assert.False(overlay.ActiveSelf);

        // The flag is set by hand in place of a probe. The whole test steps seven frames of 0.02
        // s, 0.14 s in all, so no probe result comes in to overwrite it.
        check.online = false;
        host.Step(0.02f);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(CheckNetwork.BannerText(false, false), label.Value);

        // The ad only suppresses the banner: online is still false, so it returns on the first
        // frame after Close.
        Packages.Ads.InterstitialOverlay.Show(null);
        host.Step(0.02f);
        Assert.False(overlay.ActiveSelf);
        Packages.Ads.InterstitialOverlay.Close();
        host.Step(0.02f);
        Assert.True(overlay.ActiveSelf);

        // Dismissing silences the current message, not the banner. The failed join below changes
        // the text from ads alone to ads and multiplayer, and so brings it back.
        check.Dismiss();
        host.Step(0.02f);
        Assert.False(overlay.ActiveSelf);
        CheckNetwork.JoinFailed = true;   // news: shown again
        host.Step(0.02f);
        Assert.True(overlay.ActiveSelf);
        Assert.Contains("multiplayer", label.Value);

        check.online = true;
        // JoinFailed is static, unlike online, so clearing it also keeps it from reaching other
        // tests.
        CheckNetwork.JoinFailed = false;
        host.Step(0.02f);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void A_join_with_no_server_listening_names_multiplayer_once_the_connection_has_failed()
    {
        var host = new HeadlessHost();
        Settings.Set("server", "127.0.0.1");
        Settings.Set("port", LoopbackHttpServer.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var overlay = new SceneObject("NoInternet");
        overlay.SetActive(false);
        var label = new SceneObject("label").AddComponent<Text>();
        new SceneObject("CheckNetwork").AddComponent<CheckNetwork>(c => { c.canvas = overlay; c.label = label; });
        // Starting the client is not a join: a failure to connect is reported only after JoinGame
        // has been called.
        CityDrive.Net.NetworkManager.StartClient();
        host.Step(0.02f);
        Assert.False(overlay.ActiveSelf); // no join asked: multiplayer is not the player's business yet
        CityDrive.Net.NetworkManager.JoinGame();
        // Up to 300 frames with 2 ms sleeps, so at least 0.6 s of real time for the connection to
        // be refused. It ends as soon as the banner shows.
        for (int i = 0; i < 300 && !overlay.ActiveSelf; i++) { host.Step(0.02f); Thread.Sleep(2); }
        Assert.True(overlay.ActiveSelf);
        // The first argument is true: a dead game server must not make the banner claim that the
        // internet is down as well.
        Assert.Equal(CheckNetwork.BannerText(true, true), label.Value);
    }
}
