using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.ArcadeVehicle;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;

namespace CityDrive.Cameras;

/// <summary>
/// Moves its object towards a point fixed relative to the target and turns it towards the target, each
/// physics step. Starts with a slow intro that hands over to the driving camera at the first pedal input.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    public bool follow;
    public Transform? target;
    public Transform[] targets = Array.Empty<Transform>();
    public Vector3 offset;
    public float lerpPositionMultiplier = 1f;
    public float lerpRotationMultiplier = 1f;
    public ArcadeCar? vehicle;
    public SceneObject? drivingCamera;

    public bool Follow { get => follow; set => follow = value; }

    protected override void Start() => StartRoutine(StartRotation());

    protected override void FixedUpdate()
    {
        if (!follow || target == null) return;
        Step(Transform, target, offset, lerpPositionMultiplier, lerpRotationMultiplier, Time.DeltaTime);
    }

    /// <summary>One follow step of <paramref name="t"/> seconds.</summary>
    internal static void Step(Transform cam, Transform target, Vector3 offset, float positionRate, float rotationRate, float t)
    {
        var r0 = cam.Rotation;
        var p = target.Position;
        var d = Vector3.Transform(offset, target.Rotation);
        var c = cam.Position;
        var toTarget = p - c;
        var r1 = toTarget.LengthSquared() < 1e-12f ? r0 : Transform.LookRotation(toTarget, Vector3.UnitY);
        float h = p.Y + d.Y;
        if (target.Position.Y > h) h = target.Position.Y;
        var q = new Vector3(p.X + d.X, h, p.Z + d.Z);
        float a = MathUtil.Clamp(t * positionRate, 0f, 1f);
        var pos = c + (q - c) * a;
        float b = MathUtil.Clamp(t * rotationRate, 0f, 1f);
        var rot = Quaternion.Normalize(Quaternion.Lerp(r0, r1, b));
        if (pos.Y < target.Position.Y) pos.Y = target.Position.Y;
        cam.SetPositionAndRotation(pos, rot);
    }

    public void SetTargetIndex(int i)
    {
        if (targets.Length == 0) return;
        foreach (var t in targets)
        {
            var car = t?.SceneObject.GetComponent<ArcadeCar>();
            if (car == null) continue;
            car.IsPlayerControlled = false;
            car.Handbrake = true;
        }
        target = targets[i % targets.Length];
        vehicle = target?.SceneObject.GetComponent<ArcadeCar>();
        if (vehicle != null)
        {
            vehicle.IsPlayerControlled = true;
            vehicle.Handbrake = false;
        }
    }

    /// <summary>Key orbit of the driving camera, degrees per second: a held key turns the view visibly at any frame rate.</summary>
    public const float KeyOrbitDegreesPerSecond = 90f;
    public const float KeyTiltDegreesPerSecond = 45f;

    /// <summary>The keys and the swipe panel added to the driving camera's own orbit input, once per frame: the
    /// panel's steps since the last frame are taken together, so no step is lost or read twice.</summary>
    internal static void DrivingOrbitInput(DrivingCamera c)
    {
        float dt = Time.DeltaTime;
        if (Input.GetKey(Key.J)) c.OrbitHorizontal -= KeyOrbitDegreesPerSecond * dt;
        if (Input.GetKey(Key.K)) c.OrbitHorizontal += KeyOrbitDegreesPerSecond * dt;
        if (Input.GetKey(Key.I)) c.OrbitVertical -= KeyTiltDegreesPerSecond * dt;
        if (Input.GetKey(Key.M)) c.OrbitVertical += KeyTiltDegreesPerSecond * dt;
        var (h, v) = PanelInput.TakeFrameSum();
        c.OrbitHorizontal += h * 3.5f;
        c.OrbitVertical = MathUtil.Clamp(c.OrbitVertical + v * 0.6f, c.VerticalMin, c.VerticalMax);
    }

    /// <summary>
    /// After the intro has handed over, the driving camera is the one in use: a new car choice goes to it, so the
    /// camera follows the car that is driven now.
    /// </summary>
    public static void FollowInDrivingCamera(Transform target)
    {
        foreach (var driving in SceneObject.FindObjectsOfType<DrivingCamera>())
        {
            var car = target.SceneObject.GetComponentInParent<VehicleController>();
            if (car != null) driving.Follow(car);
            else driving.FollowTarget(CarRoot(target));
        }
    }

    // The driving camera frames a car from its root, whichever driving model moves it.
    private static Transform CarRoot(Transform target) => target.SceneObject.GetComponentInParent<CarController>()?.Transform ?? target;

    public IEnumerator StartRotation()
    {
        float remembered = lerpPositionMultiplier;
        lerpPositionMultiplier = 0.5f;
        yield return Wait.Until(() => NamedAxes.GetAxis(NamedAxes.Vertical) != 0f);
        lerpPositionMultiplier = remembered;
        if (drivingCamera == null) yield break;
        drivingCamera.SetActive(true);
        var driving = drivingCamera.GetComponent<DrivingCamera>();
        if (driving != null)
        {
            driving.OrbitInput -= DrivingOrbitInput;
            driving.OrbitInput += DrivingOrbitInput;
        }
        if (driving != null && target != null)
        {
            var car = target.SceneObject.GetComponentInParent<VehicleController>();
            if (car != null) driving.Follow(car);
            else driving.FollowTarget(CarRoot(target)); // a car of the game's own model
        }
        SceneObject.Destroy(SceneObject);
    }
}
