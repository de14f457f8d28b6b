using System.Globalization;
using System.Numerics;
using CityDrive.Cameras;
using CityDrive.Controls;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>
/// The player's side of the city: the selectable cars, the intro and driving cameras with the orbit, the
/// camera-swap volume at the start, the HUD, desktop input drivers, the scripted driver and the run report.
/// </summary>
public static class PlayerContent
{
    /// <summary>What a build made, for the builders that dress it further.</summary>
    public sealed record Parts(IReadOnlyList<SceneObject> Cars, DrivingHud.Parts Hud, Camera? DrivingCamera);

    /// <summary>The chooser's vehicle-package cars; the truck carries a second rear axle for the accessories. A car of
    /// the game's own driving model (<see cref="OwnModelCarBuilder"/>) follows them as the chooser's last car.</summary>
    public static readonly PlayerCarSpec[] Cars = { PlayerCarBuilder.Coupe, PlayerCarBuilder.Hatch, PlayerTruckLooks.Truck };

    // Camera content.
    public const float OrbitRadius = 6.2f;
    public static readonly Vector3 IntroOffset = new(9f, 7f, 26f);   // from the car, in its axes: behind, right, above
    public const float IntroRotationRate = 4f;
    public const float SwapVolumeAhead = 22f;
    public static readonly Vector3 SwapVolumeSize = new(9f, 5f, 14f);
    public static readonly Vector3 StartCameraOffset = new(-7f, 2.8f, 13f);

    public static Parts Build(Vector3 start, float yaw, IReadOnlyList<IReadOnlyList<Vector3>> lanes, IReadOnlyList<IReadOnlyList<int>>? next, int startLane,
        IReadOnlyList<IReadOnlyList<Vector3>>? resetLanes = null)
    {
        var rot = Transform.FromEuler(0, yaw, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);

        var desktop = new SceneObject("Desktop Input");
        desktop.AddComponent<KeyboardAxisDriver>();
        desktop.AddComponent<GamepadAxisDriver>();

        // Cars: all on the start spot, only the chosen one active.
        var cars = new SceneObject[Cars.Length + 1];
        var targets = new SceneObject[Cars.Length + 1];
        for (int i = 0; i < Cars.Length; i++)
        {
            var dress = Cars[i].ExtraAxleGap > 0f ? PlayerTruckLooks.Dress : (Action<SceneObject, PlayerCarSpec, CarParts>)PlayerCarLooks.Dress;
            cars[i] = PackageCarBuilder.Build(Cars[i], start, yaw, dress);
            targets[i] = CameraTarget(cars[i]);
            if (i > 0) cars[i].SetActive(false);
        }

        // The driving camera takes over after the intro.
        var driving = new SceneObject("Driving Camera") { Tag = Camera.MainCameraTag };
        driving.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 700f; });
        driving.AddComponent<DrivingCamera>();
        driving.SetActive(false);

        // The intro camera: starts behind the car, so its first view runs along the street into the city (the start
        // lies at the city's edge, ahead of the car it would look out over the fields), and creeps towards the car
        // until the first pedal input.
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.Transform.Position = start - forward * IntroOffset.Z + right * IntroOffset.X + Vector3.UnitY * IntroOffset.Y;
        main.Transform.LookAt(start + Vector3.UnitY);
        main.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 700f; });
        var follow = main.AddComponent<CameraFollow>(f =>
        {
            f.follow = true;
            f.lerpRotationMultiplier = IntroRotationRate;
            f.lerpPositionMultiplier = 4f;
            f.drivingCamera = driving;
        });
        new SceneObject("Camera Orbit").AddComponent<CameraRotate>(r =>
        {
            r.camerica = follow;
            // The orbit's start (1.925) sits behind the car and a little to its right, so the intro ends looking
            // along the street the car faces, into the city, rather than back out over the fields.
            r.curvaX = OrbitCurve(t => -MathF.Sin(t));
            r.curvaZ = OrbitCurve(t => -MathF.Cos(t));
        });

        // The swap volume a little way up the road, with its roadside camera.
        var volumeCentre = start + forward * SwapVolumeAhead;
        var startCam = new SceneObject("Start Camera");
        startCam.Transform.Position = volumeCentre + right * StartCameraOffset.X + forward * StartCameraOffset.Z + Vector3.UnitY * StartCameraOffset.Y;
        startCam.Transform.LookAt(volumeCentre - forward * 6f + Vector3.UnitY * 0.8f);
        startCam.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.FarClip = 500f; c.Depth = 1; });
        var volume = new SceneObject("Start Camera Volume") { Layer = Layers.IgnoreRaycast };
        volume.Transform.Position = volumeCentre + Vector3.UnitY * (SwapVolumeSize.Y * 0.5f);
        volume.Transform.Rotation = rot;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = SwapVolumeSize;
        box.IsTrigger = true;
        volume.AddComponent<StartCameraCollider>(s => { s.mainCamera = driving; s.targetCamera = startCam; });

        // The chooser and tilt steering first: tilt steering clears its flag when it starts, and the
        // control-set selection of the HUD, starting after it, decides the flag that stays.
        var chooser = new SceneObject("Car Chooser");
        chooser.AddComponent<TiltSteering>(t => t.curve = Curve.Smoothed((-1f, -1f), (-0.5f, -0.42f), (0f, 0f), (0.5f, 0.42f), (1f, 1f)));
        var hud = DrivingHud.Build();
        // Built after the HUD: its driving model finds the HUD's readouts when it first wakes.
        int own = Cars.Length;
        cars[own] = OwnModelCarBuilder.Build(start, yaw, hud.RepairHelper);
        targets[own] = CameraTarget(cars[own]);
        cars[own].SetActive(false);
        var change = chooser.AddComponent<ChangeCar>(c =>
        {
            c.cars = cars;
            c.targets = targets;
            c.carSelectCam = follow;
            c.changeCanvas = hud.ChangeCanvas;
            c.gameCanvas = hud.GameCanvas;
        });
        hud.Chooser = change;
        hud.PrevCar.OnClick.AddListener(() => change.Select(-1));
        hud.NextCar.OnClick.AddListener(() => change.Select(1));
        hud.Play.OnClick.AddListener(change.Play);
        hud.ChangeCanvas.AddComponent<ChooserLabel>(l => { l.chooser = change; l.label = hud.CarName; });
        hud.GameCanvas.AddComponent<HudControls>(h => { h.chooser = change; h.nitro = hud.Nitro; h.repair = hud.Repair; });
        var probe = chooser.AddComponent<CarInViewProbe>(p => p.chooser = change);
        hud.GameCanvas.AddComponent<ChooserHint>(h => { h.chooser = change; h.panel = hud.CarHint; h.text = hud.CarHintText; });

        var reset = chooser.AddComponent<ResetToRoad>(r =>
        {
            r.cars = cars;
            r.lanes = resetLanes ?? lanes;
            r.roadLanes = lanes;
            r.message = hud.ResetMessage;
        });
        hud.Reset.OnClick.AddListener(reset.Request);
        if (GameContent.Flags.StuckReset) new SceneObject("Stuck Reset").AddComponent<StuckResetRun>(r => r.holdPedal = !GameContent.Flags.AutoDrive);

        if (GameContent.Flags.AutoDrive)
        {
            new SceneObject("Auto Driver").AddComponent<AutoDriver>(a =>
            {
                a.lanes = lanes;
                a.next = next;
                a.startLane = startLane;
            });
            Log.Info("autodrive: a scripted driver has the wheel");
        }

        DamageContent.Build(start, yaw);
        RunReport.AddSection("player", () => Report(cars));
        RunReport.AddSection("view", () => ViewReport(probe, driving));
        return new Parts(cars, hud, driving.GetComponent<Camera>());
    }

    private static SceneObject CameraTarget(SceneObject car)
    {
        var t = new SceneObject("Camera Target", car.Transform);
        t.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        return t;
    }

    /// <summary>A circle around the car over orbit values 0..2 (1 = straight behind).</summary>
    private static Curve OrbitCurve(Func<float, float> f)
    {
        var c = new Curve(smooth: true);
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 8f;
            c.AddKey(t, OrbitRadius * f(MathF.PI * t));
        }
        return c;
    }

    private static object Report(SceneObject[] cars)
    {
        var active = cars.FirstOrDefault(c => !c.IsDestroyed && c.ActiveInHierarchy) ?? cars[0];
        var controller = active.GetComponent<VehicleController>();
        var own = active.GetComponent<CarController>();
        var p = active.Transform.Position;
        string shown = SceneObject.FindWithTag("SpeedText")?.GetComponent<Text>()?.Value ?? "0";
        int.TryParse(shown, NumberStyles.Integer, CultureInfo.InvariantCulture, out int hudSpeed);
        float distance = cars.Select(c => c.GetComponent<VehicleController>()).Where(c => c != null).Sum(c => c!.Odometer)
            + cars.Select(c => c.GetComponent<CarController>()).Where(c => c != null).Sum(c => c!.distance);
        return new Dictionary<string, object>
        {
            ["car"] = active.Name,
            ["position"] = new[] { Round(p.X), Round(p.Y), Round(p.Z) },
            ["hudSpeed"] = hudSpeed,
            ["fuel"] = Round(controller?.FuelTank ?? own?.fuelRemaining ?? 0f),
            ["gear"] = controller?.Gear ?? 0,
            ["shifts"] = cars.Select(c => c.GetComponent<VehicleController>()).Where(c => c != null).Sum(c => c!.Shifts),
            ["distance"] = Round(distance),
            ["resets"] = ResetToRoad.Resets,
        };
    }

    private static object ViewReport(CarInViewProbe probe, SceneObject driving) => new Dictionary<string, object?>
    {
        ["carChange"] = probe.Report(),
        ["orbitHorizontal"] = driving.IsDestroyed ? null : Round(driving.GetComponent<DrivingCamera>()?.OrbitHorizontal ?? 0f),
        ["onFoot"] = SceneObject.FindObjectOfType<OnFootSwitch>()?.OnFoot ?? false,
        ["paused"] = Time.IsPaused,
    };

    private static double Round(float v) => Math.Round(v, 2);
}
