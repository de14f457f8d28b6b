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
    /// <summary>Where the walker appears, in the car's axes: beside the driver's door.</summary>
    public Vector3 stepOutOffset = new(-2.2f, 0.3f, 0.4f);

    private SceneObject? _car;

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
        walker.Transform.Position = car.Transform.TransformPoint(stepOutOffset);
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
