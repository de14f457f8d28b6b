using CityDrive.Cameras;
using CityDrive.Engine;
using CityDrive.Packages.ColorPicker;

namespace CityDrive.Garage;

/// <summary>Holds the city's selectable cars, keeps one active, points the intro camera at it and starts play.</summary>
public sealed class ChangeCar : Behaviour
{
    public SceneObject[] cars = Array.Empty<SceneObject>();
    public SceneObject[] targets = Array.Empty<SceneObject>();
    public int selectedCar;
    public CameraFollow? carSelectCam;
    public SceneObject? changeCanvas;
    public SceneObject? gameCanvas;
    public static GameEvent? playEvent;
    public ColorPicker? colorPickerEvent;

    protected override void OnCreate() => playEvent ??= new GameEvent();

    protected override void Start()
    {
        changeCanvas?.SetActive(true);
        gameCanvas?.SetActive(false);
        PointCamera();
        colorPickerEvent?.OnColorChanged.AddListener(PaintCar);
        Select(-1);
        Invoke(nameof(Play), 0.1f);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.PageUp)) Select(1);
        if (Input.GetKeyDown(Key.PageDown)) Select(-1);
    }

    public void Select(int smer)
    {
        if (cars.Length == 0) return;
        selectedCar += smer > 0 ? 1 : -1;
        selectedCar = MathUtil.Clamp(selectedCar, 0, cars.Length - 1);
        ShowOnly(selectedCar);
        PointCamera();
    }

    public void Play()
    {
        if (cars.Length > 0) ShowOnly(MathUtil.Clamp(selectedCar, 0, cars.Length - 1));
        changeCanvas?.SetActive(false);
        gameCanvas?.SetActive(true);
        playEvent?.Invoke();
    }

    /// <summary>The paint comes from the garage's choice; the city's picker changes nothing.</summary>
    public void PaintCar(Color colour) { }

    private void ShowOnly(int index)
    {
        foreach (var car in cars) car?.SetActive(false);
        cars[index]?.SetActive(true);
    }

    private void PointCamera()
    {
        if (targets.Length == 0) return;
        int i = MathUtil.Clamp(selectedCar, 0, targets.Length - 1);
        if (targets[i] == null) return;
        // The intro camera is gone once it has handed over; the camera in use then is the driving camera.
        if (carSelectCam != null && !carSelectCam.IsDestroyed) carSelectCam.target = targets[i].Transform;
        else CameraFollow.FollowInDrivingCamera(targets[i].Transform);
    }
}
