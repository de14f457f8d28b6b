using CityDrive.Engine;
using CityDrive.Packages.GameServices;
using CityDrive.Services;

namespace CityDrive.Tests.services;

public class CheckNetworkTests
{
    public CheckNetworkTests() => Log.ToConsole = false;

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

        host.RunFor(4.5f);
        Assert.False(overlay.ActiveSelf); // nothing before the first result
        Assert.True(StepUntil(() => overlay.ActiveSelf, 2f), "overlay did not show while offline");

        Settings.Set("probe.target", server.Url);
        Assert.True(StepUntil(() => !overlay.ActiveSelf, 6.5f), "overlay did not hide once online");
        Assert.True(check.probesCompleted >= 2);
    }
}
