/*
 * Drives a car from two input axes and can also assemble one from a bare model. Each Update
 * measures the movement, feeds speed to the camera and readout, then either runs the pedal logic
 * or, with canMove false, just brakes, and finally steers and poses the wheels. FuelUpdate closes
 * the loop: it burns fuel and sets canMove, which decides the branch taken on the next frame.
 * OnCreate must run first, as it finds the body, camera and HUD objects and joins the static list
 * that the fleet operations walk. The arithmetic sits in static formulas at the end, which touch
 * no state.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Cameras;
using CityDrive.Engine;
using CityDrive.Packages.SkidMarks;
using CityDrive.Packages.TouchInput;
using CityDrive.Sound;

namespace CityDrive.Vehicle;

/// <summary>
/// The game's own driving model: turns the "Vertical" and "Horizontal" axes into wheel torques and steer
/// angles, keeps the wheel models on their colliders, and carries fuel, nitro, turn signals, brake lights and paint.
/// </summary>
public sealed class CarController : Behaviour
{
    /// <summary>
    /// Made by the first car's OnCreate, so it is null until then. ForEachCar passes over entries
    /// whose car is destroyed.
    /// </summary>
    public static List<CarController>? _carControllers;
    public CameraFollow? cameraFollow;
    public Camera? cam;
    public SceneObject? wheelFL_GO, wheelFR_GO, wheelRL_GO, wheelRR_GO;
    public WheelCollider? wheelFL, wheelFR, wheelRL, wheelRR;
    public SceneObject[] zmigavci = Array.Empty<SceneObject>();
    public Material? zmigavciOn, zmigavciOff;
    public bool isZmigavciOn;
    public Vector3 rightWheelsRotationOffset;
    public Vector3 leftWheelsRotationOffset;
    public bool rightWheelsInvertedRotation;
    public bool leftWheelsInvertedRotation;
    public float steeringSpeed = 2f;
    /// <summary>
    /// Engine strength, not travelling speed: MotorTorques multiplies it by the pedal, and nitro
    /// doubles it for a while.
    /// </summary>
    public float speed = 70f;
    /// <summary>
    /// Three times the length of the body's velocity, so 10 becomes 30. The thresholds here and in
    /// CarArrow are written for this scale, not for the raw velocity.
    /// </summary>
    public float vehSpeed;
    /// <summary>
    /// Steering lock in degrees: a full Horizontal axis aims the front wheels at this angle.
    /// AutoDriver divides by it to turn a wanted angle into an axis value.
    /// </summary>
    public float ugao = 30f;
    public SceneObject? centerOfMass;
    public float downForce = 500f;
    public float brakeForce = 2000f;
    public bool brake;
    /// <summary>
    /// Rewritten by each FuelUpdate as fuel of at least 1, so a value set from elsewhere lasts only
    /// until the next burn or refuel.
    /// </summary>
    public bool canMove;
    /// <summary>
    /// Kept within 0 to 100 by BurnFuel. At the default burn of 3 a second, the starting 30 falls
    /// below 1 after a little under 10 seconds of throttle.
    /// </summary>
    public float fuelRemaining = 30f;
    public float fuelSpeed = 3f;
    public SceneObject? fuelBtn;
    public Text? fuelText;
    public Text? speedText;
    public MeshRenderer[] brakeLights = Array.Empty<MeshRenderer>();
    public Material? brakeMatOff, brakeMatOn;
    public MeshRenderer[] carBodyMeshes = Array.Empty<MeshRenderer>();
    public Rigidbody? car;
    public bool isNitroReady = true;
    /// <summary>
    /// Counted from the firing, not from the end of the boost. Keep it above the 2 seconds in
    /// BoostEnd, or a second boost would double a speed that is still doubled.
    /// </summary>
    public float nitroReloadSeconds = 10f;
    /// <summary>
    /// Fully transparent until PaintCar stores a colour.
    /// </summary>
    public Color bodyColor = new(0, 0, 0, 0);

    /// <summary>Metres driven since the car was created (for the run report).</summary>
    public float distance { get; private set; }

    /// <summary>
    /// Position at the previous Update. OnCreate seeds it with the spawn point, so the first frame
    /// does not count the way from the world's origin as driven.
    /// </summary>
    private Vector3 _lastPosition;

    private static float Vertical => NamedAxes.GetAxis(NamedAxes.Vertical);
    private static float Horizontal => NamedAxes.GetAxis(NamedAxes.Horizontal);

    /// <summary>
    /// The tagged objects may be missing from a scene, so each lookup can leave null and each later
    /// use checks for it.
    /// </summary>
    protected override void OnCreate()
    {
        isNitroReady = true;
        (_carControllers ??= new List<CarController>()).Add(this);
        car = GetComponent<Rigidbody>();
        // The marker's local position is copied once; moving the marker afterwards does not move
        // the body's centre of mass.
        if (car != null && centerOfMass != null) car.CenterOfMass = centerOfMass.Transform.LocalPosition;
        canMove = true;
        speedText = SceneObject.FindWithTag("SpeedText")?.GetComponent<Text>();
        fuelBtn = SceneObject.FindWithTag("FuelButton");
        fuelText = SceneObject.FindWithTag("FuelText")?.GetComponent<Text>();
        var main = SceneObject.FindWithTag("MainCamera");
        cameraFollow = main?.GetComponent<CameraFollow>();
        cam = main?.GetComponent<Camera>();
        _lastPosition = Transform.Position;
    }

    protected override void Start()
    {
        StartRoutine(Blink());
        // Fills the fuel readout, the refuel button and canMove from the starting fuel; otherwise
        // they would wait for the first burn.
        FuelUpdate();
    }

    protected override void Update()
    {
        var pos = Transform.Position;
        var moved = pos - _lastPosition;
        // Ground distance only, height is left out: a step of 3 in X and 4 in Z adds 5 whatever
        // the climb. A car placed elsewhere by a script has that jump counted too.
        distance += MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z);
        _lastPosition = pos;

        // The intro camera found at creation is gone after its hand-over: the speed-widened view goes to the camera in use.
        if (cam != null && cam.IsDestroyed) cam = SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
        var v = car?.Velocity ?? Vector3.Zero;
        // Set before the camera, readout and pedal code below, which all read this frame's value.
        vehSpeed = (3f * v).Length();
        if (cameraFollow != null) cameraFollow.lerpPositionMultiplier = CameraMultiplier(vehSpeed);
        if (cam != null) cam.FieldOfView = FieldOfView(vehSpeed);
        // 70 on the tripled scale is a body velocity of about 23.3.
        if (vehSpeed > 70f) CameraRotate.ResetValues();
        if (speedText != null) speedText.Value = SpeedReadout(vehSpeed).ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Out of fuel, the pedal logic is skipped altogether and the full brake torque is applied
        // every frame until FuelUpdate allows driving again.
        if (canMove) EngineUpdates();
        else ApplyBrakeTorque(brakeForce);
        UpdateWheelPosAndRot();
        // True when the car's up axis is within 45 degrees of straight down, that is when it lies
        // on its roof; only then does steering also apply a torque to the body.
        if (MathUtil.Angle(Transform.Up, -Vector3.UnitY) < 45f) TurnCar();
        // Comes after EngineUpdates so that the lamps show the brake state decided in this frame.
        foreach (var r in brakeLights) if (r != null) r.SharedMaterial = brake ? brakeMatOn : brakeMatOff;
        // Forward throttle burns here rather than through Pedal's BurnFuel, which is false for
        // that case, so a frame is not charged twice. It also runs while canMove is false, which
        // lets the last unit drain to the 0 that CarArrow takes for a dead engine.
        if (Vertical > 0f) FuelUpdate();
    }

    /// <summary>
    /// Pushes along the world's down, not the car's, so a tilted car is not pressed sideways. The
    /// force grows with the step: at 0.02 seconds the factor is 2, and the default 500 gives 1000.
    /// </summary>
    protected override void FixedUpdate() =>
        car?.AddForce(-Vector3.UnitY * downForce * Time.DeltaTime * 100f, ForceMode.Force);

    private void EngineUpdates()
    {
        var velocity = car?.Velocity ?? Vector3.Zero;
        // Pedal takes the speed on both scales: the raw velocity length for its standstill test
        // and the tripled vehSpeed for the throttle drag.
        var pedal = Pedal(Vertical, velocity.Length(), RollsForward(Transform.Forward, velocity), vehSpeed);
        if (car != null) car.Drag = pedal.Drag;
        brake = pedal.Brake;
        // When this is false the wheels keep the motor torque last written to them.
        if (pedal.WriteMotor)
        {
            var (front, rear) = MotorTorques(Vertical, speed);
            if (wheelFL != null) wheelFL.MotorTorque = front;
            if (wheelFR != null) wheelFR.MotorTorque = front;
            if (wheelRR != null) wheelRR.MotorTorque = rear;
            if (wheelRL != null) wheelRL.MotorTorque = rear;
        }
        if (pedal.BurnFuel) FuelUpdate();
        // Written every frame, also as 0, because a wheel would otherwise keep the torque of an
        // earlier braking.
        ApplyBrakeTorque(brake ? brakeForce : 0f);
    }

    private void ApplyBrakeTorque(float brakeTorque)
    {
        if (wheelFL != null) wheelFL.BrakeTorque = brakeTorque;
        if (wheelFR != null) wheelFR.BrakeTorque = brakeTorque;
        if (wheelRR != null) wheelRR.BrakeTorque = brakeTorque;
        if (wheelRL != null) wheelRL.BrakeTorque = brakeTorque;
    }

    private void UpdateWheelPosAndRot()
    {
        float dt = Time.DeltaTime;
        // Each front wheel eases from its own present angle, so no separate steering state is
        // kept; with the axis at 0 the same step brings it back to straight.
        if (wheelFL != null) wheelFL.SteerAngle = SteerStep(wheelFL.SteerAngle, Horizontal, ugao, steeringSpeed, dt);
        if (wheelFR != null) wheelFR.SteerAngle = SteerStep(wheelFR.SteerAngle, Horizontal, ugao, steeringSpeed, dt);
        Pose(wheelFL, wheelFL_GO, leftWheelsRotationOffset, leftWheelsInvertedRotation);
        Pose(wheelFR, wheelFR_GO, rightWheelsRotationOffset, rightWheelsInvertedRotation);
        Pose(wheelRR, wheelRR_GO, rightWheelsRotationOffset, rightWheelsInvertedRotation);
        Pose(wheelRL, wheelRL_GO, leftWheelsRotationOffset, leftWheelsInvertedRotation);
    }

    /// <summary>
    /// Puts a wheel model where its collider is, then corrects for how the model was built. The
    /// world pose is overwritten on every call, so the offsets and the mirrored X angle do not add
    /// up from frame to frame. Only the offset's Y and Z are applied.
    /// </summary>
    private static void Pose(WheelCollider? collider, SceneObject? model, Vector3 offset, bool inverted)
    {
        if (collider == null || model == null) return;
        collider.GetWorldPose(out var position, out var rotation);
        model.Transform.SetPositionAndRotation(position, rotation);
        var e = model.Transform.LocalEulerAngles;
        model.Transform.LocalEulerAngles = new Vector3(inverted ? -e.X : e.X, e.Y + offset.Y, e.Z + offset.Z);
    }

    private void TurnCar()
    {
        float h = Horizontal;
        if (h == 0f || car == null) return;
        car.AddRelativeTorque(Transform.Forward * h * 50000f, ForceMode.Force);
    }

    // ---- fuel ----

    private void FuelUpdate()
    {
        // The new amount must come first, since the text, the button and canMove are all derived
        // from it. The text truncates, so it reads 0% exactly when the fuel is below 1 and canMove
        // turns false.
        fuelRemaining = BurnFuel(fuelRemaining, fuelSpeed, Time.DeltaTime);
        if (fuelText != null) fuelText.Value = FuelReadout(fuelRemaining);
        fuelBtn?.SetActive(RefuelButtonShown(fuelRemaining));
        canMove = fuelRemaining >= 1f;
    }

    public void FuelUp()
    {
        // FuelUpdate has to follow, as it lifts canMove and hides the button; it also takes one
        // frame's burn off the 100.
        fuelRemaining = 100f;
        FuelUpdate();
    }

    public static void FuelUpAllCars() => ForEachCar(c =>
    {
        c.fuelRemaining = 100f;
        c.FuelUpdate();
    });

    // ---- nitro ----

    private void ActivateNitro()
    {
        // A press during the reload is ignored silently, while an inactive car throws below.
        // ForEachCar catches and logs that exception; FireNitro passes it on to its caller.
        if (!isNitroReady) return;
        // Timed routines run only on a live, switched-on car; a parked or remote car is skipped.
        if (!IsActiveAndEnabled) throw new InvalidOperationException($"\"{Name}\" is not active");
        // Two routines run side by side because the boost and the reload end at different times.
        StartRoutine(Boost());
        StartRoutine(BoostEnd());
        Log.Info($"nitro: \"{Name}\" boosts");
    }

    /// <summary>Fires this car's nitro from a key or a script, the same as the fleet button does.</summary>
    internal void FireNitro() => ActivateNitro();

    private IEnumerator Boost()
    {
        isNitroReady = false;
        // Scales instead of setting a fixed value, and BoostEnd halves it again: 70 becomes 140,
        // then 70. A change made to speed in between is therefore halved with it.
        speed *= 2f;
        yield return Wait.Seconds(nitroReloadSeconds);
        isNitroReady = true;
    }

    private IEnumerator BoostEnd()
    {
        yield return Wait.Seconds(2f);
        speed *= 0.5f;
    }

    public static void ActivateNitroToAll() => ForEachCar(c => c.ActivateNitro());

    // ---- turn signals and paint ----

    private IEnumerator Blink()
    {
        while (true)
        {
            foreach (var lamp in zmigavci)
            {
                var r = lamp?.GetComponent<MeshRenderer>();
                if (r != null) r.SharedMaterial = isZmigavciOn ? zmigavciOn : zmigavciOff;
            }
            // Flipped after the lamps are set, so during the wait the flag holds the next state,
            // not the one being shown. A full on and off cycle takes 2 seconds.
            isZmigavciOn = !isZmigavciOn;
            yield return Wait.Seconds(1f);
        }
    }

    public void PaintCar(Color color)
    {
        // Stored before the meshes are visited, so GetColor reports the colour even for a car with
        // no body meshes.
        bodyColor = color;
        foreach (var r in carBodyMeshes) if (r != null) r.Material.MainColor = bodyColor;
    }

    public Color GetColor() => bodyColor;

    private static void ForEachCar(Action<CarController> serve)
    {
        if (_carControllers == null) return;
        // Walks a copy, so a car created or a list changed during a call does not break the loop.
        foreach (var c in _carControllers.ToArray())
        {
            if (c == null || c.IsDestroyed) continue;
            // Caught per car, so one that refuses, such as an inactive car asked for nitro, does
            // not keep the rest from being served.
            try { serve(c); }
            catch (Exception e) { Log.Info($"fleet operation skipped a car: {e.Message}"); }
        }
    }

    // ---- assembly (developer action) ----

    /// <summary>The developer button "Resi ga": assembles this car from its bare model.</summary>
    public void ResiButton() => NapraviCar();

    /// <summary>
    /// Turns a bare car model into a drivable car: rigid body, convex body collider, wheel colliders at the wheel
    /// models, centre of mass, tyre smoke at the rear wheels with their skid emitters, and a sound controller.
    /// What it finds already made is reused, so running it again creates nothing new.
    /// </summary>
    public void NapraviCar()
    {
        // The steps run in order and several of them return early; whatever was made before such a
        // return stays on the car. Later steps lean on earlier ones: the wheel models place the
        // colliders and smoke, and the skid emitters need the body, colliders and smoke.
        var root = SceneObject;
        var rootT = Transform;

        // 1. Rigid body.
        var rb = GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        // Mass and collision mode are set on a reused body as well, replacing its own values.
        rb.Mass = AssemblyMass;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        car = rb;

        // 2. Wheel models by name; the first matching mark wins within a child, a later child replaces an earlier one.
        foreach (var child in rootT.Children)
        {
            var name = child.SceneObject.Name;
            if (name.Contains("Wheel_FL", StringComparison.Ordinal)) wheelFL_GO = child.SceneObject;
            else if (name.Contains("Wheel_FR", StringComparison.Ordinal)) wheelFR_GO = child.SceneObject;
            else if (name.Contains("Wheel_RR", StringComparison.Ordinal)) wheelRR_GO = child.SceneObject;
            else if (name.Contains("Wheel_RL", StringComparison.Ordinal)) wheelRL_GO = child.SceneObject;
        }

        // 3. Body collider on the largest renderer; a tie keeps the earlier one.
        var body = BodyRenderer(root);
        if (body != null)
        {
            var mc = body.GetComponent<MeshCollider>() ?? body.SceneObject.AddComponent<MeshCollider>();
            // A mesh already assigned is kept, while Convex is switched on either way.
            mc.Mesh ??= body.GetComponent<MeshFilter>()?.SharedMesh;
            mc.Convex = true;
        }

        // 4. Wheel colliders, made only when the car has no container yet (and is not already gone).
        var container = FirstChildNamed(rootT, "Wheel_Colliders");
        // An existing container is not searched: the wheel fields then keep what they already
        // hold, and step 8 relies on them.
        if (container == null && !root.IsDestroyed)
        {
            container = new SceneObject("Wheel_Colliders").Transform;
            container.Position = rootT.Position;
            // Aligned with the car, so the wheels roll along its length whichever way it stands.
            container.Rotation = rootT.Rotation;
            container.SetParent(rootT, true);
            wheelFL = MakeWheelCollider(container, "Wheel_Collider_FrontLeft", wheelFL_GO);
            // MakeWheelCollider has already logged which model is missing, so the assembly just
            // stops.
            if (wheelFL == null) return;
            wheelFR = MakeWheelCollider(container, "Wheel_Collider_FrontRight", wheelFR_GO);
            if (wheelFR == null) return;
            wheelRL = MakeWheelCollider(container, "Wheel_Collider_RearLeft", wheelRL_GO);
            if (wheelRL == null) return;
            wheelRR = MakeWheelCollider(container, "Wheel_Collider_RearRight", wheelRR_GO);
            if (wheelRR == null) return;
        }

        // 5. A destroyed car cannot take new parts.
        if (container == null)
        {
            Log.Error("*_Collider object not found and Wheel_Colliders can't be added");
            return;
        }

        // 6. Centre of mass.
        foreach (var child in rootT.Children)
            if (child.SceneObject.Name.Contains("Center of Mass", StringComparison.Ordinal)) centerOfMass = child.SceneObject;
        // Only places the marker, at the car's origin; OnCreate is where its position is handed to
        // the body.
        if (centerOfMass == null)
        {
            centerOfMass = new SceneObject("Center of Mass");
            centerOfMass.Transform.Position = rootT.Position;
            centerOfMass.Transform.SetParent(rootT, true);
        }

        // 7. Tyre smoke beside the rear wheels.
        var template = Template.Get(TireSmokeTemplate);
        Transform? smoke = null;
        foreach (var child in rootT.Children)
            if (child.SceneObject.Name.Contains("TireSmoke", StringComparison.Ordinal)) smoke = child;
        if (smoke == null)
        {
            // Returning here also leaves out the skid emitters and the sound controller, which
            // come later.
            if (template == null)
            {
                Log.Info($"NapraviCar on \"{Name}\": no \"{TireSmokeTemplate}\" template; the car is left without tyre smoke");
                return;
            }
            smoke = template.Instantiate().Transform;
        }
        smoke.SceneObject.Name = TireSmokeTemplate;
        smoke.SetParent(rootT, true);
        smoke.Position = rootT.Position;
        // The two children are taken by order, first for the left rear wheel and second for the
        // right, so a template must keep that order.
        if (smoke.ChildCount < 2)
        {
            Log.Info($"NapraviCar on \"{Name}\": \"{TireSmokeTemplate}\" needs two emitter children, it has {smoke.ChildCount}");
            return;
        }
        if (wheelRL_GO == null || wheelRR_GO == null)
        {
            Log.Info($"NapraviCar on \"{Name}\": a rear wheel model is missing; no tyre smoke placed");
            return;
        }
        var smokeRL = smoke.GetChild(0);
        var smokeRR = smoke.GetChild(1);
        smokeRL.Position = wheelRL_GO.Transform.Position;
        smokeRR.Position = wheelRR_GO.Transform.Position;
        // Read after the world position was set, so it is the wheel's place in the smoke object's
        // space. The left emitter then moves 0.15 towards negative X and the right one towards
        // positive X, from -0.7 to -0.85 for example, and both drop to local height 0.
        var l = smokeRL.LocalPosition;
        smokeRL.LocalPosition = new Vector3(l.X - SmokeSideOffset, 0f, l.Z);
        var r = smokeRR.LocalPosition;
        smokeRR.LocalPosition = new Vector3(r.X + SmokeSideOffset, 0f, r.Z);

        // 8. Skid emitters on the rear wheel colliders.
        if (wheelRL == null || wheelRR == null)
        {
            Log.Info($"NapraviCar on \"{Name}\": a rear wheel collider is missing; no skid emitters");
            return;
        }
        FitSkidEmitter(wheelRL, rb, smokeRL);
        FitSkidEmitter(wheelRR, rb, smokeRR);

        // 9. Sound.
        if (GetComponent<CarSoundController>() == null) root.AddComponent<CarSoundController>();
    }

    /// <summary>Name of the tyre-smoke template and of the object made from it.</summary>
    public const string TireSmokeTemplate = "TireSmoke";
    internal const float AssemblyMass = 1500f;
    internal const float AssemblyWheelRadius = 0.37f;
    internal static readonly Vector3 AssemblyWheelCenter = new(0f, 0.1f, 0f);
    internal static readonly WheelFrictionCurve AssemblyForwardFriction = new(0.9f, 1f, 1.5f, 1f, 1f);
    internal static readonly WheelFrictionCurve AssemblySidewaysFriction = new(0.1f, 4f, 0.2f, 10f, 1f);
    private const float SmokeSideOffset = 0.15f;

    /// <summary>
    /// Compares the diagonals of the bounding boxes, over the root and its direct children only: a
    /// 2 by 1 by 4 box counts as about 4.6. Null when none of them has a renderer.
    /// </summary>
    private static Renderer? BodyRenderer(SceneObject root)
    {
        var candidate = root.GetComponent<Renderer>();
        foreach (var child in root.Transform.Children)
        {
            var r = child.SceneObject.GetComponent<Renderer>();
            if (r == null) continue;
            if (candidate == null || r.Bounds.Size.Length() > candidate.Bounds.Size.Length()) candidate = r;
        }
        return candidate;
    }

    private static Transform? FirstChildNamed(Transform root, string mark)
    {
        foreach (var child in root.Children)
            if (child.SceneObject.Name.Contains(mark, StringComparison.Ordinal)) return child;
        return null;
    }

    /// <summary>
    /// Returns null, after logging, when the wheel has no model. Radius and centre are the fixed
    /// assembly values and are not measured from the model.
    /// </summary>
    private WheelCollider? MakeWheelCollider(Transform container, string name, SceneObject? model)
    {
        if (model == null)
        {
            Log.Info($"NapraviCar on \"{Name}\": no wheel model for {name}; assembly stopped");
            return null;
        }
        var obj = new SceneObject(name);
        obj.Transform.Rotation = container.Rotation;
        obj.Transform.SetParent(container, true);
        obj.Transform.Position = model.Transform.Position;
        return obj.AddComponent<WheelCollider>(w =>
        {
            w.Radius = AssemblyWheelRadius;
            w.Center = AssemblyWheelCenter;
            w.ForwardFriction = AssemblyForwardFriction;
            w.SidewaysFriction = AssemblySidewaysFriction;
        });
    }

    private static void FitSkidEmitter(WheelCollider wheel, Rigidbody body, Transform smoke)
    {
        var skid = wheel.GetComponent<SkidEmitter>() ?? wheel.SceneObject.AddComponent<SkidEmitter>();
        skid.Body = body;
        // Null when the smoke child carries no ParticleEmitter.
        skid.Smoke = smoke.SceneObject.GetComponent<ParticleEmitter>();
    }

    // ---- the formulas ----

    internal readonly record struct PedalOutcome(float Drag, bool Brake, bool WriteMotor, bool BurnFuel);

    /// <summary>The pedal cases: coasting, throttle, braking while rolling forwards, reversing.</summary>
    internal static PedalOutcome Pedal(float v, float velocityLength, bool rollsForward, float vehSpeed)
    {
        // Pedal released: the car coasts with some drag, and the brake comes on once the raw speed
        // is under 1.5.
        if (v == 0f) return new(0.35f, velocityLength < 1.5f, false, false);
        // Drag grows with speed, so a vehSpeed of 60 gives 0.04.
        if (v > 0f) return new(vehSpeed / 1500f, false, true, false);
        // Tested before reversing, so pulling back while rolling forwards brakes first; the motor
        // turns backwards only once the velocity is 10 degrees or more off the heading.
        if (rollsForward) return new(0.35f, true, false, false);
        return new(0f, false, true, true);
    }

    /// <summary>
    /// Per wheel, with the rear getting twice the front: full throttle at speed 70 gives 700 and
    /// 1400. A negative pedal gives negative torques for reversing.
    /// </summary>
    internal static (float Front, float Rear) MotorTorques(float v, float speed) => (v * speed * 10f, v * (speed * 10f) * 2f);

    /// <summary>Forward within 10 degrees of the velocity; standing exactly still counts as forwards.</summary>
    internal static bool RollsForward(Vector3 forward, Vector3 velocity) =>
        velocity.LengthSquared() == 0f || MathUtil.Angle(forward, velocity) < 10f;

    /// <summary>
    /// Half of vehSpeed, held at 4 below 8 and at 60 above 120.
    /// </summary>
    internal static float CameraMultiplier(float vehSpeed) => MathUtil.Clamp(0.5f * vehSpeed, 4f, 60f);

    internal static float FieldOfView(float vehSpeed)
    {
        // Zero at a vehSpeed of 40 and 1 at 120, so the view widens from 60 to 80 degrees between
        // them; at 80 it is 70.
        float t = vehSpeed / 80f - 0.5f;
        return t < 0f ? 60f : 60f + 20f * MathF.Min(t, 1f);
    }

    internal static int SpeedReadout(float vehSpeed) => (int)MathF.Truncate(1.5f * vehSpeed);

    internal static float SteerStep(float current, float h, float ugao, float steeringSpeed, float dt)
    {
        float target = h * ugao;
        // Covers a share of the remaining gap: from 0 towards 30 at steering speed 2 and 0.02
        // seconds, the step is 1.2 degrees. The clamp stops a long frame from overshooting the
        // target.
        return current + (target - current) * MathUtil.Clamp(steeringSpeed * dt, 0f, 1f);
    }

    internal static float BurnFuel(float fuel, float fuelSpeed, float dt) => MathUtil.Clamp(fuel - fuelSpeed * dt, 0f, 100f);

    internal static string FuelReadout(float fuel) => ((int)MathF.Truncate(fuel)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    internal static bool RefuelButtonShown(float fuel) => fuel < 10f;
}
