using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A walking capsule standing on the object's origin axis: moves by code, slides along walls, climbs small steps,
/// is pulled down by gravity when moved with <see cref="SimpleMove"/>.
/// </summary>
public sealed class CharacterBody : Component
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    /// <summary>Capsule centre in the object's local space.</summary>
    public Vector3 Center { get; set; } = new(0f, 1f, 0f);

    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    public bool IsGrounded { get; internal set; }

    /// <summary>Velocity of the last move, m/s.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Moves by a displacement, stopping at and sliding along what is in the way. Gravity is not applied.</summary>
    public void Move(Vector3 motion) => SceneObject.World.Physics.MoveCharacter(this, motion);

    /// <summary>Moves with a horizontal velocity over the frame time; gravity pulls the body down. Returns whether it is grounded.</summary>
    public bool SimpleMove(Vector3 velocity)
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return IsGrounded;
        FallSpeed = IsGrounded ? 0f : FallSpeed + SceneObject.World.Physics.Gravity.Y * dt;
        var motion = new Vector3(velocity.X, 0f, velocity.Z) * dt + new Vector3(0f, FallSpeed * dt, 0f);
        if (IsGrounded) motion.Y -= StepOffset * 0.5f; // stay on the ground going down slopes and steps
        Move(motion);
        return IsGrounded;
    }

    internal float FallSpeed;
}
