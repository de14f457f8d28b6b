using CityDrive.Engine;

namespace CityDrive.Packages.TouchInput;

/// <summary>
/// Feeds "Vertical" (W/Up minus S/Down) and "Horizontal" (D/Right minus A/Left) from the keyboard as tracked
/// inputs, so a desktop player drives without touching the screen.
/// </summary>
public sealed class KeyboardAxisDriver : Behaviour
{
    public AxisInput VerticalInput { get; } = new(NamedAxes.Vertical);
    public AxisInput HorizontalInput { get; } = new(NamedAxes.Horizontal);

    protected override void OnEnable()
    {
        VerticalInput.Track();
        HorizontalInput.Track();
        TouchUpdate.Register(Poll);
    }

    protected override void OnDisable()
    {
        TouchUpdate.Unregister(Poll);
        VerticalInput.Untrack();
        HorizontalInput.Untrack();
        VerticalInput.Value = 0;
        HorizontalInput.Value = 0;
    }

    private void Poll()
    {
        VerticalInput.Value = Pair(Input.GetKey(Key.W) || Input.GetKey(Key.Up), Input.GetKey(Key.S) || Input.GetKey(Key.Down));
        HorizontalInput.Value = Pair(Input.GetKey(Key.D) || Input.GetKey(Key.Right), Input.GetKey(Key.A) || Input.GetKey(Key.Left));
    }

    private static float Pair(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);
}
