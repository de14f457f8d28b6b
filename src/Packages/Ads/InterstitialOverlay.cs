using CityDrive.Engine;

namespace CityDrive.Packages.Ads;

/// <summary>
/// The full-window interstitial both simulated networks show: a house advertisement with a close
/// button that appears after a few seconds. While it is up nothing under it gets input.
/// </summary>
public static class InterstitialOverlay
{
    private static Action? _onClosed;

    public static bool IsShowing { get; private set; }

    public static int TimesShown { get; private set; }

    /// <summary>Draws the overlay; set by the UI side once it exists (headless runs keep the state only).</summary>
    public static Func<Action, IDisposable?>? Presenter { get; set; }

    private static IDisposable? _view;

    /// <summary>Shows the ad; false when one is already up.</summary>
    public static bool Show(Action? onClosed)
    {
        if (IsShowing) return false;
        IsShowing = true;
        TimesShown++;
        _onClosed = onClosed;
        _view = Presenter?.Invoke(Close);
        return true;
    }

    public static void Close()
    {
        if (!IsShowing) return;
        IsShowing = false;
        _view?.Dispose();
        _view = null;
        var done = _onClosed;
        _onClosed = null;
        done?.Invoke();
    }

    public static void Reset()
    {
        IsShowing = false;
        TimesShown = 0;
        _onClosed = null;
        _view = null;
    }
}
