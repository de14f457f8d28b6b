using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityDrive.Engine;

/// <summary>
/// The per-step work of a car's wheel colliders: suspension rays, spring-damper, tyre forces, wheel spin.
/// Everything is gathered into one impulse on the car body before the physics step (forces added to a Jitter
/// body show up a step late; impulses act at once).
/// </summary>
internal enum CarAction { None, Asleep, Sleep, Wake }

/// <summary>
/// Wheel ray queries with their own state, one per thread: the shape grids (or the tree) are searched once for
/// the box around all of a car's wheel rays, then each ray is tested against the few shapes found.
/// </summary>
internal sealed class WheelRay
{
    private readonly List<Jitter2.Collision.IDynamicTreeProxy> _found = new();
    private readonly List<ShapeGrid.Entry> _candidates = new();
    // the static shapes the car's kept search found, read in place from the grid (the rays test each one's box)
    private ShapeGrid? _grid;
    private int _staticCount;
    private GroundIndices _staticIndex;

    [ThreadStatic] private static WheelRay? _forThread;

    public static WheelRay ForThread => _forThread ??= new WheelRay();

    /// <summary>Collects the solid shapes, other than the car's own, that the car's wheel rays may meet.</summary>
    public void Gather(PhysicsWorld physics, Vector3 min, Vector3 max, Jitter2.Dynamics.RigidBody self, ref GroundCache ground)
    {
        _candidates.Clear();
        _staticCount = 0;
        if (physics.UseShapeGrid)
        {
            _grid = physics.StaticGrid;
            int kept = physics.QuerySolidGrids(min, max, self, _candidates, ref ground);
            if (kept > 0)
            {
                _staticCount = kept;
                _staticIndex = ground.Index;
            }
            return;
        }
        _found.Clear();
        var box = new JBoundingBox(PhysicsMath.J(min), PhysicsMath.J(max));
        physics.JitterWorld.DynamicTree.Query(_found, in box);
        foreach (var proxy in _found)
            if (proxy is RigidBodyShape s && s.RigidBody != self && PhysicsWorld.OwnerOf(s) is { IsTrigger: false } owner)
                _candidates.Add(new ShapeGrid.Entry(s, owner));
        _found.Clear();
    }

    // the car's rays being cast: each one's segment and the nearest hit it found so far
    private JVector[] _origin = new JVector[8];
    private Vector3[] _end = new Vector3[8], _segMin = new Vector3[8], _segMax = new Vector3[8], _normal = new Vector3[8];
    private float[] _distance = new float[8];
    private Collider?[] _hit = new Collider?[8];
    private int _rays;

    /// <summary>
    /// Casts all of a car's wheel rays (one direction of unit length) through the gathered shapes: each shape is
    /// read once for all rays, and each ray meets the shapes in the same order as if cast alone (so the nearest of
    /// equal hits is the same). Read the answers with <see cref="Result"/>.
    /// </summary>
    public void CastAll(ReadOnlySpan<Vector3> origins, Vector3 dir, ReadOnlySpan<float> lengths)
    {
        int n = origins.Length;
        if (_origin.Length < n)
        {
            _origin = new JVector[n];
            _end = new Vector3[n];
            _segMin = new Vector3[n];
            _segMax = new Vector3[n];
            _normal = new Vector3[n];
            _distance = new float[n];
            _hit = new Collider?[n];
        }
        _rays = n;
        for (int r = 0; r < n; r++)
        {
            var origin = origins[r];
            var end = origin + dir * lengths[r];
            _origin[r] = PhysicsMath.J(origin);
            _end[r] = end;
            _segMin[r] = Vector3.Min(origin, end);
            _segMax[r] = Vector3.Max(origin, end);
            _distance[r] = lengths[r];
            _normal[r] = default;
            _hit[r] = null;
        }
        var d = PhysicsMath.J(dir);
        for (int i = 0; i < _staticCount; i++) TryAll(in _grid!.At(_staticIndex[i]), in d);
        foreach (ref readonly var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_candidates)) TryAll(in e, in d);
    }

    /// <summary>The nearest hit of ray <paramref name="r"/> of the last <see cref="CastAll"/>.</summary>
    public bool Result(int r, out Vector3 normal, out float distance, out Collider? collider)
    {
        collider = _hit[r];
        if (collider == null)
        {
            normal = default;
            distance = _distance[r];
            return false;
        }
        normal = _normal[r];
        distance = _distance[r];
        return true;
    }

    private void TryAll(in ShapeGrid.Entry e, in JVector d)
    {
        ref readonly var wb = ref e.Box;
        var shadow = default(TriangleShadow);
        bool shadowKnown = false;
        for (int r = 0; r < _rays; r++)
        {
            ref readonly var segMin = ref _segMin[r];
            ref readonly var segMax = ref _segMax[r];
            if (wb.Max.X < segMin.X || wb.Min.X > segMax.X || wb.Max.Y < segMin.Y || wb.Min.Y > segMax.Y ||
                wb.Max.Z < segMin.Z || wb.Min.Z > segMax.Z) continue;
            // a static triangle is tested as it stands in the world, without the shape's trip through its body's space
            JVector n;
            float lambda;
            bool hit;
            if (e.IsTriangle)
            {
                if (!shadowKnown)
                {
                    shadow = new TriangleShadow(in e.Triangle);
                    shadowKnown = true;
                }
                // two triangles of a ground quad share one box: most rays are seen past one of them from above
                ref readonly var o = ref _origin[r];
                if (shadow.Misses(new Vector3(o.X, o.Y, o.Z), _end[r])) continue;
                hit = e.Triangle.RayIntersect(in o, in d, JTriangle.CullMode.BackFacing, out n, out lambda);
            }
            else hit = e.Shape.RayCast(in _origin[r], in d, out n, out lambda);
            // a mount inside a shape does not see it, as with ray casts
            if (!hit || lambda >= _distance[r] || lambda < 0f || n == JVector.Zero) continue;
            _distance[r] = lambda;
            _normal[r] = PhysicsMath.V(n);
            _hit[r] = e.Owner;
        }
    }

    /// <summary>
    /// The segment from <paramref name="p"/> to <paramref name="q"/>, seen from above, lies wholly outside one edge of
    /// the triangle: it cannot meet it. A segment that meets a triangle meets its shadow on the ground plane too.
    /// </summary>
    internal static bool PassesBeside(in JTriangle t, Vector3 p, Vector3 q) => new TriangleShadow(in t).Misses(p, q);

    /// <summary>A triangle seen from above, for <see cref="PassesBeside"/>; worked out once for all of a car's rays.</summary>
    private readonly struct TriangleShadow
    {
        /// <summary>Squared share of the projected area below which a triangle is too steep to judge from above.</summary>
        private const float SteepShare = 1e-4f;

        /// <summary>Distance from an edge, m, beyond which a segment counts as beside the triangle (far above rounding).</summary>
        private const float EdgeMargin = 0.01f;

        private readonly float _ax, _az, _bx, _bz, _cx, _cz, _abx, _abz, _bcx, _bcz, _cax, _caz, _s;
        private readonly bool _judged;

        public TriangleShadow(in JTriangle t)
        {
            _ax = t.V0.X; _az = t.V0.Z; _bx = t.V1.X; _bz = t.V1.Z; _cx = t.V2.X; _cz = t.V2.Z;
            _abx = _bx - _ax; _abz = _bz - _az; _bcx = _cx - _bx; _bcz = _cz - _bz; _cax = _ax - _cx; _caz = _az - _cz;
            float area = _abx * (_cz - _az) - _abz * (_cx - _ax);
            float edges = _abx * _abx + _abz * _abz + _bcx * _bcx + _bcz * _bcz + _cax * _cax + _caz * _caz;
            // steep or degenerate from above: the shadow says nothing safe
            _judged = area * area > SteepShare * edges * edges;
            _s = area > 0f ? 1f : -1f;
        }

        public bool Misses(Vector3 p, Vector3 q) =>
            _judged && (Outside(_ax, _az, _abx, _abz, p, q, _s) || Outside(_bx, _bz, _bcx, _bcz, p, q, _s) || Outside(_cx, _cz, _cax, _caz, p, q, _s));

        /// <summary>Both ends farther than the margin outside the edge from (x, z) along (ex, ez).</summary>
        private static bool Outside(float x, float z, float ex, float ez, Vector3 p, Vector3 q, float s)
        {
            float dp = (ex * (p.Z - z) - ez * (p.X - x)) * s;
            float dq = (ex * (q.Z - z) - ez * (q.X - x)) * s;
            float worst = MathF.Max(dp, dq);
            return worst < 0f && worst * worst > EdgeMargin * EdgeMargin * (ex * ex + ez * ez);
        }
    }
}

/// <summary>
/// The static shapes around a car's wheels, found with a margin: while the wheels' box stays inside the box searched,
/// the static grid need not be searched again (statics do not move while filed).
/// </summary>
internal struct GroundCache
{
    public const float Margin = 1f;
    public Vector3 Min, Max;
    /// <summary>The static grid's build these indices are of; -1: none.</summary>
    public int Version;
    public int Count;
    public GroundIndices Index;
    /// <summary>The same for the shapes that move (other cars under a wheel are rare).</summary>
    public MovingShapeGrid.Kept Moving;
}

[System.Runtime.CompilerServices.InlineArray(12)]
internal struct GroundIndices
{
    private int _first;
}

internal static class WheelPhysics
{
    /// <summary>Tyre forces act this far up from the contact towards the centre of mass; at the contact a car rolls over.</summary>
    private const float ForceHeightFraction = 0.6f;

    /// <summary>Fraction of the roll rate taken out per step while the car stands on its wheels.</summary>
    private const float RollDamping = 0.08f;

    private const float RollingResistance = 0.012f;

    /// <summary>Below this speed the tyre holds like static friction (slip ratios mean nothing near standstill).</summary>
    private const float LowSpeed = 3f;

    private const int StepsToSleep = 25;

    /// <summary>Wheels a car may have for its per-wheel scratch to sit on the stack.</summary>
    private const int MaxStackWheels = 8;

    /// <summary>
    /// Works out a car's wheel impulses without touching anything but the car's own wheel state, so that many cars
    /// can be computed at once; <see cref="Apply"/> then hands the results to the bodies.
    /// </summary>
    /// <param name="mountsKept">no wheel transform was written since the last step: a cached mount still holds</param>
    /// <param name="rb">the car's component, read only for a wheel that is not a direct child of it</param>
    // the per-wheel scratch is written before it is read: no need to clear it for every car
    [System.Runtime.CompilerServices.SkipLocalsInit]
    public static void Compute(PhysicsWorld physics, Rigidbody rb, ref CarStep car, Span<WheelState> wheels, ref GroundCache groundCache, WheelRay ray, float dt, bool mountsKept)
    {
        car.Impulse = Vector3.Zero;
        car.AngularImpulse = Vector3.Zero;
        car.RollCorrection = Vector3.Zero;
        car.Action = CarAction.None;
        car.PushesGround = false;
        if (!car.Active)
        {
            if (!WantsToMove(wheels))
            {
                car.Action = CarAction.Asleep;
                // a wheel transform was written while this car slept: its mounts are worked out again when it wakes
                if (!mountsKept) foreach (ref var wc in wheels) wc.MountCached = false;
                return;
            }
            car.Action = CarAction.Wake;
            car.RestSteps = 0;
        }

        float mass = car.Mass;
        var pos = car.Position;
        var rot = car.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var v = car.Velocity;
        var w = car.AngularVelocity;
        float g = car.UseGravity ? physics.Gravity.Length() : 0f;
        int count = wheels.Length;
        float sprungWeight = mass * g / count;
        float shareMass = mass / count;

        // the wheels' mounts and point velocities live only through this call
        Span<Vector3> mounts = count <= MaxStackWheels ? stackalloc Vector3[MaxStackWheels] : new Vector3[count];
        Span<Vector3> pointVelocities = count <= MaxStackWheels ? stackalloc Vector3[MaxStackWheels] : new Vector3[count];

        // the box around all wheel rays, searched once
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            ref var wc = ref wheels[i];
            var mount = pos + Vector3.Transform(MountInBody(ref wc, rb, car.CenterOfMass, mountsKept), rot);
            mounts[i] = mount;
            var end = mount - up * (MathF.Max(wc.SuspensionDistance, 0f) + MathF.Max(wc.Radius, 0.01f));
            min = Vector3.Min(min, Vector3.Min(mount, end));
            max = Vector3.Max(max, Vector3.Max(mount, end));
        }
        ray.Gather(physics, min, max, car.Body, ref groundCache);
        Span<float> lengths = count <= MaxStackWheels ? stackalloc float[MaxStackWheels] : new float[count];
        for (int i = 0; i < count; i++) lengths[i] = MathF.Max(wheels[i].SuspensionDistance, 0f) + MathF.Max(wheels[i].Radius, 0.01f);
        ray.CastAll(mounts[..count], -up, lengths[..count]);

        // pass 1: suspension
        int grounded = 0;
        for (int i = 0; i < count; i++)
        {
            ref var wc = ref wheels[i];
            wc.LastBrake = wc.BrakeTorque;
            wc.Simulated = true;
            float travel = MathF.Max(wc.SuspensionDistance, 0f);
            float radius = MathF.Max(wc.Radius, 0.01f);
            var mount = mounts[i];
            wc.GroundImpulse = Vector3.Zero;
            if (!ray.Result(i, out var n, out float d, out var ground))
            {
                wc.HasHit = false;
                wc.Extension = travel;
                wc.Load = 0f;
                continue;
            }
            n = MathUtil.NormalizeSafe(n);
            if (Vector3.Dot(n, up) < 0f) n = -n;
            var contact = mount - up * d;
            float extension = d - radius;
            float compression = travel - MathUtil.Clamp(extension, 0f, travel);
            var pointVel = v + Vector3.Cross(w, contact - pos);
            var groundRb = ground?.AttachedRigidbody;
            if (groundRb?.Body is { } gb && gb.MotionType != MotionType.Static) pointVel -= groundRb.GetPointVelocity(contact);
            float approach = -Vector3.Dot(pointVel, n);

            var spring = wc.SuspensionSpring;
            float target = (1f - MathUtil.Clamp01(spring.TargetPosition)) * travel;
            float damper = spring.Damper * approach;
            // a damper much stiffer than the step can carry would reverse the motion: cap it
            float damperCap = shareMass * MathF.Abs(approach) / dt;
            damper = MathUtil.Clamp(damper, -damperCap, damperCap);
            float force = MathF.Max(0f, sprungWeight + spring.Spring * (compression - target) + damper);

            // bottomed out: the wheel stops the body like a solid contact
            float hard = 0f;
            if (extension < 0f)
            {
                float penetration = -extension;
                hard = MathF.Max(0f, shareMass * (approach + 0.2f * penetration / dt));
            }

            wc.HasHit = true;
            wc.Extension = MathUtil.Clamp(extension, 0f, travel);
            wc.Load = force + hard / dt;
            wc.ContactPoint = contact;
            wc.ContactNormal = n;
            pointVelocities[i] = pointVel;
            wc.Ground = ground;
            grounded++;
        }

        // pass 2: tyres and wheel spin
        Vector3 linear = Vector3.Zero, angular = Vector3.Zero;
        float gripMass = grounded > 0 ? mass / grounded : mass;
        // forces of this step (gravity, what the game added) are countered by the tyres in the same step
        var gravityStep = (car.UseGravity ? physics.Gravity * dt : Vector3.Zero) + car.PendingForce * (dt / mass);
        // the body's forward axis, worked out once for the wheels that do not steer and the roll damping; a steered
        // heading is kept for the next wheel steered alike (front wheels mostly are)
        var bodyForward = Vector3.Transform(Vector3.UnitZ, rot);
        float steeredAngle = float.NaN;
        var steeredForward = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            ref var wc = ref wheels[i];
            float radius = MathF.Max(wc.Radius, 0.01f);
            float inertia = MathF.Max(0.5f * wc.Mass * radius * radius, 0.05f);
            float omega = wc.AngularSpeed + Finite(wc.MotorTorque) / inertia * dt;
            if (!wc.HasHit)
            {
                float brake = MathF.Max(Finite(wc.BrakeTorque), 0f) / inertia * dt + 0.02f * MathF.Abs(omega);
                omega = MathUtil.MoveTowards(omega, 0f, brake);
                Spin(ref wc, omega, dt);
                continue;
            }

            var n = wc.ContactNormal;
            var contact = wc.ContactPoint;
            float steer = Finite(wc.SteerAngle) * MathUtil.Deg2Rad;
            Vector3 forward;
            if (steer == 0f) forward = bodyForward;
            else if (steer == steeredAngle) forward = steeredForward;
            else
            {
                forward = Vector3.Transform(new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer)), rot);
                steeredAngle = steer;
                steeredForward = forward;
            }
            forward = MathUtil.NormalizeSafe(forward - n * Vector3.Dot(forward, n));
            var side = Vector3.Cross(n, forward);
            // the tyre works against the velocity the car will have, gravity of this step included: a parked car holds
            var tyreVel = pointVelocities[i] + gravityStep;
            float vLong = Vector3.Dot(tyreVel, forward);
            float vLat = Vector3.Dot(tyreVel, side);
            float speed = MathF.Abs(vLong);
            // slip of the wheel as it came into this step (before the motor's push)
            float slipRatio = (wc.AngularSpeed * radius - vLong) / MathF.Max(speed, 1f);
            float slipAngle = MathF.Atan2(vLat, MathF.Max(speed, 1f));
            float low = MathUtil.Clamp01(1f - speed / LowSpeed);

            var fwdCurve = wc.ForwardFriction;
            var sideCurve = wc.SidewaysFriction;
            float fwdStiff = MathF.Max(fwdCurve.Stiffness, 0f);
            float muLat = MathF.Max(MathF.Abs(sideCurve.Evaluate(slipAngle)), low * sideCurve.ExtremumValue) * MathF.Max(sideCurve.Stiffness, 0f);
            float normalImpulse = wc.Load * dt;
            float maxLat = muLat * normalImpulse;

            // longitudinal: the tyre grips up to the curve's peak; past it the wheel slides at the curve's value
            float maxBrake = (MathF.Max(Finite(wc.BrakeTorque), 0f) + RollingResistance * wc.Load * radius) * dt;
            float omegaIn = omega;
            float maxLong = fwdCurve.ExtremumValue * fwdStiff * normalImpulse;
            float pLong = SolveLongitudinal(ref omega, vLong, radius, inertia, gripMass, maxLong, maxBrake);
            if (MathF.Abs(pLong) >= maxLong * 0.999f && maxLong > 0f)
            {
                float sliding = MathF.Max(MathF.Abs(fwdCurve.Evaluate(slipRatio)), low * fwdCurve.ExtremumValue);
                if (MathF.Abs(slipRatio) < fwdCurve.ExtremumSlip) sliding = fwdCurve.ExtremumValue;
                maxLong = sliding * fwdStiff * normalImpulse;
                omega = omegaIn;
                pLong = SolveLongitudinal(ref omega, vLong, radius, inertia, gripMass, maxLong, maxBrake);
            }

            float pLat = MathUtil.Clamp(-vLat * gripMass, -maxLat, maxLat);
            float limit = MathF.Max(maxLong, maxLat);
            float total = MathF.Sqrt(pLong * pLong + pLat * pLat);
            if (total > limit && total > 0f)
            {
                pLong *= limit / total;
                pLat *= limit / total;
            }

            var tyre = forward * pLong + side * pLat;
            var suspension = n * (wc.Load * dt);
            float height = Vector3.Dot(pos - contact, up);
            float lift = wc.ForceAppPointDistance > 0f ? MathF.Min(wc.ForceAppPointDistance, MathF.Max(height, 0f)) : height * ForceHeightFraction;
            var forcePoint = contact + up * lift;
            linear += tyre + suspension;
            angular += Vector3.Cross(forcePoint - pos, tyre) + Vector3.Cross(contact - pos, suspension);

            var groundRb = wc.Ground?.AttachedRigidbody;
            if (groundRb?.Body is { } gb && gb.MotionType == MotionType.Dynamic)
            {
                wc.GroundImpulse = -(tyre + suspension);
                car.PushesGround = true;
            }

            Spin(ref wc, omega, dt);
            // point, normal and collider of the hit are the contact's, kept in pass 1
            wc.HitForwardDir = forward;
            wc.HitSidewaysDir = side;
            wc.HitForwardSlip = (omega * radius - (vLong + pLong / gripMass)) / MathF.Max(speed, 1f);
            wc.HitSidewaysSlip = slipAngle;
            wc.HitForce = wc.Load;
        }

        if (grounded >= 3)
        {
            var fwdAxis = bodyForward;
            float roll = Vector3.Dot(w, fwdAxis);
            car.RollCorrection = fwdAxis * (roll * RollDamping);
        }
        // a car standing still on its wheels is put to sleep; it never settles by itself while impulses arrive
        bool still = grounded == count && v.LengthSquared() < 0.05f * 0.05f && w.LengthSquared() < 0.05f * 0.05f && !Driven(wheels);
        car.RestSteps = still ? car.RestSteps + 1 : 0;
        if (car.RestSteps >= StepsToSleep)
        {
            foreach (ref var wc in wheels) wc.AngularSpeed = 0f;
            car.RestSteps = 0;
            car.Action = CarAction.Sleep;
            return;
        }
        car.Impulse = linear;
        car.AngularImpulse = angular;
    }

    /// <summary>Hands a car's computed wheel impulses to its body (and to dynamic ground under its wheels).</summary>
    /// <param name="rb">the car's component, read only when the car goes to sleep</param>
    public static void Apply(Rigidbody rb, in CarStep car, ReadOnlySpan<WheelState> wheels)
    {
        var body = car.Body;
        switch (car.Action)
        {
            case CarAction.Asleep:
                return;
            case CarAction.Sleep:
                rb.Sleep();
                return;
            case CarAction.Wake:
                body.SetActivationState(true);
                break;
        }
        if (car.RollCorrection != Vector3.Zero) body.AngularVelocity -= PhysicsMath.J(car.RollCorrection);
        if (car.Impulse != Vector3.Zero || car.AngularImpulse != Vector3.Zero) Rigidbody.ApplyImpulseNow(body, car.Mass, car.Impulse, car.AngularImpulse);
        // most cars stand on static ground: their wheels need not be visited again
        if (!car.PushesGround) return;
        foreach (ref readonly var wc in wheels)
        {
            if (wc.GroundImpulse == Vector3.Zero || wc.Ground?.AttachedRigidbody is not { Body: { } gb } groundRb) continue;
            groundRb.ApplyImpulseNow(wc.GroundImpulse, Vector3.Cross(wc.ContactPoint - PhysicsMath.V(gb.Position), wc.GroundImpulse));
            gb.SetActivationState(true);
        }
    }

    /// <summary>
    /// Tyre impulse along the wheel's heading (returned) and the wheel's new spin, with the brake holding the spin:
    /// either both hold (car and wheel stop), or the tyre grips while the brake slips, or the tyre slides.
    /// </summary>
    private static float SolveLongitudinal(ref float omega, float vLong, float radius, float inertia, float mass, float maxLong, float maxBrake)
    {
        if (maxBrake > 0f)
        {
            float stop = -vLong * mass;
            float hold = stop * radius - omega * inertia;
            if (MathF.Abs(stop) <= maxLong && MathF.Abs(hold) <= maxBrake)
            {
                omega = 0f;
                return stop;
            }
        }
        float k = 1f / mass + radius * radius / inertia;
        float free = (omega * radius - vLong) / k;
        float rolling = vLong + free / mass;
        float brake = rolling > 0f ? -maxBrake : rolling < 0f ? maxBrake : 0f;
        float p = (omega * radius - vLong + brake * radius / inertia) / k;
        if (MathF.Abs(p) <= maxLong)
        {
            omega = (vLong + p / mass) / radius;
            return p;
        }
        p = MathF.CopySign(maxLong, p);
        omega -= p * radius / inertia;
        omega = MathUtil.MoveTowards(omega, 0f, maxBrake / inertia);
        return p;
    }

    /// <summary>The wheel's mount relative to the centre of mass, in the body's axes; cached for wheels right under the body.</summary>
    private static Vector3 MountInBody(ref WheelState wc, Rigidbody rb, Vector3 com, bool kept)
    {
        // the wheel's transform is not read at all while nothing wrote it (or moved it to another parent)
        if (kept && wc.MountCached && com == wc.CachedCom) return wc.MountInBody;
        var wt = wc.Tr;
        var rt = rb.Transform;
        if (wt.Parent != rt)
        {
            wc.MountCached = false;
            return Vector3.Transform(wt.TransformPoint(wc.Center) - rb.WorldCenterOfMass, Quaternion.Inverse(rt.Rotation));
        }
        // worked out again from what the transform holds: the same figures give the same mount
        var local = wt.LocalPosition + Vector3.Transform(wc.Center * wt.LocalScale, wt.LocalRotation);
        wc.MountInBody = (local - com) * rt.LossyScale;
        wc.CachedCom = com;
        wc.MountCached = true;
        return wc.MountInBody;
    }

    /// <summary>A torque or angle that is not a number counts as zero rather than poisoning the car.</summary>
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static void Spin(ref WheelState wc, float omega, float dt)
    {
        wc.AngularSpeed = omega;
        const float Turn = 2f * MathF.PI;
        float a = wc.SpinAngle + omega * dt;
        // one turn off is taken off by hand (exact, as the remainder is); the remainder costs a library call
        wc.SpinAngle = a >= Turn ? (a < 2f * Turn ? a - Turn : a % Turn) : a <= -Turn ? (a > -2f * Turn ? a + Turn : a % Turn) : a;
    }

    private static bool Driven(Span<WheelState> wheels)
    {
        foreach (ref readonly var wc in wheels)
            if (MathF.Abs(wc.MotorTorque) > 1e-3f) return true;
        return false;
    }

    /// <summary>A sleeping car wakes for motor torque or when its brakes let go.</summary>
    private static bool WantsToMove(Span<WheelState> wheels)
    {
        foreach (ref readonly var wc in wheels)
            if (MathF.Abs(wc.MotorTorque) > 1e-3f || wc.BrakeTorque < wc.LastBrake - 1e-3f) return true;
        return false;
    }
}
