using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Everything the step reads and writes of one wheel. A wheel on a car the physics world steps sits in the world's
/// packed array, beside the other wheels of its car and of the next cars, so the wheel pass streams through memory
/// instead of visiting thousands of wheel objects; a wheel on no car keeps its own.
/// </summary>
internal struct WheelState
{
    // what the wheel's properties set
    public float Radius;
    public float SuspensionDistance;
    public float Mass;
    public float ForceAppPointDistance;
    public float MotorTorque;
    public float BrakeTorque;
    public float SteerAngle;
    public Vector3 Center;
    public SuspensionSpring SuspensionSpring;
    public WheelFrictionCurve ForwardFriction;
    public WheelFrictionCurve SidewaysFriction;

    /// <summary>The wheel's own transform, for its mount.</summary>
    public Transform Tr;

    // the step's results
    /// <summary>Spin speed, rad/s.</summary>
    public float AngularSpeed;
    public float SpinAngle;
    /// <summary>Distance from the mount to the wheel centre along the body's down axis.</summary>
    public float Extension;
    public float LastBrake;
    public float Load;
    public bool HasHit;
    public bool Simulated;
    /// <summary><see cref="MountInBody"/> holds for the wheel's transform as it stands (cleared by a new centre).</summary>
    public bool MountCached;
    // the ground hit: point, normal and collider are the contact's; the rest is what the tyres found
    public Vector3 ContactPoint;
    public Vector3 ContactNormal;
    public Collider? Ground;
    public Vector3 HitForwardDir;
    public Vector3 HitSidewaysDir;
    public float HitForwardSlip;
    public float HitSidewaysSlip;
    public float HitForce;
    public Vector3 GroundImpulse;

    // the mount in the body's axes and the centre of mass it was worked out for
    public Vector3 MountInBody;
    public Vector3 CachedCom;

    public readonly WheelHit Hit => new()
    {
        Point = ContactPoint,
        Normal = ContactNormal,
        ForwardDir = HitForwardDir,
        SidewaysDir = HitSidewaysDir,
        Collider = Ground,
        ForwardSlip = HitForwardSlip,
        SidewaysSlip = HitSidewaysSlip,
        Force = HitForce,
    };
}
