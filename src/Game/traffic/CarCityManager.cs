using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>
/// Switches far cars off and near or visible ones on, half of the list per second, judged from where the
/// camera stood when the pass began.
/// </summary>
public sealed class CarCityManager : Behaviour
{
    public const float ViewDistance = 200f;
    public const float KeepDistance = 40f;
    public const float ViewAngle = 70f;

    public List<SceneObject> cars = new();
    public SceneObject? mainCamera;

    protected override void Start() => StartRoutine(TurnOnOffCars());

    public IEnumerator TurnOnOffCars()
    {
        while (true)
        {
            var cam = Camera();
            if (cam == null)
            {
                yield return Wait.Seconds(1f);
                continue;
            }
            var p = cam.Transform.Position;
            cars.RemoveAll(c => c == null || c.IsDestroyed);
            for (int i = 0; i < cars.Count / 2; i++) Apply(cars[i], p);
            yield return Wait.Seconds(1f);
            cars.RemoveAll(c => c == null || c.IsDestroyed);
            for (int i = cars.Count / 2; i < cars.Count; i++) Apply(cars[i], p);
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>The camera that decides; the intro camera removes itself at hand-over, so a lost one is found again by tag.</summary>
    private SceneObject? Camera()
    {
        if (mainCamera == null || mainCamera.IsDestroyed || !mainCamera.ActiveInHierarchy)
            mainCamera = SceneObject.FindWithTag(Engine.Camera.MainCameraTag) ?? mainCamera;
        return mainCamera == null || mainCamera.IsDestroyed ? null : mainCamera;
    }

    private void Apply(SceneObject car, Vector3 remembered)
    {
        var cam = Camera();
        if (cam == null) return;
        bool want = Decide(car.Transform.Position, remembered, cam.Transform.Position, cam.Transform.Forward, car.ActiveSelf);
        if (want == car.ActiveSelf) return;
        // A car switched on inside another is thrown apart by the solver: while something stands in its place it
        // stays off and is looked at again on its next turn.
        if (want && !HullClear(car))
        {
            Deferred++;
            return;
        }
        car.SetActive(want);
    }

    /// <summary>Switch-ons put off because another body stood in the car's place, since the last spawn.</summary>
    public static int Deferred { get; set; }

    /// <summary>Whether the car's hull box is free of every other body's colliders (the ground and buildings do not count).</summary>
    public static bool HullClear(SceneObject car) => HullClear(car, car.Transform.Position, car.Transform.Rotation);

    private static readonly List<Collider> HullScratch = new();

    /// <summary>Whether the car's hull, put at <paramref name="position"/> turned by <paramref name="rotation"/>, is free of other bodies.</summary>
    public static bool HullClear(SceneObject car, Vector3 position, Quaternion rotation)
    {
        var hull = car.GetComponent<BoxCollider>();
        if (hull == null) return true;
        var scale = car.Transform.LossyScale;
        var half = hull.Size * scale * 0.5f;
        var centre = position + Vector3.Transform(hull.Center * scale, rotation);
        var own = car.GetComponent<Rigidbody>();
        // asked for many cars a frame: one list, kept
        var found = HullScratch;
        found.Clear();
        Physics.OverlapBox(centre, half, rotation, found, Layers.AllMask, hitTriggers: false, ignore: own);
        foreach (var c in found)
        {
            var body = c.AttachedRigidbody;
            if (body != null && body != own && !c.SceneObject.Transform.IsChildOf(car.Transform)) return false;
        }
        return true;
    }

    /// <summary>
    /// On within 200 m of the remembered camera position and inside 70° of the view; off beyond 40 m otherwise;
    /// unchanged closer than that.
    /// </summary>
    public static bool Decide(Vector3 car, Vector3 remembered, Vector3 cameraNow, Vector3 cameraForward, bool active)
    {
        float d = Vector3.Distance(car, remembered);
        var to = car - cameraNow;
        float lengths = cameraForward.Length() * to.Length();
        float angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(cameraForward, to) / lengths, -1f, 1f)) * MathUtil.Rad2Deg;
        if (d < ViewDistance && angle < ViewAngle) return true;
        if (d > KeepDistance) return false;
        return active;
    }
}
