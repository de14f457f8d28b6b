using System.Numerics;
using CityDrive.Damage;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Content;

/// <summary>
/// A look at the crash damage (--crash-look): a wall goes up a little way ahead of the start, the pedal is held
/// until the car hits it, then the wall goes, the driving camera swings round to the dented front, and a while
/// later the repair button is pressed.
/// </summary>
public sealed class CrashLook : Behaviour
{
    public float wallAhead = 14f;
    public float orbitTo = 155f;
    public float orbitStep = 1.5f;
    public float lift = 12f;
    /// <summary>Seconds of looking before the repair button is pressed.</summary>
    public float repairAfter = 6f;

    private readonly AxisInput _pedal = new(NamedAxes.Vertical);
    private VehicleController? _car;
    private DrivingCamera? _camera;
    private SceneObject? _wall;
    private float _top;
    private float _since;
    private int _phase;

    protected override void Start()
    {
        _car = SceneObject.FindObjectsOfType<VehicleController>().FirstOrDefault(c => c.IsActiveAndEnabled);
        if (_car == null) return;
        var t = _car.Transform;
        var wall = _wall = new SceneObject("Crash Wall");
        wall.Transform.Position = t.Position + t.Forward * wallAhead + Vector3.UnitY * 1f;
        wall.Transform.Rotation = t.Rotation;
        var size = new Vector3(6f, 2f, 0.6f);
        wall.AddComponent<BoxCollider>(b => b.Size = size);
        wall.AddComponent<MeshFilter>(f => f.SharedMesh = Shapes.Box(size, null, 0.04f));
        wall.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Crash Wall", Color.FromHex(0xB8B2A6)));
        _pedal.Track();
    }

    protected override void OnDisable() => _pedal.Untrack();

    protected override void Update()
    {
        if (_car == null) return;
        _since += Time.DeltaTime;
        switch (_phase)
        {
            case 0:
                _pedal.Value = Time.TimeSinceStart > 0.5f ? 1f : 0f;
                _top = MathF.Max(_top, _car.Speed);
                if (_top > 15f && _car.Speed < _top * 0.4f)
                {
                    Log.Info($"crash look: hit the wall at {_top:F0} km/h");
                    Next();
                }
                break;
            case 1:
                // the wall goes once the car stands, so the camera can see the front
                _pedal.Value = 0f;
                if (_since > 1.2f) { _wall?.SetActive(false); Next(); }
                break;
            case 2:
                _camera ??= SceneObject.FindObjectsOfType<DrivingCamera>().FirstOrDefault(c => c.IsActiveAndEnabled);
                if (_camera == null) break;
                _camera.RecentreDelay = float.MaxValue;
                if (_camera.OrbitHorizontal < orbitTo) _camera.OrbitHorizontal = MathF.Min(orbitTo, _camera.OrbitHorizontal + orbitStep);
                if (_camera.OrbitVertical < lift) _camera.OrbitVertical = MathF.Min(lift, _camera.OrbitVertical + 0.3f);
                if (_since > repairAfter)
                {
                    Log.Info("crash look: repair");
                    CarDamageHelper.Instance?.RepairCars();   // the HUD's repair button
                    Next();
                }
                break;
        }
    }

    private void Next()
    {
        _phase++;
        _since = 0f;
    }
}
