using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace CityDrive.Engine;

/// <summary>
/// Which shape pairs the physics tree keeps for contact tests. A pair in which neither body is dynamic has nothing
/// to push, so it is dropped, unless one side is a trigger volume (a kinematic body still enters one). A city holds
/// thousands of resting props and static parts whose boxes touch the ground; every step visited each such pair.
/// The decision is taken when a pair is found, so a body whose motion type changes has its pairs found again.
/// </summary>
internal static class PairFilter
{
    public static bool Keep(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null || ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic) return true;
        if (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        return PhysicsWorld.OwnerOf(a) is { IsTrigger: true } || PhysicsWorld.OwnerOf(b) is { IsTrigger: true };
    }
}
