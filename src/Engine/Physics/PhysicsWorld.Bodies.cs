using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CityDrive.Engine;

// Rigid bodies and colliders: creating, rebuilding and dropping their Jitter2 bodies and shapes.
public sealed partial class PhysicsWorld
{
    // ---------------- rigid bodies ----------------

    internal void AddRigidbody(Rigidbody rb) => RefreshRigidbody(rb);

    internal void RemoveRigidbody(Rigidbody rb)
    {
        DropBody(rb);
        // its colliders become static (or go away with it)
        var held = TakeScratch();
        held.AddRange(rb.Colliders);
        foreach (var c in held) { c.HeldBy = null; RefreshCollider(c); }
        GiveBack(held);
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
        var below = TakeScratch();
        rb.SceneObject.GetComponentsInChildren(below);
        foreach (var c in below)
            if (FindRigidbody(c) == rb) RefreshCollider(c);
        GiveBack(below);
        MarkDirty(rb);
        RebuildDirty();
    }

    // Collider lists for the walks above, kept between calls (cars and props come and go all the time); a walk
    // inside a walk takes a fresh one.
    private readonly List<Collider> _colliderScratch = new();
    private bool _colliderScratchTaken;

    private List<Collider> TakeScratch()
    {
        if (_colliderScratchTaken) return new List<Collider>();
        _colliderScratchTaken = true;
        return _colliderScratch;
    }

    private void GiveBack(List<Collider> list)
    {
        list.Clear();
        if (ReferenceEquals(list, _colliderScratch)) _colliderScratchTaken = false;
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
        if (_dirtyBodies.Count == 0) return;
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

    // Only a body with wheels changes the packed cars: a prop knocked loose (made dynamic) leaves them as they are, and
    // refiling thousands of cars costs milliseconds and every car's kept ground and wheel mounts.
    private void Track(Rigidbody rb)
    {
        if (rb.Wheels.Count > 0) _carsStale = true;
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
        if (rb.Wheels.Count > 0) _carsStale = true;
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
        _kinematicOverlapsStale = true;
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

    /// <summary>
    /// A rays-only volume going off or on (a stop line's barrier, with its light every few seconds) keeps its body and
    /// its place in the query grids; while off, no query sees it. Nothing pairs with such a volume, so nothing else
    /// changes, and neither a new body nor a rebuilt grid is needed.
    /// </summary>
    internal void ParkCollider(Collider c)
    {
        bool park = !c.Participates;
        if (c.Parked == park) return;
        c.Parked = park;
        _parkedTriggers += park ? 1 : -1;
    }

    private void Detach(Collider c)
    {
        if (c.Parked)
        {
            c.Parked = false;
            _parkedTriggers--;
        }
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
            if (_triggers.Remove(c)) LeaveGroup(c);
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
        if (c.IsTrigger) { _triggers.Add(c); JoinGroup(c); }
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

    /// <summary>
    /// Trigger volumes by the top of their hierarchy. Code moves most of them never (thousands of stop-line barriers
    /// under the traffic lights): a hierarchy in which nothing was written since the step last looked is passed by
    /// whole, the others are looked at volume by volume.
    /// </summary>
    internal sealed class TriggerGroup
    {
        public readonly Transform Root;
        public readonly List<Collider> Members = new();
        // Transform.LastStamp when the step last looked (-1: look next time)
        public long Seen = -1;

        public TriggerGroup(Transform root) => Root = root;
    }

    private readonly List<TriggerGroup> _triggerGroups = new();
    private readonly Dictionary<Transform, TriggerGroup> _groupOfRoot = new();
    private readonly List<Collider> _regroup = new();

    private void JoinGroup(Collider c)
    {
        var root = c.Transform.Top;
        if (!_groupOfRoot.TryGetValue(root, out var group))
        {
            group = new TriggerGroup(root);
            _groupOfRoot.Add(root, group);
            _triggerGroups.Add(group);
        }
        group.Members.Add(c);
        group.Seen = -1;
        c.Group = group;
    }

    private void LeaveGroup(Collider c)
    {
        var group = c.Group;
        if (group == null) return;
        c.Group = null;
        group.Members.Remove(c);
        if (group.Members.Count > 0) return;
        _triggerGroups.Remove(group);
        _groupOfRoot.Remove(group.Root);
    }

    /// <summary>Places again the trigger volumes code moved since they were last placed.</summary>
    private void FollowTriggers()
    {
        for (int g = 0; g < _triggerGroups.Count; g++)
        {
            var group = _triggerGroups[g];
            // the top's tree stamp is at least the newest stamp of anything below it (a reparented root reads its new top's)
            if (group.Root.TreeStamp <= group.Seen) continue;
            group.Seen = Transform.LastStamp;
            var members = group.Members;
            for (int i = 0; i < members.Count; i++)
            {
                var c = members[i];
                var t = c.Transform;
                if (t.Top != group.Root) _regroup.Add(c);
                if (t.ChainStamp <= c.OwnBodyStamp) continue;
                if (t.Position != c.OwnBodyPosition || t.Rotation != c.OwnBodyRotation) { PlaceOwnBody(c); _restingMoved = true; }
                c.OwnBodyStamp = Transform.LastStamp;
            }
        }
        // volumes moved under another top transform join its group
        foreach (var c in _regroup)
        {
            LeaveGroup(c);
            JoinGroup(c);
        }
        _regroup.Clear();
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


    private static Vector3 SafeScale(Vector3 s) => new(s.X == 0 ? 1e-9f : s.X, s.Y == 0 ? 1e-9f : s.Y, s.Z == 0 ? 1e-9f : s.Z);
}
