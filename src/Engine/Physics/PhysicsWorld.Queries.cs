using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CityDrive.Engine;

// Ray casts, the shape grids behind short queries, and character moves.
public sealed partial class PhysicsWorld
{
    // ---------------- queries ----------------

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        RebuildDirty();
        var dir = direction / len;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        // a short ray keeps its filter to itself: with the grids fresh, several threads may cast at once
        if (UseShapeGrid && max <= GridRayLimit)
            return GridRaycast(origin, dir, max, out hit, new RayFilter(layerMask, hitTriggers, ignore?.Body));
        _rayFilter = new RayFilter(layerMask, hitTriggers, ignore?.Body);
        bool found = _world.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), max, _rayPre, _rayPost,
            out var proxy, out var normal, out float lambda);
        _rayFilter = default;
        if (!found || proxy is not RigidBodyShape shape) return false;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = PhysicsMath.V(normal);
        hit.Collider = OwnerOf(shape);
        return true;
    }

    /// <summary>
    /// Brings the body shapes and query grids up to date on this thread, so that rays no longer than
    /// <see cref="GridRayLimit"/> may then be cast from several threads at once, until bodies are added, changed or
    /// stepped. False when such rays do not use the grids (they are then for one thread only).
    /// </summary>
    public bool ReadyForSharedRays()
    {
        RebuildDirty();
        if (!UseShapeGrid) return false;
        RefreshGrids();
        return true;
    }

    private readonly record struct RayFilter(int Mask, bool HitTriggers, JBody? Ignore);

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s && RayAccepts(s, OwnerOf(s), _rayFilter);

    private static bool RayAccepts(RigidBodyShape s, Collider? c, in RayFilter f)
    {
        if (f.Ignore != null && s.RigidBody == f.Ignore) return false;
        if (c == null || c.Parked) return false;
        if (c.IsTrigger)
        {
            if (!f.HitTriggers) return false;
            if (f.Ignore != null && c.AttachedRigidbody?.Body == f.Ignore) return false;
        }
        return ((1 << (c.SceneObject.Layer & 31)) & f.Mask) != 0;
    }

    /// <summary>The nearest hit of a short ray among the shapes the grids hold around it, as the tree would answer.</summary>
    private bool GridRaycast(Vector3 origin, Vector3 dir, float max, out RaycastHit hit, in RayFilter filter)
    {
        hit = default;
        RefreshGrids();
        var found = _rayFound ??= new List<ShapeGrid.Entry>();
        found.Clear();
        var end = origin + dir * max;
        var lo = Vector3.Min(origin, end);
        var hi = Vector3.Max(origin, end);
        _staticGrid.Query(lo, hi, found);
        _movingGrid.Query(lo, hi, found);
        var o = PhysicsMath.J(origin);
        var d = PhysicsMath.J(dir);
        float best = float.MaxValue;
        JVector bestNormal = default;
        Collider? bestCollider = null;
        foreach (var e in found)
        {
            if (!RayAccepts(e.Shape, e.Owner, filter)) continue;
            // a ray that starts inside a shape does not hit it
            if (!e.Shape.RayCast(in o, in d, out var n, out float lambda) || n == JVector.Zero) continue;
            if (lambda < 0f || lambda > max || lambda >= best) continue;
            best = lambda;
            bestNormal = n;
            bestCollider = e.Owner;
        }
        found.Clear();
        if (bestCollider == null) return false;
        hit.Distance = best;
        hit.Point = origin + dir * best;
        hit.Normal = PhysicsMath.V(bestNormal);
        hit.Collider = bestCollider;
        return true;
    }

    /// <summary>Brings the shape grids up to date: the static one after statics changed, the other after anything moved.</summary>
    internal void RefreshGrids()
    {
        if (_staticGridStale)
        {
            _staticGridStale = false;
            _movingGridStale = true;
            _staticGrid.Begin();
            foreach (var c in _statics)
                if (!c.OwnBodyMoved && c.OwnBody != null)
                    foreach (var s in c.OwnBody.Shapes) _staticGrid.Add(s, c);
            _staticGrid.Finish();
        }
        // whatever refiles code-moved shapes may change which kinematic bodies stand in which trigger volumes
        if (_movingGridStale || _restingMoved) _kinematicOverlapsStale = true;
        if (_movingGridStale)
        {
            _movingGridStale = false;
            _movingGridMoved = false;
            _movingScratch.Clear();
            _restingMoved = false;
            // kept between rebuilds: with thousands of cars this list is large, and bodies come and go often
            var owners = _ownersScratch;
            owners.Clear();
            // the shapes the step moves first, then those only code moves
            foreach (var rb in _dynamic)
                foreach (var s in rb.Body!.Shapes)
                    if (s is ColliderShape cs) { _movingScratch.Add(s); owners.Add(cs.Owner); }
            int moving = _movingScratch.Count;
            foreach (var rb in _bodies)
                if (rb.IsKinematic)
                    foreach (var s in rb.Body!.Shapes)
                        if (s is ColliderShape cs) { _movingScratch.Add(s); owners.Add(cs.Owner); }
            foreach (var c in _triggers)
                foreach (var s in c.OwnBody!.Shapes) { _movingScratch.Add(s); owners.Add(c); }
            foreach (var c in _statics)
                if (c.OwnBodyMoved)
                    foreach (var s in c.OwnBody!.Shapes) { _movingScratch.Add(s); owners.Add(c); }
            // without statics the movers lay the cells out themselves
            if (_staticGrid.Count > 0) _movingGrid.Clear(_staticGrid.Layout);
            else _movingGrid.Clear(ShapeGrid.LayoutOver(_movingScratch));
            for (int i = 0; i < _movingScratch.Count; i++) _movingGrid.Add(_movingScratch[i], owners[i], i < moving);
            _movingScratch.Clear();
        }
        else if (_movingGridMoved || _restingMoved)
        {
            _movingGrid.Refresh(_restingMoved);
            _movingGridMoved = false;
            _restingMoved = false;
        }
    }

    internal ShapeGrid StaticGrid => _staticGrid;

    /// <summary>
    /// The solid shapes of other bodies than <paramref name="self"/> that may overlap the box. The static ones stay in
    /// the car's kept search (statics do not move while filed): their count is returned, every shape the wider search
    /// found in its order, for the caller to test each one's own box; the moving ones go into the list. -1: the search
    /// found more than it keeps, and the static shapes that overlap go into the list too, before the moving ones.
    /// </summary>
    internal int QuerySolidGrids(Vector3 min, Vector3 max, JBody self, List<ShapeGrid.Entry> into, ref GroundCache ground)
    {
        // the static grid holds no trigger volumes and no body's shapes
        if (ground.Version != _staticGrid.Version || !(min.X >= ground.Min.X && min.Y >= ground.Min.Y && min.Z >= ground.Min.Z &&
                max.X <= ground.Max.X && max.Y <= ground.Max.Y && max.Z <= ground.Max.Z))
        {
            var margin = new Vector3(GroundCache.Margin);
            ground.Min = min - margin;
            ground.Max = max + margin;
            ground.Version = _staticGrid.Version;
            ground.Count = _staticGrid.QueryIndices(ground.Min, ground.Max, ground.Index);
        }
        if (ground.Count < 0) _staticGrid.Query(min, max, into);
        _movingGrid.QueryKept(min, max, into, self, ref ground.Moving);
        return ground.Count;
    }

    /// <summary>A ray that starts inside a shape does not hit it (a car already in a stop zone drives on).</summary>
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    internal void MoveCharacter(CharacterBody cb, Vector3 motion)
    {
        RebuildDirty();
        CharacterMotion.Move(_world, cb, motion);
    }
}
