using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace CityDrive.Engine;

/// <summary>
/// Which shape pairs the physics tree keeps for contact tests. A pair in which neither body is dynamic is dropped:
/// Jitter2 never tests such a pair, trigger volume or not, and a city holds thousands of resting props and static
/// parts whose boxes touch the ground. Trigger volumes hear of kinematic bodies from the physics world's own pass
/// over the moving grid instead. The decision is taken when a pair is found, so a body whose motion type changes
/// has its pairs found again. A collider marked <see cref="Collider.RaysOnly"/> gets no pairs at all.
/// </summary>
internal static class PairFilter
{
    public static bool Keep(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba?.Tag is Collider { RaysOnly: true } || bb?.Tag is Collider { RaysOnly: true }) return false;
        return ba == null || bb == null || ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
    }
}
