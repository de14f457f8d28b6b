using CityDrive.Engine;

namespace CityDrive.Packages.TouchInput;

/// <summary>
/// A device that feeds "Vertical" and "Horizontal" as tracked inputs while enabled, polled once a frame;
/// switched off, it lets go of both axes at 0.
/// </summary>
public abstract class AxisPairDriver : Behaviour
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

    /// <summary>Reads the device and writes both inputs.</summary>
    protected abstract void Poll();
}
