/*
 * Shows the inverse of a smoothed, unscaled frame time as a whole number.
 */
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
        // Closes a tenth of the gap each frame: from 0.020, a 0.030 frame gives 0.021.
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        fpsText?.SetNumber(Shown(deltaTime), "fps");
    }

    public static string Readout(float smoothedDelta) => Shown(smoothedDelta).ToString(CultureInfo.InvariantCulture) + "fps";

    private static long Shown(float smoothedDelta)
    {
        float fps = 1f / smoothedDelta;
        // A zero delta divides to infinity and shows 999; 0.016 gives 62.5, cut to 62.
        return float.IsFinite(fps) ? (long)fps : 999;
    }
}
