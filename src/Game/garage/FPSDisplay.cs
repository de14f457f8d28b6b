using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>The frames-per-second readout, smoothed over about ten frames.</summary>
public sealed class FPSDisplay : Behaviour
{
    public float deltaTime;
    public Text? fpsText;

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (fpsText != null) fpsText.Value = Readout(deltaTime);
    }

    public static string Readout(float smoothedDelta)
    {
        float fps = 1f / smoothedDelta;
        string n = float.IsFinite(fps) ? ((long)fps).ToString(CultureInfo.InvariantCulture) : "999";
        return n + "fps";
    }
}
