using CityDrive.Engine;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Cameras;

/// <summary>Adds the J/K/I/M keys and the swipe panel to the driving camera's orbit, each frame it takes orbit input.</summary>
public sealed class DrivingCameraOrbit : Behaviour
{
    public DrivingCamera? drivingCamera;

    protected override void OnEnable()
    {
        drivingCamera ??= GetComponent<DrivingCamera>();
        if (drivingCamera != null) drivingCamera.OrbitInput += OnOrbitInput;
    }

    protected override void OnDisable()
    {
        if (drivingCamera != null) drivingCamera.OrbitInput -= OnOrbitInput;
    }

    private static void OnOrbitInput(DrivingCamera cam) =>
        AddOrbit(cam, Input.GetKey(Key.J), Input.GetKey(Key.K), Input.GetKey(Key.I), Input.GetKey(Key.M), PanelInput.Horizontal, PanelInput.Vertical);

    /// <summary>Keys step the orbit per frame (not scaled by time); the swipe adds its look values scaled.</summary>
    internal static void AddOrbit(DrivingCamera cam, bool j, bool k, bool i, bool m, float panelH, float panelV)
    {
        if (j) cam.OrbitHorizontal -= 0.2f;
        if (k) cam.OrbitHorizontal += 0.2f;
        if (i) cam.OrbitVertical -= 0.2f;
        if (m) cam.OrbitVertical += 0.2f;
        cam.OrbitHorizontal += panelH * 3.5f;
        cam.OrbitVertical = MathUtil.Clamp(cam.OrbitVertical + panelV * 0.6f, cam.VerticalMin, cam.VerticalMax);
    }
}
