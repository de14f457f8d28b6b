using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CityDrive.Engine;

/// <summary>
/// The physics of a world, stepped once per fixed step by the frame loop: rigid bodies and colliders on Jitter2,
/// trigger volumes, collision reports, ray casts, wheel colliders and character bodies.
/// </summary>
public sealed class PhysicsWorld
{
    private const float DefaultFriction = 0.5f;

    private readonly JWorld _world = new();
    private readonly List<Rigidbody> _bodies = new();
    // the bodies the step visits: dynamic ones every step, kinematic ones only after code moved them
    private readonly List<Rigidbody> _dynamic = new();
    private readonly List<Rigidbody> _movedKinematic = new();
    private bool _carsStale = true;
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Rigidbody> _contactBodies = new();
    private readonly List<Rigidbody> _cars = new();
    private readonly WheelRay _serialRay = new();
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _carBatch;
    private float _wheelDt;
    private int _staticShapesSinceOptimize;
    private int _staticCursor;
    private const int StaticChecksPerStep = 64;
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly ContactFilter _filter;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly ContactTracker _contacts;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private int _rayMask;
    private bool _rayHitTriggers;
    private JBody? _rayIgnore;
    private int _stepIndex;
    private readonly ShapeGrid _staticGrid = new();
    private readonly MovingShapeGrid _movingGrid = new();
    private bool _staticGridStale = true;
    // stale: bodies or volumes came or went (file all again); moved: something may have moved (refile the movers)
    private bool _movingGridStale = true;
    private bool _movingGridMoved = true;
    // code moved a kinematic body, a trigger volume or a static: the grid's resting shapes are looked at too
    private bool _restingMoved;
    private readonly List<RigidBodyShape> _movingScratch = new();
    [ThreadStatic] private static List<ShapeGrid.Entry>? _rayFound;

    /// <summary>Rays up to this long ask the shape grids; longer ones walk the tree.</summary>
    internal const float GridRayLimit = 64f;

    /// <summary>Short queries go through the shape grids; off, they walk the tree (tests compare the two).</summary>
    internal bool UseShapeGrid { get; set; } = true;

    internal PhysicsWorld(World world)
    {
        World = world;
        _world.Gravity = PhysicsMath.J(_gravity);
        _world.SubstepCount = 1;
        _filter = new ContactFilter(this, _world.NarrowPhaseFilter);
        _world.NarrowPhaseFilter = _filter;
        _world.DynamicTree.Filter = PairFilter.Keep;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _contacts = new ContactTracker(this);
        _carBatch = ComputeCars;
        MultiThreaded = Settings.GetBool("physics.threads", false);
        RunReport.AddSection("physics", Report);
    }

    private Dictionary<string, object?> Report()
    {
        double ms = System.Diagnostics.Stopwatch.Frequency / 1000.0 * Math.Max(_stepIndex, 1);
        int asleep = 0;
        foreach (var rb in _cars) if (rb.Body is { IsActive: false }) asleep++;
        return new Dictionary<string, object?>
        {
            ["steps"] = _stepIndex,
            ["msPerStep"] = Math.Round((Timing.Sync + Timing.Wheels + Timing.Jitter) / ms, 3),
            ["wheelsMsPerStep"] = Math.Round(Timing.Wheels / ms, 3),
            ["jitterMsPerStep"] = Math.Round(Timing.Jitter / ms, 3),
            ["slowestStepMs"] = Math.Round(Timing.Slowest * 1000.0 / System.Diagnostics.Stopwatch.Frequency, 3),
            ["bodies"] = _bodies.Count,
            ["cars"] = _cars.Count,
            ["carsAsleep"] = asleep,
            ["staticColliders"] = _statics.Count,
            ["triggers"] = _triggers.Count,
            ["multiThreaded"] = MultiThreaded,
        };
    }

    private void ComputeCars(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var ray = WheelRay.ForThread;
        for (int i = batch.Start; i < batch.End; i++) WheelPhysics.Compute(this, _cars[i], ray, _wheelDt);
    }

    /// <summary>
    /// Computes the cars' wheels on Jitter2's worker threads (the world step itself stays on the frame thread).
    /// Off by default (setting "physics.threads"); worth it with hundreds of active cars.
    /// </summary>
    public bool MultiThreaded { get; set; }

    public World World { get; }

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = PhysicsMath.J(value); }
    }

    /// <summary>Bytes Jitter2's own step allocated on this thread so far (new contact pairs), for the benchmark.</summary>
    public long JitterAllocatedBytes { get; private set; }

    /// <summary>Steps taken so far.</summary>
    public int StepCount => _stepIndex;

    internal JWorld JitterWorld => _world;

    internal int StepIndex => _stepIndex;

    // ---------------- rigid bodies ----------------

    internal void AddRigidbody(Rigidbody rb) => RefreshRigidbody(rb);

    internal void RemoveRigidbody(Rigidbody rb)
    {
        DropBody(rb);
        // its colliders become static (or go away with it)
        foreach (var c in rb.Colliders.ToArray()) { c.HeldBy = null; RefreshCollider(c); }
        foreach (var w in rb.Wheels) w.AttachedRigidbody = null;
        rb.Colliders.Clear();
        rb.Wheels.Clear();
    }

    internal void RigidbodyActivityChanged(Rigidbody rb) => RefreshRigidbody(rb);

    private static bool Participates(Rigidbody rb) => rb.Created && !rb.IsDestroyed && rb.SceneObject.ActiveInHierarchy;

    private void RefreshRigidbody(Rigidbody rb)
    {
        bool want = Participates(rb);
        if (!want) { DropBody(rb); return; }
        if (rb.Body != null) return;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Friction = DefaultFriction;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.CollisionDetection == CollisionDetectionMode.Continuous;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.Body = body;
        _bodies.Add(rb);
        Track(rb);
        if (rb.Wheels.Count > 0) ConfigureCar(body);
        // gather the colliders below it that belong to it (they may have been created first, as static ones)
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (FindRigidbody(c) == rb) RefreshCollider(c);
        MarkDirty(rb);
        RebuildDirty();
    }

    /// <summary>The wheel code decides when a car rests; Jitter's own sleep would freeze a slowly rolling car.</summary>
    private static void ConfigureCar(JBody body) => body.DeactivationThreshold = (0.02f, 0.02f);

    private void DropBody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        _world.Remove(rb.Body);
        rb.Body = null;
        _movingGridStale = true;
        rb.ShapeOwners.Clear();
        _bodies.Remove(rb);
        Untrack(rb);
        _dirtyBodies.Remove(rb);
        rb.ShapesDirty = false;
    }

    private void MarkDirty(Rigidbody rb)
    {
        if (rb.ShapesDirty) return;
        rb.ShapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    internal void RebuildBody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        MarkDirty(rb);
        RebuildDirty();
    }

    private void RebuildDirty()
    {
        for (int i = 0; i < _dirtyBodies.Count; i++) BuildShapes(_dirtyBodies[i]);
        _dirtyBodies.Clear();
    }

    /// <summary>Puts the shapes of a body's colliders in place around its centre of mass and sets mass and inertia.</summary>
    private void BuildShapes(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        _movingGridStale = true;
        var body = rb.Body;
        if (body == null) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        var invRot = Quaternion.Inverse(rot);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        rb.ShapeOwners.Clear();

        // raw shapes and their poses in the body object's (unscaled) frame
        var parts = new List<(Collider C, RigidBodyShape S, Vector3 Pos, Quaternion Rot, float Mass)>();
        foreach (var c in rb.Colliders)
        {
            if (!c.Participates || c.IsTrigger) continue;
            var ct = c.Transform;
            var scale = ct.LossyScale;
            RigidBodyShape? shape = c is MeshCollider mc ? mc.CreateConvexShape(scale) : c.CreateShape(scale);
            if (shape == null) continue;
            var center = ct.TransformPoint(c.CenterOffset);
            var pos = Vector3.Transform(center - t.Position, invRot);
            var r = Quaternion.Normalize(invRot * ct.Rotation);
            shape.CalculateMassInertia(out _, out var shapeCom, out float m);
            pos += Vector3.Transform(PhysicsMath.V(shapeCom), r);
            parts.Add((c, shape, pos, r, MathF.Max(m, 1e-6f)));
        }

        // centre of mass: as set, or the mass-weighted middle of the shapes
        var lossy = t.LossyScale;
        Vector3 com;
        if (rb.CenterOfMassSet || parts.Count == 0) com = rb.CenterOfMass * lossy;
        else
        {
            Vector3 sum = Vector3.Zero;
            float total = 0f;
            foreach (var p in parts) { sum += p.Pos * p.Mass; total += p.Mass; }
            com = sum / total;
            rb.SetAutoCenterOfMass(com / SafeScale(lossy));
        }

        _shapeScratch.Clear();
        foreach (var p in parts)
        {
            p.S.CalculateMassInertia(out _, out var shapeCom, out _);
            // the shape's own centre sits at p.Pos; its origin is that minus the rotated centre offset
            var origin = p.Pos - Vector3.Transform(PhysicsMath.V(shapeCom), p.Rot) - com;
            var m = JMatrix.CreateFromQuaternion(PhysicsMath.J(p.Rot));
            var cs = new ColliderShape(p.C, p.S, PhysicsMath.J(origin), m);
            _shapeScratch.Add(cs);
        }
        if (_shapeScratch.Count > 0) body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        foreach (var s in _shapeScratch) rb.ShapeOwners[s.ShapeId] = ((ColliderShape)s).Owner;
        _shapeScratch.Clear();

        var comWorld = t.Position + Vector3.Transform(com, rot);
        body.Position = PhysicsMath.J(comWorld);
        body.Orientation = PhysicsMath.J(rot);
        ApplyMass(rb);
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
        rb.SyncedStamp = Transform.LastStamp;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        if (body.Shapes.Count == 0)
        {
            // no shape yet: a unit sphere's inertia
            var inertia = JSymmetricMatrix.Identity * (0.4f * rb.Mass * 0.25f);
            body.SetMassInertia(in inertia, rb.Mass, false);
        }
        else body.SetMassInertia(rb.Mass);
    }

    private void Track(Rigidbody rb)
    {
        _carsStale = true;
        if (!rb.IsKinematic) { _dynamic.Add(rb); return; }
        // a kinematic body has no velocity, pending force or sleep of its own while it stays kinematic
        rb.PreStepVelocity = rb.PreStepAngularVelocity = Vector3.Zero;
        rb.RecentVelocity = rb.RecentAngularVelocity = Vector3.Zero;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        rb.SleepRequested = false;
        rb.Transform.Watch(rb);
        // whatever code did before it was watched is looked at once
        NoteKinematicMoved(rb);
    }

    private void Untrack(Rigidbody rb)
    {
        _carsStale = true;
        _dynamic.Remove(rb);
        rb.Transform.Watch(null);
    }

    internal void NoteKinematicMoved(Rigidbody rb)
    {
        rb.PoseWritten = true;
        _movedKinematic.Add(rb);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        Untrack(rb);
        Track(rb);
        // a body made dynamic moves in the step from now on (one made kinematic is merely looked at needlessly)
        if (!rb.IsKinematic) _movingGrid.NowMoving(body);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // pairs are kept or dropped by motion type when found: find this body's again
        foreach (var shape in body.Shapes) _world.DynamicTree.Update(shape);
        if (!rb.IsKinematic)
        {
            ApplyMass(rb);
            body.AffectedByGravity = rb.UseGravity;
            body.SetActivationState(true);
        }
        else
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Places the body where code put the object.</summary>
    internal void TeleportBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        if (rb.IsKinematic) _restingMoved = true;
        else _movingGridMoved = true;
        body.Orientation = PhysicsMath.J(rot);
        body.Position = PhysicsMath.J(t.Position + Vector3.Transform(rb.CenterOfMass * t.LossyScale, rot));
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
        rb.SyncedStamp = Transform.LastStamp;
        if (!rb.IsKinematic) body.SetActivationState(true);
    }

    // ---------------- colliders ----------------

    internal void AddCollider(Collider c) => RefreshCollider(c);

    internal void RemoveCollider(Collider c)
    {
        Detach(c);
        _contacts.Forget(c);
    }

    internal void RebuildCollider(Collider c) => RefreshCollider(c);

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    private void RefreshCollider(Collider c)
    {
        Detach(c);
        var rb = FindRigidbody(c);
        c.AttachedRigidbody = rb;
        if (!c.Participates) { _contacts.Forget(c); return; }
        if (c is WheelCollider wheel)
        {
            if (rb != null && !rb.Wheels.Contains(wheel)) { rb.Wheels.Add(wheel); _carsStale = true; }
            if (rb?.Body != null) ConfigureCar(rb.Body);
            wheel.HeldBy = rb;
            return;
        }
        if (rb != null && !c.IsTrigger)
        {
            c.HeldBy = rb;
            if (!rb.Colliders.Contains(c)) rb.Colliders.Add(c);
            if (rb.Body != null) MarkDirty(rb);
            return;
        }
        CreateOwnBody(c, rb);
    }

    private void Detach(Collider c)
    {
        if (c.HeldBy is Rigidbody holder)
        {
            holder.Colliders.Remove(c);
            if (c is WheelCollider w && holder.Wheels.Remove(w)) _carsStale = true;
            if (holder.Body != null) MarkDirty(holder);
            c.HeldBy = null;
        }
        if (c.OwnBody != null)
        {
            _world.Remove(c.OwnBody);
            c.OwnBody = null;
            if (_statics.Contains(c) && !c.OwnBodyMoved) _staticGridStale = true;
            _movingGridStale = true;
            _triggers.Remove(c);
            _statics.Remove(c);
        }
    }

    /// <summary>A static collider, or a trigger volume (kinematic, following its rigid body when it has one).</summary>
    private void CreateOwnBody(Collider c, Rigidbody? rb)
    {
        var ct = c.Transform;
        var scale = ct.LossyScale;
        _shapeScratch.Clear();
        if (c is MeshCollider mc)
        {
            if (mc.Convex || c.IsTrigger)
            {
                var hull = mc.CreateConvexShape(scale);
                if (hull != null) _shapeScratch.Add(hull);
            }
            else
            {
                var mesh = mc.CreateTriangleMesh(scale);
                if (mesh != null) _shapeScratch.AddRange(TriangleShape.CreateAllShapes(mesh));
            }
        }
        else
        {
            var shape = c.CreateShape(scale);
            if (shape != null)
            {
                var center = c.CenterOffset * scale;
                _shapeScratch.Add(center == Vector3.Zero ? shape : new TransformedShape(shape, PhysicsMath.J(center)));
            }
        }
        if (_shapeScratch.Count == 0) return;

        var body = _world.CreateRigidBody();
        body.Tag = c;
        body.Friction = DefaultFriction;
        body.MotionType = c.IsTrigger && rb != null ? MotionType.Kinematic : MotionType.Static;
        body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        _staticShapesSinceOptimize += _shapeScratch.Count;
        _shapeScratch.Clear();
        c.OwnBody = body;
        c.OwnBodyMoved = false;
        PlaceOwnBody(c);
        if (c.IsTrigger) _triggers.Add(c);
        else _statics.Add(c);
        if (c.IsTrigger) _movingGridStale = true;
        else _staticGridStale = true;
    }

    private static void PlaceOwnBody(Collider c)
    {
        var body = c.OwnBody!;
        var t = c.Transform;
        c.OwnBodyPosition = t.Position;
        c.OwnBodyRotation = t.Rotation;
        c.OwnBodyStamp = Transform.LastStamp;
        body.Orientation = PhysicsMath.J(c.OwnBodyRotation);
        body.Position = PhysicsMath.J(c.OwnBodyPosition);
    }

    internal Bounds ColliderBounds(Collider c)
    {
        RebuildDirty();
        JBoundingBox box = default;
        bool any = false;
        if (c.OwnBody != null)
        {
            foreach (var s in c.OwnBody.Shapes) Grow(ref box, ref any, s.WorldBoundingBox);
        }
        else if (c.HeldBy?.Body is JBody body)
        {
            foreach (var s in body.Shapes)
                if (s is ColliderShape cs && cs.Owner == c) Grow(ref box, ref any, s.WorldBoundingBox);
        }
        if (!any) return new Bounds(c.Transform.Position, Vector3.Zero);
        return Bounds.FromMinMax(PhysicsMath.V(box.Min), PhysicsMath.V(box.Max));
    }

    private static void Grow(ref JBoundingBox box, ref bool any, in JBoundingBox add)
    {
        if (!any) { box = add; any = true; return; }
        box = new JBoundingBox(JVector.Min(box.Min, add.Min), JVector.Max(box.Max, add.Max));
    }

    /// <summary>The collider a shape belongs to.</summary>
    internal static Collider? OwnerOf(RigidBodyShape s) => s is ColliderShape cs ? cs.Owner : s.RigidBody?.Tag as Collider;

    /// <summary>The collider behind a shape id of a body (from contact data).</summary>
    internal static Collider? OwnerOf(JBody body, ulong shapeId)
    {
        if (body.Tag is Collider c) return c;
        if (body.Tag is Rigidbody rb && rb.ShapeOwners.TryGetValue(shapeId, out var owner)) return owner;
        return null;
    }

    // ---------------- the step ----------------

    internal void Step(float dt)
    {
        _stepIndex++;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        RebuildDirty();
        OptimizeTreeAfterLoad();

        // code may have moved objects: carry that to the bodies; remember velocities for impact strength
        for (int i = 0; i < _dynamic.Count; i++)
        {
            PrefetchBodies(_dynamic, i);
            var rb = _dynamic[i];
            var body = rb.Body!;
            var t = rb.Transform;
            // the world pose is worked out only for bodies whose transform (or a parent) was written since
            if (t.ChainStamp > rb.SyncedStamp)
            {
                if (t.Position != rb.SyncedPosition || t.Rotation != rb.SyncedRotation) TeleportBody(rb);
                rb.SyncedStamp = Transform.LastStamp;
            }
            rb.PreStepVelocity = PhysicsMath.V(body.Velocity);
            rb.PreStepAngularVelocity = PhysicsMath.V(body.AngularVelocity);
            rb.NoteRecentVelocity();
        }
        // kinematic bodies move only by code, never by velocity: only those code wrote to are placed again
        for (int i = 0; i < _movedKinematic.Count; i++)
        {
            var rb = _movedKinematic[i];
            rb.PoseWritten = false;
            if (rb.Body == null || !rb.IsKinematic) continue;
            var t = rb.Transform;
            if (t.Position != rb.SyncedPosition || t.Rotation != rb.SyncedRotation) TeleportBody(rb);
            rb.SyncedStamp = Transform.LastStamp;
        }
        _movedKinematic.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var c = _triggers[i];
            var t = c.Transform;
            if (t.ChainStamp <= c.OwnBodyStamp) continue;
            if (t.Position != c.OwnBodyPosition || t.Rotation != c.OwnBodyRotation) { PlaceOwnBody(c); _restingMoved = true; }
            c.OwnBodyStamp = Transform.LastStamp;
        }
        // static colliders are rarely moved by code: look at a few of them each step
        for (int i = 0, n = Math.Min(StaticChecksPerStep, _statics.Count); i < n; i++)
        {
            if (_staticCursor >= _statics.Count) _staticCursor = 0;
            var c = _statics[_staticCursor++];
            var t = c.Transform;
            if (t.ChainStamp <= c.OwnBodyStamp) continue;
            c.OwnBodyStamp = Transform.LastStamp;
            if (t.Position != c.OwnBodyPosition || t.Rotation != c.OwnBodyRotation)
            {
                PlaceOwnBody(c);
                // a static that moved once may move again: it leaves the static grid for the per-step one
                if (!c.OwnBodyMoved) { c.OwnBodyMoved = true; _staticGridStale = true; }
                _restingMoved = true;
            }
        }

        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_carsStale)
        {
            _carsStale = false;
            _cars.Clear();
            foreach (var rb in _dynamic)
                if (rb.Wheels.Count > 0) _cars.Add(rb);
        }
        _wheelDt = dt;
        if (_cars.Count > 0) RefreshGrids();
        if (MultiThreaded && _cars.Count >= 32)
        {
            int tasks = Math.Min(Jitter2.Parallelization.ThreadPool.Instance.ThreadCount * 4, _cars.Count / 8);
            Jitter2.Parallelization.Parallel.ForBatch(0, _cars.Count, Math.Max(tasks, 1), _carBatch, true);
        }
        else
        {
            for (int i = 0; i < _cars.Count; i++)
            {
                PrefetchCars(i);
                WheelPhysics.Compute(this, _cars[i], _serialRay, dt);
            }
        }
        for (int i = 0; i < _cars.Count; i++)
        {
            PrefetchBodies(_cars, i);
            WheelPhysics.Apply(_cars[i]);
        }

        for (int i = 0; i < _dynamic.Count; i++)
        {
            PrefetchBodies(_dynamic, i);
            var rb = _dynamic[i];
            ApplyPendingForces(rb, dt);
            ApplyDrag(rb, dt);
            LimitSpin(rb);
        }

        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        _filter.BeginStep(_stepIndex);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(dt, false);
        _movingGridMoved = true;
        JitterAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();

        for (int i = 0; i < _dynamic.Count; i++)
        {
            PrefetchBodies(_dynamic, i);
            var rb = _dynamic[i];
            var body = rb.Body!;
            // a body that fell asleep keeps its last tiny velocity; a resting body reads as still
            if (rb.SleepRequested || (!body.IsActive && (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)))
            {
                rb.SleepRequested = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            if (rb.IsKinematic || !body.IsActive) continue;
            var rot = Quaternion.Normalize(PhysicsMath.Q(body.Orientation));
            var t = rb.Transform;
            var position = PhysicsMath.V(body.Position) - Vector3.Transform(rb.CenterOfMass * t.LossyScale, rot);
            t.SetWorldPose(position, rot, out rb.SyncedPosition, out rb.SyncedRotation);
            rb.SyncedStamp = Transform.LastStamp;
        }

        _contacts.AfterStep(_stepIndex, _filter);
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        Timing.Sync += (t1 - t0) + (t4 - t3);
        Timing.Wheels += t2 - t1;
        Timing.Jitter += t3 - t2;
        if (t4 - t0 > Timing.Slowest) Timing.Slowest = t4 - t0;
    }

    /// <summary>
    /// Fetches what the wheels of the cars a few places ahead will read, each stage reading only what an earlier one
    /// fetched: the bodies' part (below), then the wheel list's array and the wheels, then the wheels' transforms and
    /// the grid cells under the car.
    /// </summary>
    private void PrefetchCars(int i)
    {
        PrefetchBodies(_cars, i);
        int n = _cars.Count;
        if (i + 6 < n) Prefetch.Object(_cars[i + 6].Wheels, 1);
        if (i + 5 < n)
        {
            var wheels = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cars[i + 5].Wheels);
            if (wheels.Length > 0) Prefetch.Data(ref wheels[0], 1);
        }
        if (i + 4 < n)
            foreach (var wc in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cars[i + 4].Wheels)) Prefetch.Object(wc, 12);
        // the grid cells under the car, by where its body is (data fetched two places earlier)
        for (int k = 1; k <= 3; k++)
        {
            if (i + k >= n || _cars[i + k].Body is not { } b) continue;
            ref readonly var p = ref b.Data.Position;
            _staticGrid.PrefetchCell(p.X, p.Z, 3 - k > 1 ? 1 : 3 - k);
            _movingGrid.PrefetchCell(p.X, p.Z, 3 - k);
        }
        if (i + 2 < n)
        {
            foreach (var wc in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cars[i + 2].Wheels))
            {
                Prefetch.Object(wc.Transform, 2);
                Prefetch.Object(wc.SceneObject, 1);
            }
        }
    }

    /// <summary>
    /// The passes over thousands of bodies: the body a few places ahead, then its physics body and transform, then the
    /// physics body's data.
    /// </summary>
    private static void PrefetchBodies(List<Rigidbody> bodies, int i)
    {
        int n = bodies.Count;
        if (i + 8 < n) Prefetch.Object(bodies[i + 8], 6);
        if (i + 6 < n)
        {
            var rb = bodies[i + 6];
            Prefetch.Body(rb, 0);
            Prefetch.Object(rb.Transform, 3);
        }
        if (i + 5 < n) Prefetch.Body(bodies[i + 5], 1);
    }

    /// <summary>Where step time went, in stopwatch ticks since start (benchmarks, run reports).</summary>
    public StepTiming Timing { get; } = new();

    public sealed class StepTiming
    {
        public long Sync;
        public long Wheels;
        public long Jitter;
        public long Slowest;
    }

    /// <summary>
    /// Shapes added one by one (a city of meshes and boxes) leave the tree poorly grouped, which doubles the cost of
    /// every wheel query; after a large batch the whole tree is regrouped once.
    /// </summary>
    private void OptimizeTreeAfterLoad()
    {
        var tree = _world.DynamicTree;
        if (_staticShapesSinceOptimize < 1000 || _staticShapesSinceOptimize * 10 < tree.Proxies.Count) return;
        _staticShapesSinceOptimize = 0;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // A seeded order keeps the tree, and so the contact order, the same from run to run.
        var order = new Random(unchecked(Rand.Seed * 7919 + 0x7EE));
        tree.Optimize(order.NextDouble, 1, 0f, false);
        Log.Info($"physics: regrouped {tree.Proxies.Count} shapes for faster queries in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms");
    }

    private static void ApplyPendingForces(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        if (rb.PendingForce == Vector3.Zero && rb.PendingTorque == Vector3.Zero) return;
        if (!rb.IsKinematic) rb.ApplyImpulseNow(rb.PendingForce * dt, rb.PendingTorque * dt);
        rb.PendingForce = Vector3.Zero;
        rb.PendingTorque = Vector3.Zero;
        if (!body.IsActive) body.SetActivationState(true);
    }

    private static void LimitSpin(Rigidbody rb)
    {
        var body = rb.Body!;
        float max = rb.MaxAngularVelocity;
        float len = body.AngularVelocity.Length();
        if (len > max && len > 0f) body.AngularVelocity *= max / len;
    }

    internal static void ApplyDrag(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        float lin = MathUtil.Clamp01(rb.Drag * dt);
        float ang = MathUtil.Clamp01(rb.AngularDrag * dt);
        // only this sets a body's damping: what it set last is known without reaching into the body
        if (rb.DampingSet && rb.SetDamping == (lin, ang) && rb.DampingBody == body) return;
        if (body.Damping.Item1 != lin || body.Damping.Item2 != ang) body.Damping = (lin, ang);
        rb.SetDamping = (lin, ang);
        rb.DampingBody = body;
        rb.DampingSet = true;
    }

    internal void DispatchCallbacks() => _contacts.Dispatch();

    /// <summary>Awake dynamic bodies: the ones whose contacts changed this step.</summary>
    internal List<Rigidbody> BodiesForContacts()
    {
        _contactBodies.Clear();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            PrefetchBodies(_dynamic, i);
            var rb = _dynamic[i];
            if (rb.Body is { } b && b.IsActive && b.MotionType == MotionType.Dynamic && b.Contacts.Count > 0) _contactBodies.Add(rb);
        }
        return _contactBodies;
    }

    // ---------------- queries ----------------

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        RebuildDirty();
        var dir = direction / len;
        _rayMask = layerMask;
        _rayHitTriggers = hitTriggers;
        _rayIgnore = ignore?.Body;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        if (UseShapeGrid && max <= GridRayLimit)
        {
            bool gridFound = GridRaycast(origin, dir, max, out hit);
            _rayIgnore = null;
            return gridFound;
        }
        bool found = _world.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), max, _rayPre, _rayPost,
            out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape) return false;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = PhysicsMath.V(normal);
        hit.Collider = OwnerOf(shape);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s && RayAccepts(s, OwnerOf(s));

    private bool RayAccepts(RigidBodyShape s, Collider? c)
    {
        if (_rayIgnore != null && s.RigidBody == _rayIgnore) return false;
        if (c == null) return false;
        if (c.IsTrigger)
        {
            if (!_rayHitTriggers) return false;
            if (_rayIgnore != null && c.AttachedRigidbody?.Body == _rayIgnore) return false;
        }
        return ((1 << (c.SceneObject.Layer & 31)) & _rayMask) != 0;
    }

    /// <summary>The nearest hit of a short ray among the shapes the grids hold around it, as the tree would answer.</summary>
    private bool GridRaycast(Vector3 origin, Vector3 dir, float max, out RaycastHit hit)
    {
        hit = default;
        RefreshGrids();
        var found = _rayFound ??= new List<ShapeGrid.Entry>();
        found.Clear();
        var end = origin + dir * max;
        var lo = Vector3.Min(origin, end);
        var hi = Vector3.Max(origin, end);
        _staticGrid.Query(lo, hi, found);
        _movingGrid.Query(lo, hi, found);
        var o = PhysicsMath.J(origin);
        var d = PhysicsMath.J(dir);
        float best = float.MaxValue;
        JVector bestNormal = default;
        Collider? bestCollider = null;
        foreach (var e in found)
        {
            if (!RayAccepts(e.Shape, e.Owner)) continue;
            // a ray that starts inside a shape does not hit it
            if (!e.Shape.RayCast(in o, in d, out var n, out float lambda) || n == JVector.Zero) continue;
            if (lambda < 0f || lambda > max || lambda >= best) continue;
            best = lambda;
            bestNormal = n;
            bestCollider = e.Owner;
        }
        found.Clear();
        if (bestCollider == null) return false;
        hit.Distance = best;
        hit.Point = origin + dir * best;
        hit.Normal = PhysicsMath.V(bestNormal);
        hit.Collider = bestCollider;
        return true;
    }

    /// <summary>Brings the shape grids up to date: the static one after statics changed, the other after anything moved.</summary>
    internal void RefreshGrids()
    {
        if (_staticGridStale)
        {
            _staticGridStale = false;
            _movingGridStale = true;
            _staticGrid.Begin();
            foreach (var c in _statics)
                if (!c.OwnBodyMoved && c.OwnBody != null)
                    foreach (var s in c.OwnBody.Shapes) _staticGrid.Add(s, c);
            _staticGrid.Finish();
        }
        if (_movingGridStale)
        {
            _movingGridStale = false;
            _movingGridMoved = false;
            _movingScratch.Clear();
            _restingMoved = false;
            var owners = new List<Collider>();
            // the shapes the step moves first, then those only code moves
            foreach (var rb in _dynamic)
                foreach (var s in rb.Body!.Shapes)
                    if (s is ColliderShape cs) { _movingScratch.Add(s); owners.Add(cs.Owner); }
            int moving = _movingScratch.Count;
            foreach (var rb in _bodies)
                if (rb.IsKinematic)
                    foreach (var s in rb.Body!.Shapes)
                        if (s is ColliderShape cs) { _movingScratch.Add(s); owners.Add(cs.Owner); }
            foreach (var c in _triggers)
                foreach (var s in c.OwnBody!.Shapes) { _movingScratch.Add(s); owners.Add(c); }
            foreach (var c in _statics)
                if (c.OwnBodyMoved)
                    foreach (var s in c.OwnBody!.Shapes) { _movingScratch.Add(s); owners.Add(c); }
            // without statics the movers lay the cells out themselves
            if (_staticGrid.Count > 0) _movingGrid.Clear(_staticGrid.Layout);
            else _movingGrid.Clear(ShapeGrid.LayoutOver(_movingScratch));
            for (int i = 0; i < _movingScratch.Count; i++) _movingGrid.Add(_movingScratch[i], owners[i], i < moving);
            _movingScratch.Clear();
        }
        else if (_movingGridMoved || _restingMoved)
        {
            _movingGrid.Refresh(_restingMoved);
            _movingGridMoved = false;
            _restingMoved = false;
        }
    }

    /// <summary>Shapes whose world boxes overlap the box, from both grids (call <see cref="RefreshGrids"/> first).</summary>
    /// <summary>The solid shapes of other bodies than <paramref name="self"/> whose boxes overlap the box.</summary>
    internal void QuerySolidGrids(Vector3 min, Vector3 max, JBody self, List<ShapeGrid.Entry> into)
    {
        // the static grid holds no trigger volumes and no body's shapes
        _staticGrid.Query(min, max, into);
        _movingGrid.Query(min, max, into, self);
    }

    /// <summary>A ray that starts inside a shape does not hit it (a car already in a stop zone drives on).</summary>
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    internal void MoveCharacter(CharacterBody cb, Vector3 motion)
    {
        RebuildDirty();
        CharacterMotion.Move(_world, cb, motion);
    }

    private static Vector3 SafeScale(Vector3 s) => new(s.X == 0 ? 1e-9f : s.X, s.Y == 0 ? 1e-9f : s.Y, s.Z == 0 ? 1e-9f : s.Z);
}
