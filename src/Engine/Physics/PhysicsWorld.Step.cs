using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CityDrive.Engine;

// The fixed step: code-moved objects carried to the bodies, wheels, forces, the Jitter2 step and the write-back.
public sealed partial class PhysicsWorld
{
    // ---------------- the step ----------------

    internal void Step(float dt)
    {
        _stepIndex++;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        RebuildDirty();
        OptimizeTreeAfterLoad();
        if (_carsStale)
        {
            _carsStale = false;
            // what the old filing kept of each car goes back to its component first
            for (int i = 0; i < _cars.Count; i++)
            {
                _cars[i].RestSteps = _carSteps[i].RestSteps;
                _cars[i].CarSlot = -1;
            }
            _cars.Clear();
            foreach (var rb in _dynamic)
                if (rb.Wheels.Count > 0) _cars.Add(rb);
            FileWheels();
            // a wheel may have come under another body: every mount is looked at once
            _mountWrites = -1;
        }

        // code may have moved objects: carry that to the bodies; remember velocities for impact strength
        CarryOver();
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
        FollowTriggers();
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
        long mountWrites = Transform.CountedWrites;
        _mountsKept = mountWrites == _mountWrites;
        _mountWrites = mountWrites;
        _wheelDt = dt;
        if (_cars.Count > 0) RefreshGrids();
        // Below a few dozen cars the pool's hand-over costs more than it spreads.
        WheelPoolUsed = PoolWanted;
        if (WheelPoolUsed)
        {
            int tasks = Math.Min(Jitter2.Parallelization.ThreadPool.Instance.ThreadCount * 4, _cars.Count / 8);
            Jitter2.Parallelization.Parallel.ForBatch(0, _cars.Count, Math.Max(tasks, 1), _carBatch, true);
        }
        else
        {
            for (int i = 0; i < _cars.Count; i++)
            {
                PrefetchCars(i);
                WheelPhysics.Compute(this, _cars[i], ref _carSteps[i], CarWheels(i), ref _carGround[i], _serialRay, dt, _mountsKept);
            }
        }
        for (int i = 0; i < _cars.Count; i++)
        {
            // the impulses go to the physics bodies straight from the packed states: the components are not visited
            if (i + Prefetch.Ahead.BodyParts < _cars.Count) Prefetch.Object(_carSteps[i + Prefetch.Ahead.BodyParts].Body, 2);
            if (i + Prefetch.Ahead.BodyData < _cars.Count) Prefetch.Data(ref _carSteps[i + Prefetch.Ahead.BodyData].Body.Data, 3);
            WheelPhysics.Apply(_cars[i], in _carSteps[i], CarWheels(i));
        }

        ApplyForces(dt);

        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        _filter.BeginStep(_stepIndex);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // with the wheels on the pool the world step is big enough to share out too; Jitter2's deterministic mode
        // solves alike on one thread or many, and the overlaps are put in one order either way
        _world.Step(dt, WheelPoolUsed);
        _filter.SortOverlaps();
        _movingGridMoved = true;
        JitterAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        var stages = _world.DebugTimings;
        for (int k = 0; k < stages.Length && k < Timing.JitterStages.Length; k++) Timing.JitterStages[k] += stages[k];
        var tree = _world.DynamicTree.DebugTimings;
        for (int k = 0; k < tree.Length && k < Timing.TreeStages.Length; k++) Timing.TreeStages[k] += tree[k];
        Timing.Pairs += _world.DynamicTree.HashSetInfo.Count;
        Timing.Refiled += _world.DynamicTree.UpdatedProxyCount;
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();

        WriteBack();
        Timing.WriteBack += System.Diagnostics.Stopwatch.GetTimestamp() - t3;

        AddKinematicTriggerOverlaps();
        _contacts.AfterStep(_stepIndex, _filter);
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        Timing.Sync += (t1 - t0) + (t4 - t3);
        Timing.Wheels += t2 - t1;
        Timing.Jitter += t3 - t2;
        if (t4 - t0 > Timing.Slowest) Timing.Slowest = t4 - t0;
    }

    // The cars' wheel states, packed in car order (see WheelState); two arrays taken in turn, so that a refiling
    // reads the old slots while it writes the new ones.
    private WheelState[] _wheelStates = Array.Empty<WheelState>(), _wheelSpare = Array.Empty<WheelState>();
    private WheelCollider?[] _filed = Array.Empty<WheelCollider?>(), _filedSpare = Array.Empty<WheelCollider?>();
    private int _filedCount, _filingRound;
    private int[] _carFirstWheel = Array.Empty<int>();
    // Transform.CountedWrites as the last wheel pass saw it (-1: look at every mount), and whether it stood still
    private long _mountWrites = -1;
    private bool _mountsKept;
    private GroundCache[] _carGround = Array.Empty<GroundCache>();
    private CarStep[] _carSteps = Array.Empty<CarStep>();

    private Span<WheelState> CarWheels(int car) =>
        _wheelStates.AsSpan(_carFirstWheel[car], _carFirstWheel[car + 1] - _carFirstWheel[car]);

    /// <summary>Packs the wheels of <see cref="_cars"/> in their order; wheels that left every car get their own slot back.</summary>
    private void FileWheels()
    {
        int total = 0;
        foreach (var rb in _cars) total += rb.Wheels.Count;
        if (_wheelSpare.Length < total)
        {
            _wheelSpare = new WheelState[Math.Max(total, _wheelSpare.Length * 2)];
            _filedSpare = new WheelCollider?[_wheelSpare.Length];
        }
        if (_carFirstWheel.Length < _cars.Count + 1)
        {
            _carFirstWheel = new int[Math.Max(_cars.Count + 1, _carFirstWheel.Length * 2)];
            _carGround = new GroundCache[_carFirstWheel.Length];
            _carSteps = new CarStep[_carFirstWheel.Length];
        }
        // the old slots hold nobody's body now
        Array.Clear(_carSteps);
        // the ground found around each car is kept by its place in the list
        for (int i = 0; i < _cars.Count; i++) _carGround[i] = new GroundCache { Version = -1 };
        int round = ++_filingRound, k = 0;
        for (int i = 0; i < _cars.Count; i++)
        {
            _cars[i].CarSlot = i;
            _carSteps[i].RestSteps = _cars[i].RestSteps;
            _carFirstWheel[i] = k;
            foreach (var wc in _cars[i].Wheels)
            {
                _wheelSpare[k] = wc.S;
                _wheelSpare[k].Tr = wc.Transform;
                _filedSpare[k++] = wc;
                wc.FiledRound = round;
            }
        }
        _carFirstWheel[_cars.Count] = k;
        for (int j = 0; j < _filedCount; j++)
            if (_filed[j]!.FiledRound != round) _filed[j]!.Unfile();
        for (int j = 0; j < k; j++)
        {
            _filedSpare[j]!.Store = _wheelSpare;
            _filedSpare[j]!.Slot = j;
        }
        // the old slots hold nobody's state now: let go of what they point at
        Array.Clear(_wheelStates, 0, Math.Min(_filedCount, _wheelStates.Length));
        Array.Clear(_filed, 0, _filedCount);
        (_wheelStates, _wheelSpare) = (_wheelSpare, _wheelStates);
        (_filed, _filedSpare) = (_filedSpare, _filed);
        _filedCount = k;
        WheelFilings++;
    }

    /// <summary>How many times the cars' wheels were packed again (cars came or went), for the benchmark.</summary>
    public int WheelFilings { get; private set; }

    /// <summary>
    /// Fetches what the wheels of the cars a few places ahead will read beyond their packed states (which are read in
    /// order and need no hint): the grid cells under the car, the wheels' transforms (only when some wheel transform
    /// was written).
    /// </summary>
    private void PrefetchCars(int i)
    {
        int n = _cars.Count;
        // the grid cells under the car, by where its body is
        const int Cells = Prefetch.Ahead.CarCells;
        for (int k = 1; k <= Cells; k++)
        {
            if (i + k >= n) continue;
            ref readonly var p = ref _carSteps[i + k].Position;
            ref readonly var ground = ref _carGround[i + k];
            // most cars answer from what they kept and read no cell: hints only for those that will search
            if (ground.Version != _staticGrid.Version) _staticGrid.PrefetchCell(p.X, p.Z, Cells - k > 1 ? 1 : Cells - k);
            if (ground.Moving.Layout != _movingGrid.Layout || ground.Moving.Count > 1) _movingGrid.PrefetchCell(p.X, p.Z, Cells - k);
        }
        if (!_mountsKept && i + Prefetch.Ahead.CarWheelTransforms < n)
            foreach (ref readonly var w in CarWheels(i + Prefetch.Ahead.CarWheelTransforms)) Prefetch.Object(w.Tr, 2);
    }

    /// <summary>
    /// The passes over thousands of bodies: the body a few places ahead, then its physics body and transform (for the
    /// passes that read it), then the physics body's data.
    /// </summary>
    private static void PrefetchBodies(List<Rigidbody> bodies, int i, bool transforms = true)
    {
        int n = bodies.Count;
        if (i + Prefetch.Ahead.Body < n) Prefetch.Object(bodies[i + Prefetch.Ahead.Body], 6);
        if (i + Prefetch.Ahead.BodyParts < n)
        {
            var rb = bodies[i + Prefetch.Ahead.BodyParts];
            Prefetch.Body(rb, 0);
            if (transforms) Prefetch.Object(rb.Transform, 3);
        }
        if (i + Prefetch.Ahead.BodyData < n) Prefetch.Body(bodies[i + Prefetch.Ahead.BodyData], 1);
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

    /// <summary>Awake dynamic bodies with contacts, as the step's write-back found them.</summary>
    internal List<Rigidbody> BodiesForContacts() => _contactBodies;

    private void ComputeCars(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var ray = WheelRay.ForThread;
        for (int i = batch.Start; i < batch.End; i++) WheelPhysics.Compute(this, _cars[i], ref _carSteps[i], CarWheels(i), ref _carGround[i], ray, _wheelDt, _mountsKept);
    }

    /// <summary>
    /// Jitter2 tests no pair in which neither body is dynamic, so a kinematic body that code moves never reaches the
    /// trigger volumes it enters. Those overlaps are found here from the moving grid, again only after code moved
    /// something, and reported with the step's own.
    /// </summary>
    private void AddKinematicTriggerOverlaps()
    {
        if (_triggers.Count == 0 || _bodies.Count == _dynamic.Count)
        {
            _kinematicOverlaps.Clear();
            return;
        }
        RefreshGrids();
        if (_kinematicOverlapsStale)
        {
            _kinematicOverlapsStale = false;
            _kinematicOverlaps.Clear();
            var found = _rayFound ??= new List<ShapeGrid.Entry>();
            foreach (var trigger in _triggers)
            {
                if (trigger.RaysOnly) continue;
                var own = trigger.OwnBody!;
                foreach (var ts in own.Shapes)
                {
                    found.Clear();
                    var box = ts.WorldBoundingBox;
                    _movingGrid.Query(PhysicsMath.V(box.Min), PhysicsMath.V(box.Max), found);
                    foreach (var e in found)
                    {
                        var body = e.Shape.RigidBody;
                        if (e.Trigger || body == null || body.MotionType != MotionType.Kinematic || body.Tag is not Rigidbody) continue;
                        var other = e.Owner;
                        if (trigger.AttachedRigidbody != null && trigger.AttachedRigidbody == other.AttachedRigidbody) continue;
                        if (_kinematicOverlaps.Contains((trigger, other))) continue;
                        if (!NarrowPhase.Overlap(ts, e.Shape, own.Orientation, body.Orientation, own.Position, body.Position)) continue;
                        _kinematicOverlaps.Add((trigger, other));
                    }
                }
            }
            found.Clear();
        }
        _filter.Overlaps.AddRange(_kinematicOverlaps);
    }
}
