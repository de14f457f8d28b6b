using System.Collections;
using CityDrive.Engine;
using CityDrive.Packages.GameServices;

namespace CityDrive.Services;

/// <summary>Signs in anonymously and fetches the remote configuration once per run.</summary>
public sealed class RemoteConfigFetchData : Behaviour
{
    public struct userAttributes { }

    public struct appAttributes { }

    private RemoteConfigService? _service;

    protected override void Start() => StartRoutine(FetchOnce());

    private IEnumerator FetchOnce()
    {
        var reach = RemoteConfigService.CheckInternetReachableAsync();
        yield return Wait.Until(() => reach.IsCompleted);
        if (!reach.IsCompletedSuccessfully) yield break;
        if (reach.Result)
        {
            var init = InitializeRemoteConfigAsync();
            yield return Wait.Until(() => init.IsCompleted);
            if (!init.IsCompletedSuccessfully) yield break;
        }
        _service = RemoteConfigService.Instance;
        _service.FetchCompleted += ApplyRemoteSettings;
        _service.FetchConfigs(new userAttributes(), new appAttributes());
    }

    public async Task InitializeRemoteConfigAsync()
    {
        await GameServicesPlatform.InitializeAsync();
        if (!GameServicesPlatform.IsSignedIn) await GameServicesPlatform.SignInAnonymouslyAsync();
    }

    public void ApplyRemoteSettings(ConfigResponse response) =>
        Log.Info("RemoteConfigService.Instance.appConfig fetched: " + response.Config.Json);

    protected override void OnDestroy()
    {
        if (_service != null) _service.FetchCompleted -= ApplyRemoteSettings;
    }
}
