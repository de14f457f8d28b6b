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
        Radius = 0.5f;
        SuspensionDistance = 0.3f;
        SuspensionSpring = new SuspensionSpring(35000f, 4500f, 0.5f);
        Mass = 20f;
        ForceAppPointDistance = 0f;
        ForwardFriction = WheelFrictionCurve.DefaultForward;
        SidewaysFriction = WheelFrictionCurve.DefaultSideways;
    }

    public float Radius { get; set; }

    /// <summary>Mount point in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Suspension travel, m.</summary>
    public float SuspensionDistance { get; set; }

    public SuspensionSpring SuspensionSpring { get; set; }

    /// <summary>Wheel mass, kg (sets how fast torque spins it).</summary>
    public float Mass { get; set; }

    /// <summary>
    /// Height above the contact patch at which the tyre forces act, m. 0 (the default) lets the engine pick a point
    /// part of the way up towards the centre of mass, which keeps a car upright; at the patch itself a car rolls over.
    /// </summary>
    public float ForceAppPointDistance { get; set; }

    public WheelFrictionCurve ForwardFriction { get; set; }

    public WheelFrictionCurve SidewaysFriction { get; set; }

    /// <summary>N m; positive drives forwards.</summary>
    public float MotorTorque { get; set; }

    /// <summary>N m, always opposing the spin.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Degrees about the body's up axis; positive turns to the right.</summary>
    public float SteerAngle { get; set; }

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

    /// <summary>
    /// The same pose in the space of this wheel's parent object, for a model that sits beside the wheel under the
    /// same parent: cheaper than the world pose, which walks the hierarchy both ways. False (nothing set) when the
    /// parent is scaled, where only the world pose holds.
    /// </summary>
    public bool GetLocalPose(out Vector3 position, out Quaternion rotation)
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
        float drop = Simulated ? Extension : SuspensionDistance;
        float steerAngle = SteerAngle, spinAngle = SpinAngle;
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

    // ---------------- simulation state ----------------

    /// <summary>Spin speed, rad/s.</summary>
    internal float AngularSpeed;
    internal float SpinAngle;
    /// <summary>Distance from the mount to the wheel centre along the body's down axis.</summary>
    internal float Extension;
    internal float LastCompression;
    internal bool HasHit;
    internal WheelHit Hit;
    internal float LastBrake;
    internal bool Simulated;
    internal float Load;
    internal Vector3 MountWorld;
    internal Vector3 ContactPoint;
    internal Vector3 ContactNormal;
    internal Vector3 PointVelocity;
    internal Collider? Ground;
    internal Vector3 GroundImpulse;
    internal bool MountCached;
    internal Vector3 MountInBody;
    internal Vector3 CachedLocalPosition;
    internal Quaternion CachedLocalRotation;
    internal Vector3 CachedCenter;
    internal Vector3 CachedCom;
}
