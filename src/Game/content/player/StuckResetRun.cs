using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>
/// A look at the reset (--stuck-reset): a wall goes up across the lane ahead of the start, the car is driven into it
/// (by the scripted driver with --autodrive, else by a held pedal) and kept against it; as soon as the reset is
/// allowed it is pressed, and the time until the car stands on a lane again is logged.
/// </summary>
public sealed class StuckResetRun : Behaviour
{
    public float wallAhead = 24f;
    public bool holdPedal = true;

    private readonly AxisInput _pedal = new(NamedAxes.Vertical);
    private ResetToRoad? _reset;
    private VehicleController? _car;
    private float _pressedAt = -1f;
    private bool _done;
    private AutoDriver? _driver;

    protected override void Start()
    {
        _reset = SceneObject.FindObjectOfType<ResetToRoad>();
        _car = SceneObject.FindObjectsOfType<VehicleController>().FirstOrDefault(c => c.IsActiveAndEnabled);
        if (_car == null || _reset == null) return;
        var t = _car.Transform;
        var wall = new SceneObject("Stuck Wall");
        wall.Transform.Position = t.Position + t.Forward * wallAhead + Vector3.UnitY * 1f;
        wall.Transform.Rotation = t.Rotation;
        var size = new Vector3(13f, 2f, 0.6f);
        wall.AddComponent<BoxCollider>(b => b.Size = size);
        wall.AddComponent<MeshFilter>(f => f.SharedMesh = Shapes.Box(size, null, 0.04f));
        wall.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Stuck Wall", Color.FromHex(0xB8B2A6)));
        if (holdPedal) _pedal.Track();
    }

    protected override void OnDisable() => _pedal.Untrack();

    protected override void Update()
    {
        if (_car == null || _reset == null || _done) return;
        _pedal.Value = Time.TimeSinceStart > 0.5f ? 1f : 0f;
        // Against the wall the scripted driver would back out by itself: it waits until the reset is done.
        if (!holdPedal && _car.Speed < 2f && Time.TimeSinceStart > 3f && _driver == null)
        {
            _driver = SceneObject.FindObjectOfType<AutoDriver>();
            if (_driver != null) { _driver.Enabled = false; _pedal.Track(); }
        }
        if (_pressedAt < 0f && _reset.Allowed(_car.SceneObject, out string why))
        {
            _pressedAt = Time.TimeSinceStart;
            Log.Info($"stuck reset: {why} at {_pressedAt:F1} s, {_car.Speed:F1} km/h; reset pressed");
            _reset.Request();
        }
        else if (_pressedAt >= 0f && ResetToRoad.Resets > 0)
        {
            _done = true;
            _pedal.Untrack();
            if (_driver != null) _driver.Enabled = true;
            Log.Info($"stuck reset: on a lane again {Time.TimeSinceStart - _pressedAt:F2} s after the press");
        }
    }
}
