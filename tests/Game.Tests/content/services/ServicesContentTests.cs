/*
 * Loads a scene holding only the ad system twice and checks that the remote configuration is
 * requested once and that its objects are not doubled.
 */
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Packages.Ads;
using CityDrive.Packages.GameServices;
using CityDrive.Services;
using CityDrive.Tests.Services;

namespace CityDrive.Tests.Content;

public class ServicesContentTests
{
    public ServicesContentTests() => Log.ToConsole = false;

    [Fact]
    public void Visiting_the_garage_twice_fetches_the_remote_configuration_once()
    {
        var host = new HeadlessHost();
        // A local file under a unique name stands in for the remote source, so parallel runs
        // cannot collide.
        var path = Path.Combine(Path.GetTempPath(), $"rc-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, "{}");
        Settings.Set("remoteConfig.source", path);
        Settings.Set("probe.target", $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/");
        SceneManager.Register(41, "garage-like", () => ServicesContent.AddAdSystem());
        host.World.LoadSceneNow(41);
        // Stops at the first request; the sleeps give background work real time.
        for (int i = 0; i < 300 && RemoteConfigService.Instance.FetchesRequested == 0; i++) { host.Step(1f / 60f); Thread.Sleep(2); }
        SceneManager.LoadScene(41);
        // Runs its full length, since a late second request must have time to show up.
        for (int i = 0; i < 120; i++) { host.Step(1f / 60f); Thread.Sleep(1); }
        File.Delete(path);
        Assert.Equal(1, RemoteConfigService.Instance.FetchesRequested);
        Assert.Single(SceneObject.FindObjectsOfType<RemoteConfigFetchData>());
        Assert.Single(SceneObject.FindObjectsOfType<AdsManager>());
    }
}
