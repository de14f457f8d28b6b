using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Missions;

/// <summary>A short line on the HUD when a mission starts or is completed; it goes away by itself.</summary>
public sealed class MissionMessage : Behaviour
{
    public Text? text;
    /// <summary>The backing shown with the text.</summary>
    public SceneObject? panel;
    public float showSeconds = 4f;

    private float _hideAt = -1f;

    protected override void Start()
    {
        if (_hideAt < 0f) panel?.SetActive(false);
    }

    public void Show(string message)
    {
        if (text != null) text.Value = message;
        panel?.SetActive(true);
        _hideAt = Time.TimeSinceStart + showSeconds;
    }

    public void MissionStarted() => Show("Passenger on board: follow the arrows");

    public void MissionCompleted(float secondsToCompletion) => Show("Delivered in " + FormatTime(secondsToCompletion));

    protected override void Update()
    {
        if (_hideAt >= 0f && Time.TimeSinceStart >= _hideAt)
        {
            _hideAt = -1f;
            panel?.SetActive(false);
        }
    }

    /// <summary>Minutes and seconds, "1:05"; whole seconds, rounded down.</summary>
    public static string FormatTime(float seconds)
    {
        int total = float.IsFinite(seconds) ? Math.Max(0, (int)MathF.Floor(seconds)) : 0;
        return (total / 60).ToString(CultureInfo.InvariantCulture) + ":" + (total % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
