/*
 * Runs the remote configuration fetch from start to finish against a web server, a file, a very
 * large file and a path that does not exist. Each test goes through FetchThrough, which sets the
 * source, adds the fetching component and steps the host until the completion event arrives. xUnit
 * makes a new instance per test, so the constructor hooks the log and builds the host, and Dispose
 * unhooks the log again.
 */
using CityDrive.Engine;
using CityDrive.Packages.GameServices;
using CityDrive.Services;

namespace CityDrive.Tests.Services;

public class RemoteConfigTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _info = new();
    private readonly Action<LogLevel, string> _capture;

    public RemoteConfigTests()
    {
        Log.ToConsole = false;
        // Kept in a field so that Dispose removes the very delegate that was added to the static
        // event.
        _capture = (level, text) => _info.Add(text);
        Log.Written += _capture;
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        Log.Written -= _capture;
    }

    /// <summary>
    /// Returns null when no fetch completes within 600 steps, which is 10 simulated seconds;
    /// callers check for that.
    /// </summary>
    private ConfigResponse? FetchThrough(string source, string? probeTarget = null)
    {
        Settings.Set("remoteConfig.source", source);
        if (probeTarget != null) Settings.Set("probe.target", probeTarget);
        ConfigResponse? got = null;
        // Subscribed before the component exists, so a fetch that completes at once is still seen.
        RemoteConfigService.Instance.FetchCompleted += r => got = r;
        new SceneObject("RemoteConfig").AddComponent<RemoteConfigFetchData>();
        for (int i = 0; i < 600 && got == null; i++)
        {
            _host.Step(1f / 60f);
            // The fetch needs real time, not only simulated time: 600 sleeps of 5 ms give it at
            // least 3 seconds.
            if (got == null) Thread.Sleep(5);
        }
        return got;
    }

    [Fact]
    public void Configuration_is_read_over_http_from_the_loopback()
    {
        using var server = new LoopbackHttpServer(200, """{ "isUsingApplovin": true, "applovinInterstitialAdId": "0123456789abcdef" }""");
        var got = FetchThrough(server.Url);
        Assert.NotNull(got);
        Assert.True(got!.Config.GetBool("isUsingApplovin"));
        Assert.Equal("0123456789abcdef", got.Config.GetString("applovinInterstitialAdId"));
        Assert.True(GameServicesPlatform.IsSignedIn);
        Assert.Contains(_info, l => l.StartsWith("RemoteConfigService.Instance.appConfig fetched: {") && l.Contains("0123456789abcdef"));
        Assert.Equal(1, RemoteConfigService.Instance.FetchesRequested);
    }

    [Fact]
    public void Configuration_is_read_from_a_file_and_missing_keys_give_the_defaults()
    {
        var path = Path.Combine(Path.GetTempPath(), $"rc-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """{ "somethingElse": 3 }""");
        // Offline: no sign-in, but the fetch is still requested.
        var got = FetchThrough(path, probeTarget: $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/");
        File.Delete(path);
        Assert.NotNull(got);
        Assert.False(GameServicesPlatform.IsSignedIn);
        Assert.False(got!.Config.GetBool("isUsingApplovin", false));
        Assert.Equal("", got.Config.GetString("applovinInterstitialAdId", ""));
        Assert.Equal(3, got.Config.GetInt("somethingElse"));
    }

    [Fact]
    public void A_huge_configuration_is_logged_as_its_start_size_and_keys()
    {
        var path = Path.Combine(Path.GetTempPath(), $"rc-{Guid.NewGuid():N}.json");
        // 4 << 20 is 4,194,304 characters, far more than the log line may hold.
        string filler = new('x', 4 << 20);
        File.WriteAllText(path, $$"""{ "isUsingApplovin": true, "padding": "{{filler}}", "last": 1 }""");
        // The size has to be read before the file is deleted; the log line must quote it exactly.
        long bytes = new FileInfo(path).Length;
        var got = FetchThrough(path, probeTarget: $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/");
        File.Delete(path);
        Assert.True(got!.Config.GetBool("isUsingApplovin"));
        var line = Assert.Single(_info, l => l.StartsWith("RemoteConfigService.Instance.appConfig fetched: {"));
        // The 500 characters on top of the limit leave room for the prefix, the size and the key
        // list.
        Assert.InRange(line.Length, 100, RemoteConfigFetchData.LoggedTextLimit + 500);
        Assert.Contains($"{bytes} bytes, 3 keys: isUsingApplovin, padding, last", line);
    }

    [Fact]
    public void A_missing_source_completes_the_fetch_with_defaults()
    {
        var got = FetchThrough(Path.Combine(Path.GetTempPath(), "no-such-config.json"), probeTarget: $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/");
        Assert.NotNull(got);
        // Completion is reported even when nothing could be read; FromSource is what tells
        // defaults from a loaded configuration.
        Assert.False(got!.FromSource);
        Assert.False(got.Config.GetBool("isUsingApplovin", false));
    }
}
