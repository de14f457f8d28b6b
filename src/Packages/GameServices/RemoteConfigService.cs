using System.Text.Json;
using CityDrive.Engine;

namespace CityDrive.Packages.GameServices;

/// <summary>
/// Remote configuration fetched from the configured source (an HTTP address answering JSON to GET, or a
/// file path) off the frame thread; the fetch-completed event is raised on the frame thread.
/// </summary>
public sealed class RemoteConfigService
{
    private static RemoteConfigService? _instance;
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public static RemoteConfigService Instance => _instance ??= new RemoteConfigService();

    /// <summary>Raised once per completed fetch, on the frame thread.</summary>
    public event Action<ConfigResponse>? FetchCompleted;

    public RemoteConfig AppConfig { get; private set; } = RemoteConfig.Empty;

    public int FetchesRequested { get; private set; }

    /// <summary>The configuration source: setting "remoteConfig.source" (HTTP address or file path).</summary>
    public static string Source => Settings.GetString("remoteConfig.source", "remote-config.json");

    /// <summary>Starts a fetch; user and app attributes are sent along with HTTP requests.</summary>
    public void FetchConfigs(object userAttributes, object appAttributes)
    {
        FetchesRequested++;
        string source = Source;
        _ = Task.Run(async () =>
        {
            ConfigResponse response;
            try
            {
                string json = await ReadSourceAsync(source, userAttributes, appAttributes).ConfigureAwait(false);
                response = new ConfigResponse(new RemoteConfig(json), true, null);
            }
            catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException or JsonException or UnauthorizedAccessException or InvalidOperationException or UriFormatException)
            {
                response = new ConfigResponse(RemoteConfig.Empty, false, e.Message);
            }
            MainThread.Post(() => Complete(response));
        });
    }

    private void Complete(ConfigResponse response)
    {
        if (response.Error != null) Log.Info($"remote configuration could not be fetched from {Source}: {response.Error}");
        AppConfig = response.Config;
        FetchCompleted?.Invoke(response);
    }

    private static async Task<string> ReadSourceAsync(string source, object user, object app)
    {
        if (source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, source);
            request.Headers.Add("X-User-Attributes", JsonSerializer.Serialize(user));
            request.Headers.Add("X-App-Attributes", JsonSerializer.Serialize(app));
            using var answer = await Http.SendAsync(request).ConfigureAwait(false);
            answer.EnsureSuccessStatusCode();
            return await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        string path = Path.IsPathRooted(source) ? source : Path.Combine(Application.BaseDirectory, source);
        return await File.ReadAllTextAsync(path).ConfigureAwait(false);
    }

    /// <summary>The service's own reachability test: can the configuration source be reached at all?</summary>
    public static async Task<bool> CheckInternetReachableAsync()
    {
        string source = Source;
        if (!source.StartsWith("http", StringComparison.OrdinalIgnoreCase))
            return await Reachability.IsReachableAsync(Reachability.ProbeTarget, TimeSpan.FromSeconds(4)).ConfigureAwait(false);
        return await Reachability.IsReachableAsync(source, TimeSpan.FromSeconds(4)).ConfigureAwait(false);
    }

    /// <summary>A fresh service (tests).</summary>
    public static void Reset() => _instance = null;
}
