using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A ray-cast wheel on the rigid body of its object or an ancestor: suspension spring and damper along the body's
/// down axis, tyre forces from slip through the friction curves, motor and brake torque, steering.
/// </summary>
public sealed class WheelCollider : Collider
{
    public WheelCollider()
    {
        _own = new WheelState[1];
        Store = _own;
        ref var s = ref S;
        s.Radius = 0.5f;
        s.SuspensionDistance = 0.3f;
        s.SuspensionSpring = new SuspensionSpring(35000f, 4500f, 0.5f);
        s.Mass = 20f;
        s.ForceAppPointDistance = 0f;
        s.ForwardFriction = WheelFrictionCurve.DefaultForward;
        s.SidewaysFriction = WheelFrictionCurve.DefaultSideways;
    }

    public float Radius { get => S.Radius; set => S.Radius = value; }

    /// <summary>Mount point in the object's local space.</summary>
    public Vector3 Center
    {
        get => S.Center;
        set
        {
            ref var s = ref S;
            s.Center = value;
            s.MountCached = false;
        }
    }

    /// <summary>Suspension travel, m.</summary>
    public float SuspensionDistance { get => S.SuspensionDistance; set => S.SuspensionDistance = value; }

    public SuspensionSpring SuspensionSpring { get => S.SuspensionSpring; set => S.SuspensionSpring = value; }

    /// <summary>Wheel mass, kg (sets how fast torque spins it).</summary>
    public float Mass { get => S.Mass; set => S.Mass = value; }

    /// <summary>
    /// Height above the contact patch at which the tyre forces act, m. 0 (the default) lets the engine pick a point
    /// part of the way up towards the centre of mass, which keeps a car upright; at the patch itself a car rolls over.
    /// </summary>
    public float ForceAppPointDistance { get => S.ForceAppPointDistance; set => S.ForceAppPointDistance = value; }

    public WheelFrictionCurve ForwardFriction { get => S.ForwardFriction; set => S.ForwardFriction = value; }

    public WheelFrictionCurve SidewaysFriction { get => S.SidewaysFriction; set => S.SidewaysFriction = value; }

    /// <summary>N m; positive drives forwards.</summary>
    public float MotorTorque { get => S.MotorTorque; set => S.MotorTorque = value; }

    /// <summary>N m, always opposing the spin.</summary>
    public float BrakeTorque { get => S.BrakeTorque; set => S.BrakeTorque = value; }

    /// <summary>Degrees about the body's up axis; positive turns to the right.</summary>
    public float SteerAngle { get => S.SteerAngle; set => S.SteerAngle = value; }

    /// <summary>Revolutions per minute; positive rolls forwards.</summary>
    public float Rpm => AngularSpeed * 60f / (2f * MathF.PI);

    public bool IsGrounded => HasHit;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return HasHit;
    }

    /// <summary>Pose for the visible wheel model: at the current extension, rotated by body, steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var body = Transform;
        var up = body.Up;
        var mount = body.TransformPoint(Center);
        // before its first step a wheel hangs fully extended
        position = mount - up * (Simulated ? Extension : SuspensionDistance);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
        rotation = Quaternion.Normalize(body.Rotation * steer * spin);
    }

    /// <summary>What of the wheel's pose changes as it drives (drop, steer, spin), to pose its model later with.</summary>
    public WheelPose Pose => new(Simulated ? Extension : SuspensionDistance, SteerAngle, SpinAngle);

    /// <summary>
    /// The same pose in the space of this wheel's parent object, for a model that sits beside the wheel under the
    /// same parent: cheaper than the world pose, which walks the hierarchy both ways. False (nothing set) when the
    /// parent is scaled, where only the world pose holds.
    /// </summary>
    public bool GetLocalPose(out Vector3 position, out Quaternion rotation) => GetLocalPose(Pose, out position, out rotation);

    /// <summary><see cref="GetLocalPose(out Vector3, out Quaternion)"/> as it was when <paramref name="at"/> was taken.</summary>
    public bool GetLocalPose(in WheelPose at, out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        if (t.Parent is { } parent && parent.LossyScale != Vector3.One)
        {
            position = default;
            rotation = default;
            return false;
        }
        var lr = t.LocalRotation;
        var lp = t.LocalPosition;
        var ls = t.LocalScale;
        float drop = at.Drop, steerAngle = at.SteerAngle, spinAngle = at.SpinAngle;
        var c = Center;
        // a wheel at rest gives the same pose frame after frame: reuse it rather than turn the angles again
        if (_poseKept && lr == _poseLr && lp == _poseLp && ls == _poseLs && c == _poseCenter && drop == _poseDrop &&
            steerAngle == _poseSteer && spinAngle == _poseSpin)
        {
            position = _posePosition;
            rotation = _poseRotation;
            return true;
        }
        var mount = Vector3.Transform(c * ls, lr) + lp;
        position = mount - Vector3.Transform(Vector3.UnitY, lr) * drop;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
        // an unsteered wheel (the rear ones) turns by the identity: the same product without the sine and cosine
        var steered = steerAngle == 0f ? lr : lr * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathUtil.Deg2Rad);
        rotation = Quaternion.Normalize(steered * spin);
        (_poseLr, _poseLp, _poseLs, _poseCenter, _poseDrop, _poseSteer, _poseSpin) = (lr, lp, ls, c, drop, steerAngle, spinAngle);
        (_posePosition, _poseRotation, _poseKept) = (position, rotation, true);
        return true;
    }

    private bool _poseKept;
    private Quaternion _poseLr, _poseRotation;
    private Vector3 _poseLp, _poseLs, _poseCenter, _posePosition;
    private float _poseDrop, _poseSteer, _poseSpin;

    internal override Jitter2.Collision.Shapes.RigidBodyShape? CreateShape(Vector3 scale) => null;

    internal override void RunCreate()
    {
        // the step keeps the mount worked out from this transform until it is written
        Transform.CountsOwnWrites = true;
        base.RunCreate();
    }

    // ---------------- simulation state ----------------

    // Its own slot until the physics world files it with the other wheels of the cars it steps.
    private readonly WheelState[] _own;
    internal WheelState[] Store;
    internal int Slot;
    /// <summary>The physics world's filing round that last placed this wheel.</summary>
    internal int FiledRound;

    internal ref WheelState S => ref Store[Slot];

    /// <summary>Back into its own slot, with what the packed one held.</summary>
    internal void Unfile()
    {
        if (Store == _own) return;
        _own[0] = Store[Slot];
        Store = _own;
        Slot = 0;
    }

    internal float AngularSpeed => S.AngularSpeed;
    internal float SpinAngle => S.SpinAngle;
    internal float Extension => S.Extension;
    internal bool HasHit => S.HasHit;
    internal WheelHit Hit => S.Hit;
    internal bool Simulated => S.Simulated;
}
