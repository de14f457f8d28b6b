/*
 * Start runs a routine that checks the connection, signs in when there is one, then subscribes to
 * the config service and requests a fetch. The answer arrives through the FetchCompleted event,
 * whose handler only logs a bounded text. OnDestroy takes the subscription back.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Packages.GameServices;

namespace CityDrive.Services;

/// <summary>Signs in anonymously and fetches the remote configuration once per run.</summary>
public sealed class RemoteConfigFetchData : Behaviour
{
    public struct userAttributes { }

    public struct appAttributes { }

    /// <summary>
    /// Null until the routine reaches the subscription, which tells OnDestroy whether there is a
    /// handler to remove.
    /// </summary>
    private RemoteConfigService? _service;

    protected override void Start() => StartRoutine(FetchOnce());

    private IEnumerator FetchOnce()
    {
        var reach = RemoteConfigService.CheckInternetReachableAsync();
        yield return Wait.Until(() => reach.IsCompleted);
        // A faulted or cancelled check ends the routine; reading Result on it would throw.
        if (!reach.IsCompletedSuccessfully) yield break;
        if (reach.Result)
        {
            var init = InitializeRemoteConfigAsync();
            yield return Wait.Until(() => init.IsCompleted);
            if (!init.IsCompletedSuccessfully) yield break;
        }
        _service = RemoteConfigService.Instance;
        // Subscribed before the request, so a quick completion is not missed.
        _service.FetchCompleted += ApplyRemoteSettings;
        _service.FetchConfigs(new userAttributes(), new appAttributes());
    }

    public async Task InitializeRemoteConfigAsync()
    {
        await GameServicesPlatform.InitializeAsync();
        if (!GameServicesPlatform.IsSignedIn) await GameServicesPlatform.SignInAnonymouslyAsync();
    }

    /// <summary>A configuration longer than this is logged as its start, its size and its keys, not in full.</summary>
    public const int LoggedTextLimit = 4096;

    public void ApplyRemoteSettings(ConfigResponse response) =>
        Log.Info("RemoteConfigService.Instance.appConfig fetched: " + ForLog(response.Config));

    internal static string ForLog(RemoteConfig config)
    {
        string json = config.Json;
        if (json.Length <= LoggedTextLimit) return json;
        const int ShownKeys = 20, KeyChars = 64;
        var keys = config.Keys.Take(ShownKeys).Select(k => k.Length > KeyChars ? k[..KeyChars] + "..." : k);
        // With 23 keys, 20 are listed and this adds ", and 3 more"; with 20 or fewer it is empty.
        string more = config.Keys.Count > ShownKeys ? $", and {config.Keys.Count - ShownKeys} more" : "";
        // The cut counts UTF-16 characters, the reported size UTF-8 bytes, so they differ for
        // non-ASCII text.
        return $"{json[..LoggedTextLimit]}... (cut: {System.Text.Encoding.UTF8.GetByteCount(json)} bytes, {config.Keys.Count} keys: {string.Join(", ", keys)}{more})";
    }

    protected override void OnDestroy()
    {
        if (_service != null) _service.FetchCompleted -= ApplyRemoteSettings;
    }
}
