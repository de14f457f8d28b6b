using CityDrive.Engine;
using CityDrive.Garage;

namespace CityDrive.Content;

/// <summary>
/// Measures, for the run report, how long after each car change the chosen car first stands in the shown camera's
/// view (on screen, in front, within <see cref="nearEnough"/> metres): a camera left behind never sees it.
/// </summary>
public sealed class CarInViewProbe : Behaviour
{
    public ChangeCar? chooser;
    public float nearEnough = 30f;

    public int changes;
    /// <summary>The slowest change so far, seconds of frames; -1 while a change still waits for its car.</summary>
    public double slowestSeconds;
    public bool waiting;

    private int _car = -1;
    private double _changedAt;

    protected override void LateUpdate()
    {
        if (chooser == null || chooser.cars.Length == 0) return;
        int i = MathUtil.Clamp(chooser.selectedCar, 0, chooser.cars.Length - 1);
        double now = Time.UnscaledTimeSinceStart;
        if (i != _car)
        {
            if (_car >= 0) { changes++; waiting = true; _changedAt = now; }
            _car = i;
        }
        if (!waiting) return;
        var car = chooser.cars[i];
        var cam = Camera.Shown;
        if (car == null || cam == null) return;
        var p = cam.WorldToScreenPoint(car.Transform.Position + System.Numerics.Vector3.UnitY);
        bool inView = p.Z > 0.3f && p.Z < nearEnough && p.X >= 0 && p.X <= cam.PixelWidth && p.Y >= 0 && p.Y <= cam.PixelHeight;
        if (!inView) return;
        waiting = false;
        slowestSeconds = Math.Max(slowestSeconds, now - _changedAt);
    }

    public object Report() => new Dictionary<string, object>
    {
        ["changes"] = changes,
        ["slowestToViewSeconds"] = waiting ? -1 : Math.Round(slowestSeconds, 3),
    };
}
