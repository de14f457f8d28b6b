using CityDrive.Engine;

namespace CityDrive.Packages.TouchInput;

/// <summary>
/// Feeds "Vertical" (W/Up minus S/Down) and "Horizontal" (D/Right minus A/Left) from the keyboard as tracked
/// inputs, so a desktop player drives without touching the screen.
/// </summary>
public sealed class KeyboardAxisDriver : AxisPairDriver
{
    protected override void Poll()
    {
        VerticalInput.Value = Pair(Input.GetKey(Key.W) || Input.GetKey(Key.Up), Input.GetKey(Key.S) || Input.GetKey(Key.Down));
        HorizontalInput.Value = Pair(Input.GetKey(Key.D) || Input.GetKey(Key.Right), Input.GetKey(Key.A) || Input.GetKey(Key.Left));
    }

    private static float Pair(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);
}
