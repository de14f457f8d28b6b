using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Packages.VehiclePhysics;

/// <summary>
/// The package's player car: an engine through an automatic gearbox on wheel colliders, driven only from
/// <see cref="Inputs"/>. Holding the brake at a standstill selects reverse. Carries a fuel tank, an engine that
/// can be started and stopped, a simple wear model that repair undoes, and a counter-steering aid.
/// </summary>
public class VehicleController : Behaviour
{
    public VehicleInputs Inputs { get; } = new();
    public VehicleEngine Engine { get; set; } = new();
    public VehicleGearbox Gearbox { get; set; } = new();
    public List<VehicleWheel> Wheels { get; } = new();
    public Rigidbody? Body { get; private set; }

    // Steering.
    public float MaxSteerAngle { get; set; } = 32f;
    /// <summary>Full-lock angle left at <see cref="HighSpeed"/> km/h, so that fast steering stays calm.</summary>
    public float HighSpeedSteerAngle { get; set; } = 9f;
    public float HighSpeed { get; set; } = 120f;
    /// <summary>Degrees per second the front wheels turn.</summary>
    public float SteerRate { get; set; } = 160f;

    /// <summary>The counter-steering aid that catches slides; tilt steering turns it off.</summary>
    public bool CounterSteering { get; set; } = true;
    /// <summary>Degrees of opposite lock per degree of slide beyond <see cref="DriftAngle"/>.</summary>
    public float CounterSteerGain { get; set; } = 0.6f;
    /// <summary>Slide angle, degrees, below which the car is just cornering and the aid keeps out.</summary>
    public float DriftAngle { get; set; } = 12f;
    /// <summary>How hard the aid brakes the car's rotation while it slides, per second.</summary>
    public float YawDamping { get; set; } = 2.5f;

    // Brakes and body.
    public float BrakeTorque { get; set; } = 2600f;
    public float FrontBrakeShare { get; set; } = 0.6f;
    /// <summary>Air drag: force = this x speed squared.</summary>
    public float AirDrag { get; set; } = 0.42f;
    public float Downforce { get; set; } = 1.2f;
    /// <summary>Rolling resistance coefficient of the tyres: force = this x weight, against the motion.</summary>
    public float RollingResistance { get; set; } = 0.015f;
    /// <summary>
    /// Deceleration, m/s², that engine braking gives off the throttle in gear at and above
    /// <see cref="EngineBrakeFullSpeed"/>; the torque converter lets it fade out towards a standstill.
    /// </summary>
    public float EngineBrakeDecel { get; set; } = 1.05f;
    /// <summary>km/h from which engine braking is at full strength.</summary>
    public float EngineBrakeFullSpeed { get; set; } = 20f;
    /// <summary>Brake torque per wheel, as a share of <see cref="BrakeTorque"/>, that holds a car at rest with no pedal pressed.</summary>
    public float HoldBrake { get; set; } = 0.5f;
    /// <summary>km/h below which the hold comes in (full strength at half of it), so a knock does not roll the car away.</summary>
    public float HoldSpeed { get; set; } = 6f;
    /// <summary>Spin-limiter: drive torque is cut while a driven wheel slips more than this.</summary>
    public float TractionSlip { get; set; } = 0.35f;

    // Fuel, in the tank's own unit (litres, or percent when capacity is 100).
    public float FuelTankCapacity { get; set; } = 60f;
    public float FuelTank { get; set; } = 60f;
    /// <summary>Burnt per second while the engine idles.</summary>
    public float IdleConsumption { get; set; } = 0.0008f;
    /// <summary>Burnt per second on top at full throttle at the maximum engine speed.</summary>
    public float FullLoadConsumption { get; set; } = 0.009f;

    /// <summary>1 = as new; hard knocks wear it down and cost engine power until <see cref="Repair"/>.</summary>
    public float Condition { get; private set; } = 1f;
    /// <summary>Impact speed, m/s, from which collisions wear the car.</summary>
    public float WearFromImpact { get; set; } = 6f;

    // Brake lights (optional).
    public MeshRenderer[] BrakeLights { get; set; } = Array.Empty<MeshRenderer>();
    public Material? BrakeLightOn { get; set; }
    public Material? BrakeLightOff { get; set; }

    public bool EngineRunning { get; private set; } = true;
    public float EngineRpm { get; internal set; }
    /// <summary>Engine speed before smoothing.</summary>
    public float RawEngineRpm { get; private set; }
    public float MaxEngineRpm => Engine.MaxRpm;
    public float IdleEngineRpm => Engine.IdleRpm;

    /// <summary>km/h.</summary>
    public float Speed { get; internal set; }
    /// <summary>m/s along the car's heading; negative backwards.</summary>
    public float ForwardSpeed { get; private set; }

    public int Gear => Gearbox.Gear;
    public bool Reversing => Gearbox.Gear < 0;
    public bool Braking { get; private set; }

    /// <summary>Drive torque at the wheels in the last step, N m (all driven wheels together).</summary>
    public float WheelTorque { get; private set; }

    /// <summary>Metres driven over the ground (height changes left out).</summary>
    public float Odometer { get; private set; }

    /// <summary>Gear changes so far.</summary>
    public int Shifts { get; private set; }

    public event Action<int, int>? GearShifted;
    public event Action? EngineStarted;
    public event Action? EngineStopped;

    private float _standstill;
    private float _steer;
    private Vector3 _lastPosition;

    /// <summary>Seconds of brake held at a standstill before reverse engages.</summary>
    public float ReverseDelay { get; set; } = 0.25f;

    protected override void OnCreate()
    {
        Body = GetComponent<Rigidbody>();
        _lastPosition = Transform.Position;
        Gearbox.Shifted += (a, b) =>
        {
            Shifts++;
            GearShifted?.Invoke(a, b);
        };
    }

    /// <summary>Adds a wheel; front wheels steer unless told otherwise.</summary>
    public VehicleWheel AddWheel(WheelCollider collider, Transform? model, bool front, bool driven, bool? steers = null)
    {
        var w = new VehicleWheel(collider, model, steers ?? front, driven, front);
        Wheels.Add(w);
        return w;
    }

    public virtual void StartEngine()
    {
        bool was = EngineRunning;
        EngineRunning = true;
        if (!was) EngineStarted?.Invoke();
    }

    public virtual void StopEngine()
    {
        bool was = EngineRunning;
        EngineRunning = false;
        if (was) EngineStopped?.Invoke();
    }

    /// <summary>Raised by <see cref="Repair"/>, so body work outside the package can be undone with it.</summary>
    public event Action? Repaired;

    /// <summary>Undoes the wear of knocks: full engine power again.</summary>
    public void Repair()
    {
        Condition = 1f;
        Repaired?.Invoke();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        float impact = collision.RelativeVelocity.Length();
        if (impact > WearFromImpact) Condition = MathUtil.Clamp(Condition - (impact - WearFromImpact) / 40f, 0.3f, 1f);
    }

    protected override void FixedUpdate()
    {
        if (Body == null) return;
        float dt = Time.DeltaTime;
        var v = Body.Velocity;
        var forward = Transform.Forward;
        ForwardSpeed = Vector3.Dot(v, forward);
        Speed = v.Length() * 3.6f;

        // Pedals: in reverse the brake pedal drives and the throttle brakes.
        float throttle = Inputs.Throttle, brake = Inputs.Brake;
        SelectDirection(throttle, brake, dt);
        float drive = Reversing ? brake : throttle;
        float braking = Reversing ? throttle : brake;
        Braking = braking > 0.02f;

        float wheelRpm = DrivenWheelRpm();
        Gearbox.Step(wheelRpm, drive, Engine.MaxRpm, dt);
        float ratio = Gearbox.TotalRatio;
        float fromWheels = MathF.Abs(wheelRpm * ratio);

        // Engine speed: the wheels set it once the clutch is in; below that the clutch slips at launch speed.
        float raw;
        if (!EngineRunning) raw = MathUtil.MoveTowards(RawEngineRpm, 0f, Engine.StallRate * dt);
        else
        {
            float clutch = Engine.IdleRpm + drive * (Engine.LaunchRpm - Engine.IdleRpm);
            float target = MathF.Max(fromWheels, clutch);
            if (Gearbox.Shifting) target = MathF.Max(Engine.IdleRpm, target * 0.85f);
            raw = MathUtil.MoveTowards(RawEngineRpm, MathF.Min(target, Engine.MaxRpm), Engine.FreeRevRate * dt);
        }
        RawEngineRpm = raw;
        EngineRpm += (raw - EngineRpm) * MathUtil.Clamp01(12f * dt);

        // Torque at the wheels.
        float engineTorque = 0f;
        bool fuelled = FuelTank > 0f;
        if (EngineRunning && fuelled && !Gearbox.Shifting)
        {
            if (drive > 0.01f && raw < Engine.MaxRpm - 1f)
                engineTorque = Engine.TorqueAt(raw) * drive * (0.5f + 0.5f * Condition);
        }
        float drift = Drift();
        // The aid also eases the drive off while the tail is out, so the rear tyres can grip again.
        if (CounterSteering && engineTorque > 0f && MathF.Abs(drift) > 0f) engineTorque *= 0.4f;
        WheelTorque = engineTorque * ratio * Gearbox.Efficiency;
        if (EngineRunning && drive <= 0.01f && !Gearbox.Shifting) WheelTorque = EngineBrakeTorque();
        ApplyDrive(WheelTorque);
        // No pedal at rest: the car is held (an automatic in park), so only a knock moves it.
        bool idle = drive <= 0.01f && braking <= 0.02f;
        ApplyBrakes(idle ? HoldBrake * MathUtil.Clamp01((HoldSpeed - Speed) / (HoldSpeed * 0.5f)) : braking);
        ApplyRollingResistance(v);
        ApplySteering(dt, drift);
        if (CounterSteering && drift != 0f) DampYaw(dt, drift);

        // Air drag and a little downforce keep top speed finite and the car planted.
        float sq = v.LengthSquared();
        if (sq > 0.01f)
        {
            Body.AddForce(-v * MathF.Sqrt(sq) * AirDrag, ForceMode.Force);
            Body.AddForce(-Transform.Up * sq * Downforce, ForceMode.Force);
        }

        if (EngineRunning && fuelled)
        {
            float load = drive * MathUtil.Clamp01(raw / Engine.MaxRpm);
            FuelTank = MathF.Max(0f, FuelTank - (IdleConsumption + FullLoadConsumption * load) * dt);
        }
    }

    protected override void Update()
    {
        var pos = Transform.Position;
        var moved = pos - _lastPosition;
        Odometer += MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z);
        _lastPosition = pos;
        foreach (var w in Wheels)
        {
            if (w.Model == null) continue;
            w.Collider.GetWorldPose(out var p, out var r);
            w.Model.SetPositionAndRotation(p, r);
        }
        foreach (var light in BrakeLights)
            if (light != null) light.SharedMaterial = Braking ? BrakeLightOn : BrakeLightOff;
    }

    private void SelectDirection(float throttle, float brake, float dt)
    {
        bool still = MathF.Abs(ForwardSpeed) < 0.4f;
        if (!Reversing)
        {
            _standstill = still && brake > 0.1f && throttle < 0.05f ? _standstill + dt : 0f;
            if (_standstill >= ReverseDelay) { Gearbox.Select(-1); _standstill = 0f; }
            return;
        }
        // Back to drive: throttle at a near standstill.
        if (throttle > 0.05f && ForwardSpeed > -0.6f) Gearbox.Select(1);
    }

    /// <summary>
    /// Off-throttle drag on the driven wheels, against the rolling direction: the same deceleration in every
    /// gear (the converter and the box's coast-down shifts keep the engine in its braking band).
    /// </summary>
    private float EngineBrakeTorque()
    {
        if (Body == null || Wheels.Count == 0) return 0f;
        float fade = MathUtil.Clamp01(MathF.Abs(ForwardSpeed) * 3.6f / MathF.Max(EngineBrakeFullSpeed, 0.1f));
        float radius = 0f;
        int n = 0;
        foreach (var w in Wheels) if (w.Driven) { radius += w.Collider.Radius; n++; }
        if (n == 0) return 0f;
        radius /= n;
        return -MathF.Sign(ForwardSpeed) * Body.Mass * EngineBrakeDecel * fade * radius;
    }

    /// <summary>Tyre rolling resistance while any wheel is on the ground; fades in over the first metre per second.</summary>
    private void ApplyRollingResistance(Vector3 v)
    {
        if (Body == null || RollingResistance <= 0f) return;
        bool grounded = false;
        foreach (var w in Wheels) if (w.Collider.IsGrounded) { grounded = true; break; }
        if (!grounded) return;
        var flat = new Vector3(v.X, 0f, v.Z);
        float speed = flat.Length();
        if (speed < 1e-3f) return;
        float force = RollingResistance * Body.Mass * 9.81f * MathUtil.Clamp01(speed);
        Body.AddForce(-flat / speed * force, ForceMode.Force);
    }

    private float DrivenWheelRpm()
    {
        float sum = 0f;
        int n = 0;
        foreach (var w in Wheels)
        {
            if (!w.Driven) continue;
            sum += w.Collider.Rpm;
            n++;
        }
        return n == 0 ? 0f : sum / n;
    }

    private void ApplyDrive(float torque)
    {
        int n = 0;
        foreach (var w in Wheels) if (w.Driven) n++;
        if (n == 0) return;
        float each = torque / n;
        foreach (var w in Wheels)
        {
            if (!w.Driven) continue;
            float t = each;
            // Spin limiter: a wheel slipping hard gets less torque until it grips again.
            if (w.Collider.GetGroundHit(out var hit) && MathF.Abs(hit.ForwardSlip) > TractionSlip && MathF.Sign(hit.ForwardSlip) == MathF.Sign(t))
                t *= 0.3f;
            w.Collider.MotorTorque = t;
        }
    }

    private void ApplyBrakes(float braking)
    {
        int front = 0, rear = 0;
        foreach (var w in Wheels) if (w.Front) front++; else rear++;
        float total = braking * BrakeTorque * Wheels.Count;
        float frontEach = front == 0 ? 0f : total * (rear == 0 ? 1f : FrontBrakeShare) / front;
        float rearEach = rear == 0 ? 0f : total * (front == 0 ? 1f : 1f - FrontBrakeShare) / rear;
        foreach (var w in Wheels) w.Collider.BrakeTorque = w.Front ? frontEach : rearEach;
    }

    private void ApplySteering(float dt, float drift)
    {
        float lockAngle = SteerLock(Speed);
        float target = Inputs.Steering * lockAngle;
        if (CounterSteering) target += drift * CounterSteerGain;
        target = MathUtil.Clamp(target, -MaxSteerAngle, MaxSteerAngle);
        _steer = MathUtil.MoveTowards(_steer, target, SteerRate * dt);
        foreach (var w in Wheels) if (w.Steers) w.Collider.SteerAngle = _steer;
    }

    /// <summary>Full lock at this speed: narrows from <see cref="MaxSteerAngle"/> towards the high-speed angle.</summary>
    public float SteerLock(float kmh) =>
        MathUtil.Lerp(MaxSteerAngle, HighSpeedSteerAngle, MathUtil.Clamp01(kmh / MathF.Max(HighSpeed, 1f)));

    /// <summary>
    /// How far the car slides beyond plain cornering, signed degrees (positive: moving to the right of where it
    /// points); 0 while it is within <see cref="DriftAngle"/> or slow.
    /// </summary>
    private float Drift()
    {
        if (Body == null || ForwardSpeed < 4f) return 0f;
        var v = Body.Velocity;
        var flat = new Vector3(v.X, 0f, v.Z);
        var f = Transform.Forward;
        var flatF = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-4f || flatF.LengthSquared() < 1e-4f) return 0f;
        float slide = MathUtil.SignedAngle(flatF, flat, Vector3.UnitY);
        float beyond = MathF.Abs(slide) - DriftAngle;
        return beyond <= 0f ? 0f : MathF.CopySign(beyond, slide);
    }

    /// <summary>Takes some of the spin out while the car slides, more the further it slides.</summary>
    private void DampYaw(float dt, float drift)
    {
        var w = Body!.AngularVelocity;
        var up = Transform.Up;
        float yaw = Vector3.Dot(w, up);
        float k = MathUtil.Clamp01(YawDamping * dt * MathUtil.Clamp01(MathF.Abs(drift) / 15f));
        Body.AngularVelocity = w - up * (yaw * k);
    }

    /// <summary>Back to a fresh car: first gear, engine running at idle, controls released.</summary>
    public void ResetDrivetrain()
    {
        Gearbox.Reset();
        RawEngineRpm = EngineRpm = EngineRunning ? Engine.IdleRpm : 0f;
        _steer = 0f;
        _standstill = 0f;
    }
}
