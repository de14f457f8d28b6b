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
    /// <summary>Reach of the obstacle ray; cast from the fleet's worker threads, so it stays a short (shape-grid) ray.</summary>
    public const float RayLength = 8f;
    /// <summary>How far behind the ray origin the ray starts, inside the car's own body.</summary>
    public const float RayBack = 1.2f;
    public const float ObstacleDemand = 6000f;
    public const float PassDistance = 5f;
    public const float StuckAfter = 2f;
    public const float BackOutFor = 1f;
    /// <summary>Reverse speed, km/h, at which a back-out's drive has faded out.</summary>
    public const float BackOutKmh = 5f;
    public const float RemoveAfter = 60f;
    public const float ScareFactor = 1.5f;
    public const float ScareSeconds = 10f;
    public const float StepSeconds = 0.02f;

    // The step state lives in the fleet's array while the car drives, in the car's own one-slot array otherwise;
    // these read and write wherever it is.
    private readonly TrafficCarState[] _own = new TrafficCarState[1];
    private TrafficCarState[] _store;
    private int _slot;
    private Transform[] _nodes = Array.Empty<Transform>();

    public TrafficCar() => _store = _own;

    private ref TrafficCarState S => ref _store[_slot];

    public float timeStoped { get => S.timeStoped; set => S.timeStoped = value; }
    public SceneObject? path;
    public SceneObject? atualWay;
    public Transform? mRayC;
    public Transform?[] wheel = new Transform?[4];
    public WheelCollider?[] wCollider = new WheelCollider?[4];
    public int countWays { get => S.countWays; set => S.countWays = value; }
    public Transform[] nodes { get => _nodes; set { _nodes = value; AimAtNode(); } }
    public int currentNode { get => S.currentNode; set { S.currentNode = value; AimAtNode(); } }
    public float distance { get => S.distance; set => S.distance = value; }
    public float steer { get => S.steer; set => S.steer = value; }
    public float speed { get => S.speed; set => S.speed = value; }
    public float brake { get => S.brake; set { S.brake = value; WatchHorn(); } }
    public float motorTorque { get => S.motorTorque; set => S.motorTorque = value; }
    public float waitTimeDelta { get => S.waitTimeDelta; set => S.waitTimeDelta = value; }
    public float waitTime { get => S.waitTime; set => S.waitTime = value; }
    public Vector3 steerCurAngle = Vector3.Zero;
    public Rigidbody? myRigidbody;
    public KeltoWaypointsContainer? atualWayScript;
    public Vector3 relativeVector { get => S.relativeVector; set => S.relativeVector = value; }
    public CarWheelsTransform wheelsTransforms = new();
    public bool isStuck { get => S.isStuck; set => S.isStuck = value; }
    public bool isScared;
    public float defaultSpeedLimit;
    public float rikvercTimerDelta { get => S.rikvercTimerDelta; set => S.rikvercTimerDelta = value; }
    public CarSetting carSetting = new();
    public Vector3 shiftCentre = new(0f, -0.05f, 0f);
    public float iRC { get => S.iRC; set => S.iRC = value; }

    private bool _removed;
    private bool _driving;
    // Set while the step runs on a worker thread: what touches the run's shared state waits in _after.
    private bool _defer;
    private AfterStep _after;

    /// <summary>What a step on a worker thread leaves to be done on the frame thread, in the cars' order.</summary>
    private struct AfterStep
    {
        public bool NextWay, DrawWait, Removed, BackOut, Horn, Refile, Unfile;
        public long PoseCell;
        public Exception? Failure;
    }
    private TrafficFleet? _fleet;

    private TrafficFleet Fleet => _fleet ??= TrafficFleet.Of(SceneObject.World);

    internal bool InFleet => _store != _own;
    internal int Slot => _slot;
    internal TrafficCarState OwnState => _own[0];

    internal void Attach(TrafficCarState[] store, int slot)
    {
        _store = store;
        _slot = slot;
    }

    internal void Detach(in TrafficCarState state)
    {
        _own[0] = state;
        _store = _own;
        _slot = 0;
    }

    // The step reads the target's position from the state rather than through the waypoint's transform.
    private void AimAtNode()
    {
        ref var st = ref S;
        st.target = (uint)st.currentNode < (uint)_nodes.Length ? _nodes[st.currentNode].Position : Vector3.Zero;
    }

    /// <summary>Cars that removed themselves after standing still too long, since the last spawn.</summary>
    public static int RemovedStuck { get; set; }

    /// <summary>Back-out manoeuvres begun by any car, counted for the run report.</summary>
    public static int BackOuts { get; set; }

    public float BrakeForce => brake;

    protected override void Start()
    {
        _begun = true;
        WatchHorn(); // a brake written before the car was on its object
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
        Fleet.Add(this);
        _ = Poses;
        defaultSpeedLimit = carSetting.limitSpeed;
    }

    // A switched-off car neither drives nor counts its standing time, so culling never gets it removed.
    protected override void OnDisable()
    {
        if (_driving) Fleet.Remove(this);
    }

    protected override void OnEnable()
    {
        if (_driving) Fleet.Add(this);
        // it may have been put anywhere while off: looked at every frame until its next step files it again
        if (_poseKept) Poses.FileEverywhere(this);
    }

    protected override void OnDestroy()
    {
        if (PoseFiled) Poses.Unfile(this);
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
        _nodes = atualWay == null ? Array.Empty<Transform>() : WaypointsOf(atualWay.Transform);
        ref var st = ref S;
        st.currentNode = 0;
        st.countWays = _nodes.Length;
        AimAtNode();
    }

    // A segment's waypoints as an array, shared by the cars on it: thousands of cars change segments every few
    // seconds, and the children of a built segment do not change (checked, so one that did gets a fresh array).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Transform, Transform[]> Waypoints = new();

    private static Transform[] WaypointsOf(Transform segment)
    {
        var children = segment.Children;
        if (Waypoints.TryGetValue(segment, out var kept) && Same(kept, children)) return kept;
        var nodes = children.ToArray();
        Waypoints.AddOrUpdate(segment, nodes);
        return nodes;
    }

    private static bool Same(Transform[] kept, IReadOnlyList<Transform> children)
    {
        if (kept.Length != children.Count) return false;
        for (int i = 0; i < kept.Length; i++)
            if (kept[i] != children[i]) return false;
        return true;
    }

    public void VerificaPoints()
    {
        ref var st = ref S;
        if (st.distance < PassDistance)
        {
            if (st.currentNode < st.countWays - 1)
            {
                st.currentNode++;
                AimAtNode();
            }
            else
            {
                var next = atualWayScript?.nextWay;
                if (next != null && next.Count > 0)
                {
                    // the rest of the step reads nothing of the way: it is drawn, and the distance taken, afterwards
                    if (_defer)
                    {
                        _after.NextWay = true;
                        return;
                    }
                    TakeNextWay(next);
                }
                // A dead end keeps heading for the last waypoint; the stuck timer clears the car in the end.
            }
        }
        if (st.countWays > 0) st.distance = Vector3.Distance(Transform.Position, st.target);
    }

    private void TakeNextWay(List<SceneObject> next)
    {
        int index = Rand.Range(0, next.Count);
        atualWay = next[index];
        atualWayScript = atualWay.GetComponent<KeltoWaypointsContainer>();
        DefineNewPath();
    }

    public float FixedRaycasts()
    {
        ref var st = ref S;
        st.waitTimeDelta += Time.DeltaTime;
        // Still waiting: no obstacle this time. At frame rates above 50 Hz that lets about a quarter of the decisions
        // go without a brake, so a queued car creeps up now and then instead of standing long enough to back out.
        if (st.waitTimeDelta < st.waitTime) return 0f;
        st.waitTimeDelta = 0f;
        // nothing in this step reads the new wait
        if (_defer) _after.DrawWait = true;
        else st.waitTime = Rand.Range(0.006f, 0.02f);
        if (st.isStuck || mRayC == null) return 0f;
        mRayC.LocalRotation = SteerRotation(st.steer);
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
        ref var st = ref S;
        if (st.countWays == 0) return;
        var s = carSetting;
        var tr = Transform;
        var body = myRigidbody;
        st.relativeVector = tr.InverseTransformPoint(st.target);
        float len = st.relativeVector.Length();
        st.steer = len > 1e-6f ? st.relativeVector.X / len * s.maxSteerAngle : 0f;
        var velocity = body != null ? body.Velocity : Vector3.Zero;
        st.speed = body != null ? velocity.Length() * 3.6f : 0f;
        // The drive fades out as the car nears its limit going forwards. Still rolling backwards after backing out,
        // the car gets full drive: reading its reverse speed as forward speed, it would coast on backwards near the
        // limit while steering for the waypoint ahead, and spin off the road (measured: fewer cars off their lanes
        // and fewer back-outs than with the fade applied to the reverse speed).
        float forwardSpeed = body != null && Vector3.Dot(velocity, tr.Forward) < 0f ? 0f : st.speed;
        // The ray origin is turned with the steering where the ray is cast (FixedRaycasts), not on every step.
        VerificaPoints();

        st.iRC += 1;
        if (st.iRC >= 6)
        {
            float demand = FixedRaycasts();
            st.brake = demand;
            st.iRC = 0;
        }

        if (st.speed < 1f)
        {
            st.timeStoped += Time.DeltaTime;
            if (st.timeStoped > RemoveAfter && !_removed)
            {
                _removed = true;
                if (_defer) _after.Removed = true;
                else
                {
                    RemovedStuck++;
                    SceneObject.Destroy(SceneObject);
                }
            }
        }
        else st.timeStoped = 0f;

        if (!st.isStuck)
        {
            float o = OverspeedDemand(st.speed, s.limitSpeed);
            if (o > st.brake) st.brake = o;
            float drive = DriveTorque(forwardSpeed, s.limitSpeed, s.carPower);
            float brakeTorque = st.brake * s.brakePower;
            for (int i = 0; i < 4; i++)
            {
                var wc = wCollider[i];
                if (wc != null)
                {
                    if (st.brake == 0f) wc.BrakeTorque = 0f;
                    else
                    {
                        wc.MotorTorque = 0f;
                        wc.BrakeTorque = brakeTorque;
                    }
                }
                if (i < 2)
                {
                    st.motorTorque = drive;
                    if (st.timeStoped > StuckAfter && !st.isStuck)
                    {
                        st.isStuck = true;
                        if (_defer) _after.BackOut = true;
                        else BackOuts++;
                    }
                    if (wc != null)
                    {
                        wc.MotorTorque = drive;
                        wc.SteerAngle = st.steer;
                    }
                }
            }
            PoseModels(st.steer);
        }

        if (st.isStuck)
        {
            // Full reverse for the whole second reached 25-37 km/h and rammed the queue behind; the reverse fades
            // out at a walking pace, as the forward drive does at the limit.
            float reverseKmh = body != null && Vector3.Dot(velocity, tr.Forward) < 0f ? st.speed : 0f;
            st.motorTorque = -DriveTorque(reverseKmh, BackOutKmh, s.carPower);
            foreach (var wc in wCollider)
            {
                if (wc == null) continue;
                wc.MotorTorque = st.motorTorque;
                wc.SteerAngle = 0f;
                wc.BrakeTorque = 0f;
            }
            st.rikvercTimerDelta += Time.DeltaTime;
            if (st.rikvercTimerDelta > BackOutFor)
            {
                st.isStuck = false;
                st.rikvercTimerDelta = 0f;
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

    /// <summary>
    /// The step as <see cref="MoveCar"/> takes it, safe on a worker thread beside other cars' steps (it writes only this
    /// car's own state and objects, and reads the world); the draws from the run's random sequence, the counters, the
    /// destroy and a failure's log line wait for <see cref="FinishStep"/>, which the frame thread calls in car order.
    /// </summary>
    /// <returns>Whether anything waits for <see cref="FinishStep"/>.</returns>
    internal bool MoveCarShared()
    {
        _defer = true;
        try { MoveCar(); }
        catch (Exception e) { _after.Failure = e; }
        finally { _defer = false; }
        if (HornDue) _after.Horn = true;
        var a = _after;
        return a.NextWay || a.DrawWait || a.Removed || a.BackOut || a.Horn || a.Refile || a.Unfile || a.Failure != null;
    }

    /// <summary>Does what <see cref="MoveCarShared"/> left, in the order the step would have done it.</summary>
    internal void FinishStep()
    {
        var a = _after;
        _after = default;
        if (a.NextWay && atualWayScript?.nextWay is { Count: > 0 } next)
        {
            TakeNextWay(next);
            ref var st = ref S;
            if (st.countWays > 0) st.distance = Vector3.Distance(Transform.Position, st.target);
        }
        if (a.DrawWait) S.waitTime = Rand.Range(0.006f, 0.02f);
        if (a.Removed)
        {
            RemovedStuck++;
            SceneObject.Destroy(SceneObject);
        }
        if (a.BackOut) BackOuts++;
        if (a.Failure != null) Log.Error($"TrafficCar.MoveCar failed: {a.Failure}");
        if (a.Horn) WatchHorn();
        if (a.Unfile) Poses.Unfile(this);
        if (a.Refile) Poses.File(this, a.PoseCell, Transform.Position.Y, SightRadius, _sightLargest);
    }

    private bool HornDue
    {
        get
        {
            ref var st = ref S;
            return !st.hornListed && TrafficCarHorn.ActsOn(st.hornOn, st.brake);
        }
    }

    /// <summary>Lists the car's horn for the next tick when its brake is one the horn acts on (frame thread).</summary>
    internal void WatchHorn()
    {
        if (_begun && HornDue) Fleet.ListHorn(this);
    }

    /// <summary>Ticks the car's horn; false while it cannot tick yet (not started, switched off), to stay listed.</summary>
    internal bool TickHorn()
    {
        _horn ??= GetComponent<TrafficCarHorn>();
        ref var st = ref S;
        if (_horn == null || _horn.IsDestroyed)
        {
            st.hornListed = false;
            return true;
        }
        if (!_horn.HasStarted || !_horn.IsActiveAndEnabled) return false;
        _horn.Tick();
        st.hornOn = _horn.isPlaying;
        st.hornListed = false;
        return true;
    }

    internal void MarkHornListed() => S.hornListed = true;

    private TrafficCarHorn? _horn;
    private bool _begun;
    internal int HornOrder => (_horn ??= GetComponent<TrafficCarHorn>())?.Order ?? 0;

    /// <summary>The yaw-only rotation of Euler (0, steer, 0), without the two turns about zero angles.</summary>
    private static Quaternion SteerRotation(float steerDegrees) =>
        Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerDegrees * MathUtil.Deg2Rad));

    // The wheel pose of the last step, kept while no camera could draw the car (TrafficWheelPoses).
    private readonly WheelPose[] _keptPose = new WheelPose[4];
    private float _keptSteer;
    private bool _poseKept;
    private float _sightRadius = -1f, _sightLargest;
    private TrafficWheelPoses? _poses;

    private TrafficWheelPoses Poses => _poses ??= TrafficWheelPoses.Of(SceneObject.World);

    // Where TrafficWheelPoses has the car filed while it keeps a pose: the cell's key and the place in its list.
    internal bool PoseFiled;
    internal long PoseCell;
    internal int PoseIndex;

    /// <summary>Poses the wheel models (and a steering wheel) for this step, or keeps the pose for when a camera could draw them.</summary>
    private void PoseModels(float steer)
    {
        bool later = true;
        for (int i = 0; i < 4; i++)
        {
            var wc = wCollider[i];
            var model = wheel[i];
            if (wc == null || model == null) continue;
            _keptPose[i] = wc.Pose;
            // only the pose in the parent's space can be taken later: a world pose moves with the car
            var parent = model.Parent;
            if (parent != wc.Transform.Parent || (parent != null && parent.LossyScale != Vector3.One)) later = false;
        }
        _keptSteer = steer;
        var at = Transform.Position;
        if (later && !Poses.Sight.MaySee(at, SightRadius, _sightLargest))
        {
            _poseKept = true;
            long cell = TrafficWheelPoses.Key(at);
            if (PoseFiled && PoseCell == cell) return;
            if (_defer)
            {
                _after.Refile = true;
                _after.PoseCell = cell;
            }
            else Poses.File(this, cell, at.Y, SightRadius, _sightLargest);
            return;
        }
        ApplyPose();
    }

    /// <summary>At the end of a frame: poses the models from the kept pose if the car could now be drawn.</summary>
    internal bool CatchUpPose(in DrawSight sight)
    {
        if (!_poseKept || !SceneObject.ActiveInHierarchy || !sight.MaySee(Transform.Position, SightRadius, _sightLargest)) return false;
        ApplyPose();
        return true;
    }

    private void ApplyPose()
    {
        _poseKept = false;
        if (PoseFiled)
        {
            if (_defer) _after.Unfile = true;
            else Poses.Unfile(this);
        }
        for (int i = 0; i < 4; i++)
        {
            var wc = wCollider[i];
            var model = wheel[i];
            if (wc != null && model != null) PoseWheel(wc, model, _keptPose[i]);
        }
        var w = wheelsTransforms;
        if (w.backRight2 != null && w.backRight != null)
        {
            CopyRotation(w.backRight, w.backRight2);
            if (w.backLeft2 != null) CopyRotation(w.backRight, w.backLeft2);
        }
        var s = carSetting;
        if (s.carSteer != null)
            s.carSteer.LocalEulerAngles = new Vector3(steerCurAngle.X, steerCurAngle.Y, steerCurAngle.Z - _keptSteer);
    }

    /// <summary>
    /// A sphere about the car's origin holding every box the renderer could draw of its wheel models, and the
    /// longest such box's half-diagonal, however the wheels turn (worked out once, from the models as built).
    /// </summary>
    private float SightRadius
    {
        get
        {
            if (_sightRadius >= 0f) return _sightRadius;
            var origin = Transform.Position;
            float radius = 0f, largest = 0f;
            void Take(Transform? model)
            {
                if (model == null) return;
                foreach (var f in model.SceneObject.GetComponentsInChildren<MeshFilter>(includeInactive: true))
                {
                    if (f.SharedMesh is not { } mesh) continue;
                    var scale = Vector3.Abs(f.Transform.LossyScale);
                    float k = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                    // a box turned any way stays within sqrt(3) of its half-diagonal on every axis
                    float e = mesh.Bounds.Extents.Length() * k * MathF.Sqrt(3f);
                    float r = Vector3.Distance(f.Transform.Position, origin) + mesh.Bounds.Center.Length() * k + e;
                    largest = MathF.Max(largest, e);
                    radius = MathF.Max(radius, r);
                }
            }
            foreach (var model in wheel) Take(model);
            Take(wheelsTransforms.backRight2);
            Take(wheelsTransforms.backLeft2);
            Take(carSetting.carSteer);
            // room for the suspension's travel
            _sightRadius = radius + 0.5f;
            _sightLargest = largest;
            return _sightRadius;
        }
    }

    /// <summary>Puts a wheel model where its collider's wheel was at <paramref name="pose"/>; a model beside the collider is posed in their parent's space.</summary>
    private static void PoseWheel(WheelCollider wc, Transform model, in WheelPose pose)
    {
        if (model.Parent == wc.Transform.Parent && wc.GetLocalPose(pose, out var local, out var localRot))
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
