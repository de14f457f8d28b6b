using System.Numerics;
using CityDrive.Engine;
using CityDrive.Garage;

namespace CityDrive.Controls;

/// <summary>
/// F steps out of the driven car into the walker beside it, and back in when the walker is close to the car.
/// While on foot the car gets no driver input and the driving controls are hidden.
/// </summary>
public sealed class OnFootSwitch : Behaviour
{
    public SceneObject? walker;
    public SceneObject? drivingUi;
    public SceneObject? hint;
    public Text? hintText;
    public Key key = Key.F;
    public float boardDistance = 4f;
    /// <summary>Where the walker appears, in the car's axes: beside the driver's door (the other side mirrors it).</summary>
    public Vector3 stepOutOffset = new(-2.2f, 0.3f, 0.4f);
    /// <summary>Shown over the parked car while on foot, so it can be found again.</summary>
    public SceneObject? carMarker;
    public float markerHeight = 3.2f;

    private SceneObject? _car;

    /// <summary>The side the walker stepped out on last: "left", "right" or "roof".</summary>
    public string lastSide = "";

    public bool OnFoot => walker != null && walker.ActiveSelf;

    protected override void Update()
    {
        if (Input.GetKeyDown(key))
        {
            if (OnFoot) TryBoard();
            else StepOut();
        }
        if (OnFoot && hintText != null)
            hintText.Value = NearCar() ? "Press F to drive" : "On foot - walk back to the car to drive";
        if (carMarker != null)
        {
            bool show = OnFoot && _car != null && !_car.IsDestroyed;
            if (carMarker.ActiveSelf != show) carMarker.SetActive(show);
            if (show)
            {
                float bob = 0.25f * MathF.Sin(Time.TimeSinceStart * 3f);
                carMarker.Transform.Position = _car!.Transform.Position + Vector3.UnitY * (markerHeight + bob);
                carMarker.Transform.Rotation = Transform.FromEuler(180f, Time.TimeSinceStart * 90f, 0f);
            }
        }
    }

    /// <summary>
    /// Where to step out: the driver's side if it is free, else the other side, else onto the roof.
    /// <paramref name="offset"/> is the driver's side in the car's axes; <paramref name="isFree"/> tests a standing spot.
    /// </summary>
    public static (Vector3 Spot, string Side) StepOutSpot(Transform car, Vector3 offset, float roofHeight, Func<Vector3, bool> isFree)
    {
        var left = car.TransformPoint(offset);
        if (isFree(left)) return (left, "left");
        var right = car.TransformPoint(offset with { X = -offset.X });
        if (isFree(right)) return (right, "right");
        return (car.Position + car.Up * (roofHeight + 0.1f), "roof");
    }

    /// <summary>Free to stand: nothing solid between the car's middle and the spot, and no other body on it.</summary>
    private static bool SpotFree(Vector3 carCentre, Vector3 spot, Rigidbody? self)
    {
        var from = carCentre + Vector3.UnitY * 1.0f;
        var to = spot + Vector3.UnitY * 1.0f;
        var d = to - from;
        float reach = d.Length() + 0.4f;
        if (Physics.Raycast(from, d, out _, reach, Layers.DefaultRaycastMask, self, hitTriggers: false)) return false;
        if (Physics.Raycast(to + Vector3.UnitY * 0.8f, -Vector3.UnitY, out var ground, 2.5f, Layers.DefaultRaycastMask, self, hitTriggers: false)
            && ground.Point.Y > spot.Y + 0.6f) return false; // a ledge or box too high to stand on
        return !Physics.CheckBox(spot + Vector3.UnitY * 0.95f, new Vector3(0.35f, 0.8f, 0.35f), Quaternion.Identity, ignore: self);
    }

    private static float RoofHeight(SceneObject car)
    {
        float top = 1.5f;
        foreach (var box in car.GetComponents<BoxCollider>()) top = MathF.Max(top, box.Center.Y + box.Size.Y * 0.5f);
        return top;
    }

    /// <summary>Leaving the city on foot (the garage button) must not leave the cursor captured.</summary>
    protected override void OnDestroy()
    {
        if (OnFoot) Input.CursorLocked = false;
    }

    public void StepOut()
    {
        var car = DrivenCar();
        if (walker == null || car == null) return;
        _car = car;
        var yaw = car.Transform.EulerAngles.Y;
        var body = car.GetComponent<Rigidbody>();
        var (spot, side) = StepOutSpot(car.Transform, stepOutOffset, RoofHeight(car), p => SpotFree(car.Transform.Position, p, body));
        lastSide = side;
        walker.Transform.Position = spot;
        walker.Transform.Rotation = Transform.FromEuler(0, yaw, 0);
        walker.SetActive(true);
        Input.CursorLocked = true;
        SetDriving(false);
    }

    public void TryBoard()
    {
        if (walker == null || !NearCar()) return;
        walker.SetActive(false);
        Input.CursorLocked = false;
        SetDriving(true);
    }

    private bool NearCar() =>
        walker != null && _car != null && !_car.IsDestroyed &&
        Vector3.Distance(walker.Transform.Position, _car.Transform.Position) <= boardDistance;

    private void SetDriving(bool driving)
    {
        // The keyboard would drive the parked car too: its axis driver sleeps while walking.
        var desktop = SceneObject.FindObjectOfType<Packages.TouchInput.KeyboardAxisDriver>(includeInactive: true);
        desktop?.SceneObject.SetActive(driving);
        drivingUi?.SetActive(driving);
        hint?.SetActive(!driving);
    }

    private static SceneObject? DrivenCar()
    {
        var chooser = SceneObject.FindObjectOfType<ChangeCar>();
        return chooser?.cars.FirstOrDefault(c => c != null && !c.IsDestroyed && c.ActiveInHierarchy);
    }
}
