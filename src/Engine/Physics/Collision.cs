using System.Numerics;

namespace CityDrive.Engine;

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision callback receives. The engine reuses these objects: read what you need inside the callback.
/// Normals point from the other collider towards the receiver.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> ContactList = new(4);

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }

    public SceneObject? SceneObject => Collider?.SceneObject;

    public Transform? Transform => Collider?.SceneObject.Transform;

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public IReadOnlyList<ContactPoint> Contacts => ContactList;

    public int ContactCount => ContactList.Count;

    public ContactPoint GetContact(int index) => ContactList[index];

    /// <summary>Velocity of the receiver relative to the other body at the contact, taken before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse the contact solver applied this step (N s), towards the receiver.</summary>
    public Vector3 Impulse { get; internal set; }
}
