using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Makes its object move under physics. Colliders on the object and its children (down to the next rigid body)
/// form its shape. The body's pose is written to the transform after every physics step; moving the
/// transform from code teleports the body.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private bool _isKinematic;
    private bool _useGravity = true;
    private CollisionDetectionMode _collisionDetection = CollisionDetectionMode.Discrete;

    /// <summary>Kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value)) { Log.Error($"rigid body on \"{Name}\": mass {value} ignored"); return; }
            _mass = MathF.Max(value, 1e-4f);
            ApplyMass();
        }
    }

    /// <summary>Linear drag: the velocity loses this fraction per second (roughly).</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0f, value); }

    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    /// <summary>Spin limit, rad/s (7 by default, as game engines commonly cap it), so a hard torque cannot whirl a body.</summary>
    public float MaxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = MathF.Max(0f, value); }

    private float _maxAngularVelocity = 7f;

    /// <summary>Centre of mass in the object's local space. Set it to override the one found from the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set { _centerOfMass = value; _centerOfMassSet = true; ShapesChanged(); }
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(_centerOfMass);

    /// <summary>A kinematic body is moved only by code and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; KinematicChanges++; ApplyMotionType(); }
    }

    /// <summary>
    /// How many times any body's <see cref="IsKinematic"/> changed so far: code that watches thousands of bodies for
    /// that change (props knocked free) looks only when this moved on.
    /// </summary>
    public static int KinematicChanges { get; private set; }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => _collisionDetection;
        set { _collisionDetection = value; ApplyCcd(); }
    }

    /// <summary>World-space velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body == null ? Vector3.Zero : PhysicsMath.V(Body.Velocity);
        set { if (Body == null || !IsFinite(value)) return; Body.Velocity = PhysicsMath.J(value); WakeUp(); }
    }

    /// <summary>World-space angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body == null ? Vector3.Zero : PhysicsMath.V(Body.AngularVelocity);
        set { if (Body == null || !IsFinite(value)) return; Body.AngularVelocity = PhysicsMath.J(value); WakeUp(); }
    }

    /// <summary>World position of the object (not of the centre of mass).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { Transform.Position = value; SyncToBody(); }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { Transform.Rotation = value; SyncToBody(); }
    }

    public bool IsSleeping => Body != null && !Body.IsActive;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        ApplyLinear(force, null, mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        ApplyLinear(Transform.TransformDirection(force), null, mode);

    /// <summary>A force applied at a world point also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) =>
        ApplyLinear(force, position, mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => ApplyAngular(torque, mode);

    /// <summary>A torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        ApplyAngular(Transform.TransformDirection(torque), mode);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return Vector3.Zero;
        var r = worldPoint - PhysicsMath.V(Body.Position);
        return PhysicsMath.V(Body.Velocity) + Vector3.Cross(PhysicsMath.V(Body.AngularVelocity), r);
    }

    public void Sleep()
    {
        if (Body == null || _isKinematic) return;
        Body.Velocity = default;
        Body.AngularVelocity = default;
        // at once: a plain deactivation request lets the body fall for one more step
        Body.World.ForceSleepIsland(Body.Island);
        SleepRequested = true;
    }

    public void WakeUp()
    {
        if (Body != null && !Body.IsActive) Body.SetActivationState(true);
    }

    /// <summary>Places the object (and its body) at a world position at once.</summary>
    public void MovePosition(Vector3 position) => Position = position;

    /// <summary>Turns the object (and its body) to a world rotation at once.</summary>
    public void MoveRotation(Quaternion rotation) => Rotation = rotation;

    // ---------------- engine side ----------------

    internal Jitter2.Dynamics.RigidBody? Body;

    /// <summary>Damping last given to <see cref="DampingBody"/> by the step.</summary>
    internal (float, float) SetDamping;
    internal Jitter2.Dynamics.RigidBody? DampingBody;
    internal bool DampingSet;

    /// <summary>Force and torque (world, about the centre of mass) gathered for the next step.</summary>
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;

    /// <summary>Velocities just before the last step, for impact strength.</summary>
    internal Vector3 PreStepVelocity;
    /// <summary>
    /// The fastest pre-step velocities of the last few steps. Continuous detection brakes a fast body a few steps
    /// before its contact shows up; an impact reports this closing speed when it was the faster one.
    /// </summary>
    internal Vector3 RecentVelocity, RecentAngularVelocity;
    private int _recentAge;
    private const int RecentSteps = 16;

    internal void ForgetRecentVelocity()
    {
        RecentVelocity = PreStepVelocity;
        RecentAngularVelocity = PreStepAngularVelocity;
        _recentAge = 0;
    }

    internal void NoteRecentVelocity()
    {
        if (++_recentAge > RecentSteps || PreStepVelocity.LengthSquared() >= RecentVelocity.LengthSquared())
        {
            RecentVelocity = PreStepVelocity;
            RecentAngularVelocity = PreStepAngularVelocity;
            _recentAge = 0;
        }
    }
    internal Vector3 PreStepAngularVelocity;

    /// <summary>The pose last written to the transform, to tell code moves from physics moves.</summary>
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal long SyncedStamp;

    internal bool CenterOfMassSet => _centerOfMassSet;

    /// <summary>Solid colliders whose shapes make up this body.</summary>
    internal readonly List<Collider> Colliders = new();

    internal readonly List<WheelCollider> Wheels = new();

    /// <summary>Shape id to collider, for bodies with several colliders.</summary>
    internal readonly Dictionary<ulong, Collider> ShapeOwners = new();

    internal bool ShapesDirty;

    /// <summary>Sleep takes effect at the next step; velocities gathered meanwhile are dropped then.</summary>
    internal bool SleepRequested;

    /// <summary>Steps the car has been at rest on its wheels, while its step state is not filed with the world's cars.</summary>
    internal int RestSteps;

    /// <summary>This car's place in the physics world's packed car states (see <see cref="CarStep"/>); -1: none.</summary>
    internal int CarSlot = -1;

    internal void SetAutoCenterOfMass(Vector3 local) => _centerOfMass = local;

    internal override void RunCreate()
    {
        base.RunCreate();
        SceneObject.World.Physics.AddRigidbody(this);
    }

    internal override void OnHierarchyActivityChanged()
    {
        base.OnHierarchyActivityChanged();
        if (Created) SceneObject.World.Physics.RigidbodyActivityChanged(this);
    }

    protected internal override void OnRemoved() => SceneObject.World.Physics.RemoveRigidbody(this);

    // a resting kinematic body is looked at only when code moved it
    internal override void OnPoseWritten()
    {
        if (!PoseWritten && Body != null) SceneObject.World.Physics.NoteKinematicMoved(this);
    }

    /// <summary>On the physics world's list of kinematic bodies to place again before the next step.</summary>
    internal bool PoseWritten;

    private void ApplyMass()
    {
        if (Body != null) SceneObject.World.Physics.ApplyMass(this);
    }

    private void ShapesChanged()
    {
        if (Body != null) SceneObject.World.Physics.RebuildBody(this);
    }

    private void ApplyMotionType()
    {
        if (Body != null) SceneObject.World.Physics.ApplyMotionType(this);
    }

    private void ApplyCcd()
    {
        if (Body != null) Body.EnableCcd = _collisionDetection == CollisionDetectionMode.Continuous;
    }

    private void SyncToBody()
    {
        if (Body != null) SceneObject.World.Physics.TeleportBody(this);
    }

    private void ApplyLinear(Vector3 force, Vector3? at, ForceMode mode)
    {
        if (Body == null || _isKinematic || !IsFinite(force)) return;
        Vector3 torque = Vector3.Zero;
        if (at is Vector3 p) torque = Vector3.Cross(p - PhysicsMath.V(Body.Position), force);
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                PendingTorque += torque * _mass;
                break;
            case ForceMode.Impulse:
                ApplyImpulseNow(force, torque);
                break;
            case ForceMode.VelocityChange:
                ApplyImpulseNow(force * _mass, torque * _mass);
                break;
        }
        WakeUp();
    }

    private void ApplyAngular(Vector3 torque, ForceMode mode)
    {
        if (Body == null || _isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: Body.AngularVelocity += PhysicsMath.J(torque * Time.FixedDeltaTime); break;
            case ForceMode.Impulse: ApplyImpulseNow(Vector3.Zero, torque); break;
            case ForceMode.VelocityChange: Body.AngularVelocity += PhysicsMath.J(torque); break;
        }
        WakeUp();
    }

    /// <summary>Linear impulse through the centre of mass plus an angular impulse (world space).</summary>
    internal void ApplyImpulseNow(Vector3 linear, Vector3 angular) => ApplyImpulseNow(Body!, _mass, linear, angular);

    /// <summary>The same on a physics body of the given mass (the wheel pass has both packed, without the component).</summary>
    internal static void ApplyImpulseNow(Jitter2.Dynamics.RigidBody b, float mass, Vector3 linear, Vector3 angular)
    {
        if (linear != Vector3.Zero) b.Velocity += PhysicsMath.J(linear / mass);
        if (angular != Vector3.Zero)
        {
            var invI = b.Data.InverseInertiaWorld;
            b.AngularVelocity += Jitter2.LinearMath.JVector.Transform(PhysicsMath.J(angular), invI);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
