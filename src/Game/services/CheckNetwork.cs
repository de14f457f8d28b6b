using System.Collections;
using CityDrive.Engine;
using CityDrive.Packages.GameServices;

namespace CityDrive.Services;

/// <summary>Probes internet access every 5 seconds and shows the offline overlay while the probe fails.</summary>
public sealed class CheckNetwork : Behaviour
{
    public SceneObject? canvas;

    public const float ProbeInterval = 5f;

    /// <summary>Results received so far (for the report and tests).</summary>
    public int probesCompleted;

    protected override void Start() => RestartCheck();

    public void RestartCheck() => StartRoutine(WaitThenProbe());

    private IEnumerator WaitThenProbe()
    {
        yield return Wait.Seconds(ProbeInterval);
        checkInternetConnection(online =>
        {
            probesCompleted++;
            if (canvas != null && !canvas.IsDestroyed) canvas.SetActive(!online);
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
            bool online = t.IsCompletedSuccessfully && t.Result;
            MainThread.Post(() =>
            {
                if (!IsDestroyed) action(online);
            });
        }, TaskScheduler.Default);
    }
}
