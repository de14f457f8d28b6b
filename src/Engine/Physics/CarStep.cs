using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// What the wheel pass reads and writes of one car beyond its wheels, packed in car order beside the wheel states:
/// the body's state as the step's first pass found it, and the impulses for the pass that applies them. The wheel
/// pass then reads neither the car's component nor its physics body.
/// </summary>
internal struct CarStep
{
    // gathered by the step's first pass (nothing moves a car's body between that pass and the wheels)
    public Jitter2.Dynamics.RigidBody Body;
    public Vector3 Position;
    public Quaternion Orientation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public Vector3 PendingForce;
    public Vector3 CenterOfMass;
    public float Mass;
    public bool UseGravity;
    public bool Active;

    // the wheels' results, waiting to be applied
    public CarAction Action;
    /// <summary>A wheel stands on a dynamic body this step and pushes it back.</summary>
    public bool PushesGround;
    public Vector3 Impulse;
    public Vector3 AngularImpulse;
    public Vector3 RollCorrection;

    /// <summary>Steps the car has been at rest on its wheels (kept on its component while the car is not filed).</summary>
    public int RestSteps;
}
