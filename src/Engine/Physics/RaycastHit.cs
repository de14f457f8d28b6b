/*
 * Holds a ray hit's values and looks up its owners through the collider on each read.
 */
using System.Numerics;

namespace CityDrive.Engine;

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;
    /// <summary>
    /// A null collider short-circuits the whole chain, giving null.
    /// </summary>
    public readonly Transform? Transform => Collider?.SceneObject.Transform;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
