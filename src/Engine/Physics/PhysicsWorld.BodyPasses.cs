using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityDrive.Engine;

// The step's passes over every dynamic body: before the wheels, what code did carried to the bodies; after them, the
// forces, drag and spin limits; after the world step, the bodies' poses written back. With the pool stepping the
// world and thousands of bodies, all three are shared out; a body whose pass reaches beyond its own objects is left
// to the frame thread, in body order.
public sealed partial class PhysicsWorld
{
    /// <summary>Dynamic bodies from which, with the pool on, the passes over the bodies are shared out too.</summary>
    internal int SharedBodyPassesFrom { get; set; } = 2048;

    /// <summary>Bodies per task of a shared pass, at least.</summary>
    internal int BodiesPerPassTask { get; set; } = 256;

    /// <summary>Whether the last step's passes over the bodies were shared out.</summary>
    internal bool BodyPassesShared { get; private set; }

    // What a shared pass left for the frame thread, by place in _dynamic.
    private const byte Done = 0, DoneWithContacts = 1, InTurn = 2;
    private byte[] _bodyMarks = Array.Empty<byte>();
    private Action<Jitter2.Parallelization.Parallel.Batch>? _writeBackBatch, _carryOverBatch, _forcesBatch;

    // The pool steps the world (and the wheels) this step.
    private bool PoolWanted => _cars.Count >= 32 && (MultiThreaded ?? _cars.Count >= AutoThreadsCars);

    private bool ShareBodyPasses(bool pool)
    {
        int n = _dynamic.Count;
        BodyPassesShared = pool && n >= SharedBodyPassesFrom;
        if (BodyPassesShared && _bodyMarks.Length < n) _bodyMarks = new byte[Math.Max(n, _bodyMarks.Length * 2)];
        return BodyPassesShared;
    }

    private void RunShared(Action<Jitter2.Parallelization.Parallel.Batch> pass, bool writes)
    {
        int n = _dynamic.Count;
        int tasks = Math.Min(Jitter2.Parallelization.ThreadPool.Instance.ThreadCount * 4, n / Math.Max(1, BodiesPerPassTask));
        if (writes) Transform.BeginSharedWrites();
        try { Jitter2.Parallelization.Parallel.ForBatch(0, n, Math.Max(tasks, 1), pass, true); }
        finally { if (writes) Transform.EndSharedWrites(); }
    }

    /// <summary>Carries code moves to the bodies and keeps each body's velocities from before the step.</summary>
    private void CarryOver()
    {
        int n = _dynamic.Count;
        if (!ShareBodyPasses(PoolWanted))
        {
            for (int i = 0; i < n; i++)
            {
                PrefetchBodies(_dynamic, i);
                CarryOverInTurn(_dynamic[i]);
            }
            return;
        }
        _carryOverBatch ??= CarryOverBatch;
        RunShared(_carryOverBatch, false);
        for (int i = 0; i < n; i++)
            if (_bodyMarks[i] == InTurn) CarryOverInTurn(_dynamic[i]);
    }

    private void CarryOverInTurn(Rigidbody rb)
    {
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
        if (rb.CarSlot >= 0)
        {
            // the cars come in their filed order here: their packed states fill in turn
            ref var car = ref _carSteps[rb.CarSlot];
            car.Body = body;
            car.Position = PhysicsMath.V(body.Position);
            car.Orientation = PhysicsMath.Q(body.Orientation);
            car.Velocity = rb.PreStepVelocity;
            car.AngularVelocity = rb.PreStepAngularVelocity;
            car.Active = body.IsActive;
            car.Mass = rb.Mass;
            car.UseGravity = rb.UseGravity;
            car.PendingForce = rb.PendingForce;
            car.CenterOfMass = rb.CenterOfMass;
        }
    }

    // Reads of the transforms only fill their own caches; a body that code moved is placed by the frame thread.
    private void CarryOverBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            PrefetchBodies(_dynamic, i);
            var rb = _dynamic[i];
            var t = rb.Transform;
            if (t.ChainStamp > rb.SyncedStamp && (t.Position != rb.SyncedPosition || t.Rotation != rb.SyncedRotation))
            {
                _bodyMarks[i] = InTurn;
                continue;
            }
            _bodyMarks[i] = Done;
            CarryOverInTurn(rb);
        }
    }

    /// <summary>Pending forces, drag and the spin limit, body by body.</summary>
    private void ApplyForces(float dt)
    {
        int n = _dynamic.Count;
        if (!ShareBodyPasses(WheelPoolUsed))
        {
            for (int i = 0; i < n; i++)
            {
                PrefetchBodies(_dynamic, i, transforms: false);
                ForcesInTurn(_dynamic[i], dt);
            }
            return;
        }
        _forcesDt = dt;
        _forcesBatch ??= ForcesBatch;
        RunShared(_forcesBatch, false);
        for (int i = 0; i < n; i++)
            if (_bodyMarks[i] == InTurn) ForcesInTurn(_dynamic[i], dt);
    }

    private float _forcesDt;

    private static void ForcesInTurn(Rigidbody rb, float dt)
    {
        ApplyPendingForces(rb, dt);
        ApplyDrag(rb, dt);
        LimitSpin(rb);
    }

    // Most bodies have nothing to change here, which the workers find out; one that has (a force waiting, a new drag,
    // spin over its limit: writes that may wake bodies) is left to the frame thread.
    private void ForcesBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        float dt = _forcesDt;
        for (int i = batch.Start; i < batch.End; i++)
        {
            PrefetchBodies(_dynamic, i, transforms: false);
            var rb = _dynamic[i];
            var body = rb.Body!;
            float lin = MathUtil.Clamp01(rb.Drag * dt), ang = MathUtil.Clamp01(rb.AngularDrag * dt);
            bool change = rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero
                || !(rb.DampingSet && rb.SetDamping == (lin, ang) && rb.DampingBody == body);
            if (!change)
            {
                float len = body.AngularVelocity.Length();
                change = len > rb.MaxAngularVelocity && len > 0f;
            }
            _bodyMarks[i] = change ? InTurn : Done;
        }
    }

    /// <summary>Writes the awake bodies' poses back and picks those whose contacts the tracker reads after the step.</summary>
    private void WriteBack()
    {
        _contactBodies.Clear();
        int n = _dynamic.Count;
        if (!ShareBodyPasses(WheelPoolUsed))
        {
            for (int i = 0; i < n; i++)
            {
                PrefetchBodies(_dynamic, i);
                WriteBackInTurn(_dynamic[i]);
            }
            return;
        }
        _writeBackBatch ??= WriteBackBatch;
        RunShared(_writeBackBatch, true);
        // in body order, as stepping them in turn would list them
        for (int i = 0; i < n; i++)
        {
            byte mark = _bodyMarks[i];
            if (mark == DoneWithContacts) _contactBodies.Add(_dynamic[i]);
            else if (mark == InTurn) WriteBackInTurn(_dynamic[i]);
        }
    }

    private void WriteBackInTurn(Rigidbody rb)
    {
        var body = rb.Body!;
        // a body that fell asleep keeps its last tiny velocity; a resting body reads as still
        if (rb.SleepRequested || (!body.IsActive && (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)))
        {
            rb.SleepRequested = false;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        if (body.IsActive && body.MotionType == MotionType.Dynamic && body.Contacts.Count > 0) _contactBodies.Add(rb);
        if (rb.IsKinematic || !body.IsActive) return;
        PlaceTransform(rb, body);
    }

    // Each body writes only its own transform; a body to be stilled, one whose transform tells a watcher, or one
    // under another body's transform is left for the frame thread.
    private void WriteBackBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            PrefetchBodies(_dynamic, i);
            var rb = _dynamic[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.SleepRequested || (!body.IsActive && (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero))
                || t.HasWatchers || UnderBody(t))
            {
                _bodyMarks[i] = InTurn;
                continue;
            }
            _bodyMarks[i] = body.IsActive && body.MotionType == MotionType.Dynamic && body.Contacts.Count > 0 ? DoneWithContacts : Done;
            if (rb.IsKinematic || !body.IsActive) continue;
            PlaceTransform(rb, body);
        }
    }

    private static void PlaceTransform(Rigidbody rb, RigidBody body)
    {
        var rot = Quaternion.Normalize(PhysicsMath.Q(body.Orientation));
        var t = rb.Transform;
        var position = PhysicsMath.V(body.Position) - Vector3.Transform(rb.CenterOfMass * t.LossyScale, rot);
        t.SetWorldPose(position, rot, out rb.SyncedPosition, out rb.SyncedRotation);
        rb.SyncedStamp = Transform.LastStamp;
    }

    private static bool UnderBody(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Rigidbody>() != null) return true;
        return false;
    }
}
