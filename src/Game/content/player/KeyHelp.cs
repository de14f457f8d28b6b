using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>A strip listing the desktop keys: shown for the first seconds of a drive, then on H.</summary>
public sealed class KeyHelp : Behaviour
{
    public SceneObject? strip;
    public Key key = Key.H;
    public float showSeconds = 10f;

    /// <summary>The keys of the desktop, as README's table lists them.</summary>
    public const string Keys =
        "W/S  throttle, brake     A/D  steer     N  nitro     PgUp/PgDn  change car\n" +
        "J K I M  orbit camera     R  repair     T  reset to the road     F  walk / drive\n" +
        "Space  screenshot     F11  fullscreen     Esc  pause     H  these keys";

    private double _hideAt;

    protected override void Start()
    {
        strip?.SetActive(true);
        _hideAt = Time.UnscaledTimeSinceStart + showSeconds;
    }

    protected override void Update()
    {
        if (strip == null) return;
        if (Input.GetKeyDown(key))
        {
            strip.SetActive(!strip.ActiveSelf);
            _hideAt = double.PositiveInfinity; // asked for: stays until asked away
        }
        else if (strip.ActiveSelf && Time.UnscaledTimeSinceStart >= _hideAt) strip.SetActive(false);
    }
}
