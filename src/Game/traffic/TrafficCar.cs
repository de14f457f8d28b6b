using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>
/// One AI car on the road-segment network: steers for the current waypoint, drives the front wheels with a
/// torque that fades out at the speed limit, brakes for what its short obstacle ray sees and for overspeed,
/// backs out after standing still, and removes itself after a minute without moving.
/// </summary>
public sealed class TrafficCar : Behaviour
{
    public const string RayOriginName = "RayC";
    public const string ColliderSuffix = " - WheelCollider";
    public const float RayLength = 8f;
    /// <summary>How far behind the ray origin the ray starts, inside the car's own body.</summary>
    public const float RayBack = 1.2f;
    public const float ObstacleDemand = 6000f;
    public const float PassDistance = 5f;
    public const float StuckAfter = 2f;
    public const float BackOutFor = 1f;
    public const float RemoveAfter = 60f;
    public const float ScareFactor = 1.5f;
    public const float ScareSeconds = 10f;
    public const float StepSeconds = 0.02f;

    public float timeStoped;
    public SceneObject? path;
    public SceneObject? atualWay;
    public Transform? mRayC;
    public Transform?[] wheel = new Transform?[4];
    public WheelCollider?[] wCollider = new WheelCollider?[4];
    public int countWays;
    public Transform[] nodes = Array.Empty<Transform>();
    public int currentNode;
    public float distance;
    public float steer;
    public float speed;
    public float brake;
    public float motorTorque;
    public float waitTimeDelta;
    public float waitTime;
    public Vector3 steerCurAngle = Vector3.Zero;
    public Rigidbody? myRigidbody;
    public KeltoWaypointsContainer? atualWayScript;
    public Vector3 relativeVector;
    public CarWheelsTransform wheelsTransforms = new();
    public bool isStuck;
    public bool isScared;
    public float defaultSpeedLimit;
    public float rikvercTimerDelta;
    public CarSetting carSetting = new();
    public Vector3 shiftCentre = new(0f, -0.05f, 0f);
    public float iRC;

    private bool _removed;
    private bool _driving;

    /// <summary>Cars that removed themselves after standing still too long, since the last spawn.</summary>
    public static int RemovedStuck { get; set; }

    /// <summary>Back-out manoeuvres begun by any car, counted for the run report.</summary>
    public static int BackOuts { get; set; }

    public float BrakeForce => brake;

    protected override void Start()
    {
        if (path != null) Init(path);
    }

    public void Init(SceneObject p)
    {
        path = p;
        myRigidbody = GetComponent<Rigidbody>();
        if (myRigidbody != null) myRigidbody.CenterOfMass = shiftCentre;
        atualWay = path;
        atualWayScript = atualWay.GetComponent<KeltoWaypointsContainer>();
        DefineNewPath();
        currentNode = 1;
        if (currentNode >= countWays)
        {
            Log.Info($"traffic car {Name}: segment {p.Name} has fewer than two waypoints; the car stays put");
            return;
        }
        distance = Vector3.Distance(Transform.Position, nodes[currentNode].Position);
        _driving = true;
        InvokeRepeating(nameof(MoveCar), StepSeconds, StepSeconds);
        defaultSpeedLimit = carSetting.limitSpeed;
    }

    // A switched-off car neither drives nor counts its standing time, so culling never gets it removed.
    protected override void OnDisable()
    {
        if (_driving) CancelInvoke(nameof(MoveCar));
    }

    protected override void OnEnable()
    {
        if (_driving && !IsInvoking(nameof(MoveCar))) InvokeRepeating(nameof(MoveCar), StepSeconds, StepSeconds);
    }

    /// <summary>
    /// Puts a switched-off car at the start of <paramref name="segment"/>, facing along it, to drive on from there
    /// with its timers and manoeuvres cleared, as a freshly spawned car would.
    /// </summary>
    public void PlaceOn(KeltoWaypointsContainer segment)
    {
        if (segment.waypoints.Count < 2) return;
        var w0 = segment.waypoints[0];
        Transform.SetPositionAndRotation(w0.Position, w0.Rotation);
        path = segment.SceneObject;
        timeStoped = 0f;
        isStuck = false;
        rikvercTimerDelta = 0f;
        brake = 0f;
        if (!_driving) return; // not started yet: Start begins on the new path
        atualWay = path;
        atualWayScript = segment;
        DefineNewPath();
        currentNode = 1;
        distance = Vector3.Distance(Transform.Position, nodes[currentNode].Position);
    }

    public void DefineNewPath()
    {
        nodes = atualWay == null ? Array.Empty<Transform>() : atualWay.Transform.Children.ToArray();
        currentNode = 0;
        countWays = nodes.Length;
    }

    public void VerificaPoints()
    {
        if (distance < PassDistance)
        {
            if (currentNode < countWays - 1)
            {
                currentNode++;
            }
            else
            {
                var next = atualWayScript?.nextWay;
                if (next != null && next.Count > 0)
                {
                    int index = Rand.Range(0, next.Count);
                    atualWay = next[index];
                    atualWayScript = atualWay.GetComponent<KeltoWaypointsContainer>();
                    DefineNewPath();
                }
                // A dead end keeps heading for the last waypoint; the stuck timer clears the car in the end.
            }
        }
        if (countWays > 0) distance = Vector3.Distance(Transform.Position, nodes[currentNode].Position);
    }

    public float FixedRaycasts()
    {
        waitTimeDelta += Time.DeltaTime;
        // Still waiting: no obstacle this time. At frame rates above 50 Hz that lets about a quarter of the decisions
        // go without a brake, so a queued car creeps up now and then instead of standing long enough to back out.
        if (waitTimeDelta < waitTime) return 0f;
        waitTimeDelta = 0f;
        waitTime = Rand.Range(0.006f, 0.02f);
        if (isStuck || mRayC == null) return 0f;
        mRayC.LocalRotation = SteerRotation(steer);
        // Cast from inside the car's own body, passing through it: from the origin ahead of the nose, the ray
        // would start inside a car that is already touching the bumper and see nothing while pushing it along.
        var forward = mRayC.Forward;
        if (Physics.Raycast(mRayC.Position - forward * RayBack, forward, out var hit, RayLength + RayBack, Layers.DefaultRaycastMask, myRigidbody))
            return ObstacleDemand / MathF.Max(hit.Distance - RayBack, 0.01f); // an obstacle at the nose still gives a finite brake
        return 0f;
    }

    /// <summary>Overspeed brake demand, 100 just over the limit rising to 1000 at 10 km/h over; 0 at or below it.</summary>
    public static float OverspeedDemand(float speed, float limit) =>
        speed > limit ? 100f + 900f * MathF.Min((speed - limit) / 10f, 1f) : 0f;

    /// <summary>Front-wheel drive torque: full at standstill, none at or above the limit.</summary>
    public static float DriveTorque(float speed, float limit, float power) =>
        30f * power * (1f - Math.Clamp(limit > 0f ? speed / limit : 1f, 0f, 1f));

    public void MoveCar()
    {
        if (countWays == 0) return;
        var s = carSetting;
        relativeVector = Transform.InverseTransformPoint(nodes[currentNode].Position);
        float len = relativeVector.Length();
        steer = len > 1e-6f ? relativeVector.X / len * s.maxSteerAngle : 0f;
        var velocity = myRigidbody != null ? myRigidbody.Velocity : Vector3.Zero;
        speed = myRigidbody != null ? velocity.Length() * 3.6f : 0f;
        // The drive fades out as the car nears its limit going forwards. Still rolling backwards after backing out,
        // the car gets full drive: reading its reverse speed as forward speed, it would coast on backwards near the
        // limit while steering for the waypoint ahead, and spin off the road (measured: fewer cars off their lanes
        // and fewer back-outs than with the fade applied to the reverse speed).
        float forwardSpeed = myRigidbody != null && Vector3.Dot(velocity, Transform.Forward) < 0f ? 0f : speed;
        // The ray origin is turned with the steering where the ray is cast (FixedRaycasts), not on every step.
        VerificaPoints();

        iRC += 1;
        if (iRC >= 6)
        {
            brake = FixedRaycasts();
            iRC = 0;
        }

        if (speed < 1f)
        {
            timeStoped += Time.DeltaTime;
            if (timeStoped > RemoveAfter && !_removed)
            {
                _removed = true;
                RemovedStuck++;
                SceneObject.Destroy(SceneObject);
            }
        }
        else timeStoped = 0f;

        if (!isStuck)
        {
            float o = OverspeedDemand(speed, s.limitSpeed);
            if (o > brake) brake = o;
            float drive = DriveTorque(forwardSpeed, s.limitSpeed, s.carPower);
            for (int i = 0; i < 4; i++)
            {
                var wc = wCollider[i];
                if (wc != null)
                {
                    if (brake == 0f) wc.BrakeTorque = 0f;
                    else
                    {
                        wc.MotorTorque = 0f;
                        wc.BrakeTorque = brake * s.brakePower;
                    }
                }
                if (i < 2)
                {
                    motorTorque = drive;
                    if (timeStoped > StuckAfter && !isStuck)
                    {
                        isStuck = true;
                        BackOuts++;
                    }
                    if (wc != null)
                    {
                        wc.MotorTorque = motorTorque;
                        wc.SteerAngle = steer;
                    }
                }
                var model = wheel[i];
                if (wc != null && model != null) PoseWheel(wc, model);
            }
            var w = wheelsTransforms;
            if (w.backRight2 != null && w.backRight != null)
            {
                CopyRotation(w.backRight, w.backRight2);
                if (w.backLeft2 != null) CopyRotation(w.backRight, w.backLeft2);
            }
            if (s.carSteer != null)
                s.carSteer.LocalEulerAngles = new Vector3(steerCurAngle.X, steerCurAngle.Y, steerCurAngle.Z - steer);
        }

        if (isStuck)
        {
            motorTorque = -30f * s.carPower;
            foreach (var wc in wCollider)
            {
                if (wc == null) continue;
                wc.MotorTorque = motorTorque;
                wc.SteerAngle = 0f;
                wc.BrakeTorque = 0f;
            }
            rikvercTimerDelta += Time.DeltaTime;
            if (rikvercTimerDelta > BackOutFor)
            {
                isStuck = false;
                rikvercTimerDelta = 0f;
                foreach (var wc in wCollider)
                {
                    if (wc == null) continue;
                    wc.MotorTorque = 0f;
                    wc.SteerAngle = 0f;
                    wc.BrakeTorque = s.brakePower;
                }
            }
        }
    }

    // What MoveCar reads, fetched while the cars before this one step: the car's own objects, then what they point to.
    protected override void PrefetchForCall(int stage)
    {
        switch (stage)
        {
            case 0:
                PrefetchTransform(this, 2);
                PrefetchObject(myRigidbody, 2);
                PrefetchObject(nodes, 1);
                PrefetchObject(wCollider, 1);
                PrefetchObject(wheel, 1);
                PrefetchObject(carSetting, 1);
                break;
            case 1:
                PrefetchBody(myRigidbody, 0);
                if (nodes is { } n && (uint)currentNode < (uint)n.Length) PrefetchObject(n[currentNode], 2);
                foreach (var wc in wCollider ?? Array.Empty<WheelCollider?>()) PrefetchObject(wc, 4);
                foreach (var model in wheel ?? Array.Empty<Transform?>()) PrefetchObject(model, 2);
                break;
            default:
                PrefetchBody(myRigidbody, 1);
                foreach (var wc in wCollider ?? Array.Empty<WheelCollider?>()) PrefetchTransform(wc, 2);
                break;
        }
    }

    /// <summary>The yaw-only rotation of Euler (0, steer, 0), without the two turns about zero angles.</summary>
    private static Quaternion SteerRotation(float steerDegrees) =>
        Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerDegrees * MathUtil.Deg2Rad));

    /// <summary>Puts a wheel model where its collider's wheel is; a model beside the collider is posed in their parent's space.</summary>
    private static void PoseWheel(WheelCollider wc, Transform model)
    {
        if (model.Parent == wc.Transform.Parent && wc.GetLocalPose(out var local, out var localRot))
        {
            if (model.LocalPosition != local) model.LocalPosition = local;
            if (model.LocalRotation != localRot) model.LocalRotation = localRot;
            return;
        }
        wc.GetWorldPose(out var pos, out var rot);
        model.SetPositionAndRotation(pos, rot);
    }

    private static void CopyRotation(Transform from, Transform to)
    {
        if (from.Parent == to.Parent) to.LocalRotation = from.LocalRotation;
        else to.Rotation = from.Rotation;
    }

    /// <summary>Raises the speed limit by half for a while; a second call during it changes nothing.</summary>
    public void ScareCar()
    {
        if (isScared) return;
        carSetting.limitSpeed = defaultSpeedLimit * ScareFactor;
        isScared = true;
        Invoke(nameof(DisableScared), ScareSeconds);
    }

    public void DisableScared()
    {
        isScared = false;
        carSetting.limitSpeed = defaultSpeedLimit;
    }

    // ---------------- authoring set-up of a template ----------------

    /// <summary>Finds the wheel models by name, adds body, ray origin and wheel colliders, and derives steering and centre of mass.</summary>
    public void Configure()
    {
        var w = wheelsTransforms;
        w.frontRight = GetTransformWheel("FR");
        w.frontLeft = GetTransformWheel("FL");
        w.backRight = GetTransformWheel("RR");
        w.backLeft = GetTransformWheel("RL");
        if (w.backRight2 == null || w.backLeft2 == null)
        {
            w.backRight2 ??= DirectChild("BR2");
            w.backLeft2 ??= DirectChild("BL2");
        }
        if (w.frontRight == null || w.frontLeft == null || w.backRight == null || w.backLeft == null)
        {
            Log.Info($"traffic car {Name}: a wheel model (FR, FL, RR, RL) is missing; not configured");
            return;
        }

        var body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        if (body.Mass < 4000f) body.Mass = 4000f;

        var ray = DirectChild(RayOriginName);
        if (ray != null) mRayC ??= ray;
        else
        {
            var o = new SceneObject(RayOriginName, Transform);
            o.Transform.LocalPosition = new Vector3(0f, 0.5f, w.frontRight.LocalPosition.Z + 0.6f);
            mRayC = o.Transform;
        }

        float wheelBase = Vector3.Distance(w.frontRight.Position, w.backRight.Position);
        carSetting.maxSteerAngle = MathF.Truncate(Math.Clamp(wheelBase * 12f, 35f, 72f));

        wheel = new Transform?[] { w.frontRight, w.frontLeft, w.backRight, w.backLeft };
        for (int i = 0; i < 4; i++) wCollider[i] = SetWheelComponent(i);

        var sum = Vector3.Zero;
        for (int i = 0; i < 4; i++)
            sum += Transform.InverseTransformPoint(wheel[i]!.Position) - new Vector3(0f, wCollider[i]!.Radius, 0f);
        shiftCentre = sum / 4f;
    }

    public WheelCollider SetWheelComponent(int i)
    {
        var model = wheel[i]!;
        string name = model.SceneObject.Name + ColliderSuffix;
        var old = DirectChild(name);
        if (old != null)
        {
            old.SetParent(null, true);
            SceneObject.Destroy(old.SceneObject);
        }
        var holder = new SceneObject(name, Transform);
        holder.Transform.Position = model.Position;
        holder.Transform.Rotation = Transform.Rotation;
        var wc = holder.AddComponent<WheelCollider>();
        var spring = wc.SuspensionSpring;
        spring.Spring = carSetting.springs;
        spring.Damper = carSetting.dampers;
        wc.SuspensionSpring = spring;
        wc.SuspensionDistance = 0.05f;
        var filter = model.SceneObject.GetComponentInChildren<MeshFilter>(includeInactive: true);
        float size = filter?.SharedMesh?.Bounds.Size.Z ?? 0.7f;
        wc.Radius = size * model.LocalScale.Z * 0.5f;
        wc.Mass = 1500f;
        return wc;
    }

    public Transform? GetTransformWheel(string name)
    {
        foreach (var c in Transform.Children)
            if (c.SceneObject.Name.EndsWith(name, StringComparison.Ordinal)) return c;
        return null;
    }

    private Transform? DirectChild(string name)
    {
        foreach (var c in Transform.Children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }
}
