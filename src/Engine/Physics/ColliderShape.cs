using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityDrive.Engine;

/// <summary>A collider's shape placed in its rigid body's frame; remembers which collider it came from.</summary>
internal sealed class ColliderShape : TransformedShape, IDynamicTreeProxy
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix orientation)
        : base(shape, translation, orientation) => Owner = owner;

    public Collider Owner { get; }

    /// <summary>
    /// How much further ahead than Jitter2's own lead the tree's box of a moving body reaches. Thousands of cars
    /// driving leave their boxes often, and each refiling is a tree removal, insertion and overlap search (on one
    /// thread even in a pooled step); twice the lead halves that for a few more candidate pairs. Only the tree's
    /// filing changes: the shape's own bounds, and so the contacts, stay as they were.
    /// </summary>
    internal const float TreeLead = 2f;

    // The tree asks for the velocity only to size the box it files the shape in.
    JVector IDynamicTreeProxy.Velocity => Velocity * TreeLead;
}
