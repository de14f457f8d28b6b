using System.Numerics;

namespace CityDrive.Engine;

/// <summary>Queries on the current world's physics.</summary>
public static class Physics
{
    public static Vector3 Gravity
    {
        get => World.Current.Physics.Gravity;
        set => World.Current.Physics.Gravity = value;
    }

    /// <summary>Nearest hit along a ray. Trigger volumes are hit unless <paramref name="hitTriggers"/> is false.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool hitTriggers = true) =>
        World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    /// <summary>Nearest hit along a ray that passes through the colliders of <paramref name="ignore"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore,
        bool hitTriggers = true) =>
        World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, ignore);

    /// <summary>
    /// Nearest hit of a sphere of <paramref name="radius"/> swept along a ray, taken from its centre ray and four rays
    /// along its rim (up, down, left and right of the direction): thin things between the rays can slip through.
    /// The distance is how far the centre got.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = Layers.DefaultRaycastMask, Rigidbody? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-6f) return false;
        var d = direction / len;
        var side = Vector3.Cross(d, Vector3.UnitY);
        side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
        var up = Vector3.Cross(side, d);
        bool any = false;
        for (int i = 0; i < 5; i++)
        {
            var o = origin + i switch { 1 => side, 2 => -side, 3 => up, 4 => -up, _ => Vector3.Zero } * radius;
            if (!World.Current.Physics.Raycast(o, d, out var h, maxDistance, layerMask, false, ignore)) continue;
            if (!any || h.Distance < hit.Distance) hit = h;
            any = true;
        }
        return any;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool hitTriggers = true) =>
        World.Current.Physics.Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers, null);

    /// <summary>
    /// The colliders (each once) that a box at <paramref name="center"/> with <paramref name="halfExtents"/>, turned by
    /// <paramref name="rotation"/>, intersects; the body <paramref name="ignore"/> and, unless asked, trigger volumes are left out.
    /// </summary>
    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation,
        int layerMask = Layers.DefaultRaycastMask, bool hitTriggers = false, Rigidbody? ignore = null)
    {
        var list = new List<Collider>();
        World.Current.Physics.OverlapBox(center, halfExtents, rotation, layerMask, hitTriggers, ignore, list);
        return list;
    }

    /// <summary>As <see cref="OverlapBox(Vector3, Vector3, Quaternion, int, bool, Rigidbody?)"/>, adding to a list the caller keeps; returns how many were added.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> into,
        int layerMask = Layers.DefaultRaycastMask, bool hitTriggers = false, Rigidbody? ignore = null) =>
        World.Current.Physics.OverlapBox(center, halfExtents, rotation, layerMask, hitTriggers, ignore, into);

    /// <summary>Whether a box intersects any collider other than <paramref name="ignore"/>'s (trigger volumes only if asked).</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation,
        int layerMask = Layers.DefaultRaycastMask, bool hitTriggers = false, Rigidbody? ignore = null)
    {
        var list = _checkScratch ??= new List<Collider>();
        list.Clear();
        bool any = World.Current.Physics.OverlapBox(center, halfExtents, rotation, layerMask, hitTriggers, ignore, list) > 0;
        list.Clear();
        return any;
    }

    [ThreadStatic] private static List<Collider>? _checkScratch;
}
