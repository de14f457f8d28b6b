/*
 * Keeps one record for each pair of colliders that overlap or touch, and compares it with what a
 * physics step found to decide between enter, stay and exit. AfterStep marks the pairs met in that
 * step, queues events and retires pairs that ended; Dispatch then delivers the queue to behaviours
 * on both sides. Events refer to the live pair and not to a copy, so callbacks read its contact
 * data as it stands at dispatch. For the same reason a retired pair goes back to the pool only at
 * the end of Dispatch.
 */
using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityDrive.Engine;

/// <summary>
/// Turns the narrow phase's trigger overlaps and the solver's contacts into enter / stay / exit calls on behaviours.
/// A sleeping body produces no narrow-phase work, so a pair with a sleeping body is kept as it was.
/// </summary>
internal sealed class ContactTracker
{
    private enum Kind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public bool IsTrigger;
        public bool Entered;
        /// <summary>
        /// Step number in which the pair was last met; a value behind the current step marks it as
        /// a candidate for exit.
        /// </summary>
        public int Seen;
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();
    }

    private readonly record struct Event(Kind Kind, Pair Pair);

    private readonly PhysicsWorld _physics;
    /// <summary>
    /// Keyed by both collider ids: trigger first for an overlap, lower id first for a contact.
    /// </summary>
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<long> _gone = new();
    private readonly List<Event> _events = new();
    private readonly List<Event> _dispatching = new();
    private readonly Stack<Pair> _pool = new();
    /// <summary>
    /// Pairs already out of _pairs that queued events may still point to; they keep A and B until
    /// ReleasePairs.
    /// </summary>
    private readonly List<Pair> _released = new();
    private readonly List<Rigidbody> _impacted = new();
    private readonly List<Arbiter> _arbiters = new();
    /// <summary>
    /// Orders by the first shape id, then the second, so (2, 9) comes before (3, 1). The order
    /// matters because contacts are listed as they are visited and the first one supplies the
    /// relative velocity.
    /// </summary>
    private static readonly Comparison<Arbiter> ByShapes = (x, y) =>
    {
        ref readonly var a = ref x.Handle.Data.Key;
        ref readonly var b = ref y.Handle.Data.Key;
        int c = a.Key1.CompareTo(b.Key1);
        return c != 0 ? c : a.Key2.CompareTo(b.Key2);
    };

    public ContactTracker(PhysicsWorld physics) => _physics = physics;

    /// <summary>
    /// Packs two ids into one number: 3 and 5 give 3 * 2^32 + 5 = 12884901893. Swapping the
    /// arguments gives another key, so callers must settle the order first.
    /// </summary>
    private static long Key(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    /// <summary>
    /// Expects the filter to still hold this step's overlaps. Only queues events; behaviours are
    /// not called until Dispatch.
    /// </summary>
    public void AfterStep(int step, ContactFilter filter)
    {
        foreach (var (trigger, other) in filter.Overlaps)
        {
            long key = Key(trigger, other);
            // A collider with several shapes can report the same overlap more than once in a step;
            // the repeats land on one pair and so raise one event.
            if (!_pairs.TryGetValue(key, out var pair))
            {
                pair = Rent(trigger, other, true);
                _pairs.Add(key, pair);
            }
            pair.Seen = step;
        }

        foreach (var rb in _physics.BodiesForContacts())
        {
            var body = rb.Body!;
            // a body's contact set follows object hash order, which differs from run to run: take them by shape ids
            _arbiters.Clear();
            foreach (var arbiter in body.Contacts) _arbiters.Add(arbiter);
            if (_arbiters.Count > 1) _arbiters.Sort(ByShapes);
            foreach (var arbiter in _arbiters)
            {
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                // a pair of two awake dynamic bodies is visited from both: take it once, from body 1
                if (b1 != body && IsAwakeDynamic(b1)) continue;
                ref var cd = ref arbiter.Handle.Data;
                var c1 = PhysicsWorld.OwnerOf(b1, cd.Key.Key1);
                var c2 = PhysicsWorld.OwnerOf(b2, cd.Key.Key2);
                // Overlaps with triggers have already come in through the filter, and a shape
                // without a collider has nobody to notify.
                if (c1 == null || c2 == null || c1.IsTrigger || c2.IsTrigger) continue;
                AddContacts(step, ref cd, b1, b2, c1, c2);
            }
        }

        foreach (var (key, pair) in _pairs)
        {
            if (pair.Seen == step)
            {
                // Entered is set only here, after all contacts of the step are gathered, so
                // AddContacts can still tell a new pair by it.
                if (!pair.Entered)
                {
                    pair.Entered = true;
                    _events.Add(new Event(pair.IsTrigger ? Kind.TriggerEnter : Kind.CollisionEnter, pair));
                }
                else _events.Add(new Event(pair.IsTrigger ? Kind.TriggerStay : Kind.CollisionStay, pair));
                continue;
            }
            // Not met this step, but with a sleeper that proves nothing. A trigger pair goes on
            // reporting stay while the bounds overlap; a collision pair is kept silently. If
            // either collider no longer participates, the pair ends even though a body sleeps.
            if (pair.A.Participates && pair.B.Participates && (Sleeping(pair.A) || Sleeping(pair.B)) && (!pair.IsTrigger || BoundsOverlap(pair.A, pair.B)))
            {
                if (pair.IsTrigger) _events.Add(new Event(Kind.TriggerStay, pair));
                continue;
            }
            if (pair.Entered)
            {
                // An exit has no current contacts, so the callback must not find those of the last
                // touching step.
                pair.ForA.ContactList.Clear();
                pair.ForB.ContactList.Clear();
                _events.Add(new Event(pair.IsTrigger ? Kind.TriggerExit : Kind.CollisionExit, pair));
            }
            // Keys are collected first and removed after the loop, so the dictionary is not
            // altered while it is being walked.
            _gone.Add(key);
        }
        foreach (var key in _gone)
        {
            _released.Add(_pairs[key]);
            _pairs.Remove(key);
        }
        _gone.Clear();
        // An impact uses up the closing speed it reported: a bounce that touches again soon after is a new, slow one.
        foreach (var rb in _impacted) rb.ForgetRecentVelocity();
        _impacted.Clear();
    }

    /// <summary>Pairs are reused: cars in traffic touch and part all the time.</summary>
    private Pair Rent(Collider a, Collider b, bool trigger)
    {
        // A pooled pair still carries its former state, so whatever decides enter or exit is reset
        // here. Impulses are not: with Seen at 0, AddContacts takes the pair as new to the step
        // and zeroes them, which holds for any step number but 0.
        var p = _pool.Count > 0 ? _pool.Pop() : new Pair();
        p.A = a;
        p.B = b;
        p.IsTrigger = trigger;
        p.Entered = false;
        p.Seen = 0;
        p.ForA.ContactList.Clear();
        p.ForB.ContactList.Clear();
        p.ForA.Collider = b;
        p.ForB.Collider = a;
        return p;
    }

    /// <summary>A sleeping body stays in a pair only while the two still overlap (the trigger may have moved away).</summary>
    private bool BoundsOverlap(Collider a, Collider b)
    {
        var x = _physics.ColliderBounds(a);
        var y = _physics.ColliderBounds(b);
        // Boxes that merely share a face count as overlapping: 0 to 1 and 1 to 2 on an axis pass.
        // World boxes are looser than the shapes, so this can hold a pair that the narrow phase
        // would not report.
        return x.Min.X <= y.Max.X && x.Max.X >= y.Min.X && x.Min.Y <= y.Max.Y && x.Max.Y >= y.Min.Y && x.Min.Z <= y.Max.Z && x.Max.Z >= y.Min.Z;
    }

    private static bool IsAwakeDynamic(JBody b) => b.Tag is Rigidbody && b.MotionType == MotionType.Dynamic && b.IsActive;

    /// <summary>
    /// A collider without a rigid body never counts as sleeping, so a static one cannot keep a pair
    /// alive by itself.
    /// </summary>
    private static bool Sleeping(Collider c)
    {
        var body = c.AttachedRigidbody?.Body;
        return body != null && !body.IsActive;
    }

    /// <summary>
    /// Adds one arbiter's contacts to the pair of its colliders. Several arbiters can belong to the
    /// same two colliders; the first in a step resets the lists and impulses, and later ones add to
    /// them.
    /// </summary>
    private void AddContacts(int step, ref ContactData cd, JBody b1, JBody b2, Collider c1, Collider c2)
    {
        var p1 = PhysicsMath.V(b1.Position);
        var p2 = PhysicsMath.V(b2.Position);
        bool touching = false;
        for (int i = 0; i < 4; i++)
        {
            // The mask has one bit for each of the four contact slots; a slot whose bit is clear
            // holds no current contact.
            if ((cd.UsageMask & (ContactData.MaskContact0 << i)) == 0) continue;
            ref var c = ref ContactAt(ref cd, i);
            var n = PhysicsMath.V(c.Normal);
            // Positive means a gap along the normal. With the normal up, a point of body 1 at
            // height 1 and one of body 2 at 1.02 give 0.02, which counts as touching only if the
            // solver applied an impulse.
            float separation = -Vector3.Dot(p1 + PhysicsMath.V(c.RelativePosition1) - (p2 + PhysicsMath.V(c.RelativePosition2)), n);
            if (separation <= 0.01f || c.Impulse > 0f) { touching = true; break; }
        }
        if (!touching) return;

        // pairs are keyed lower id first so that both visiting orders meet
        bool swap = c1.Id > c2.Id;
        // With c1 as id 9 and c2 as id 4, A is c2 and B is c1, so body 1's side of the data is
        // ForB.
        var a = swap ? c2 : c1;
        var b = swap ? c1 : c2;
        long key = Key(a, b);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = Rent(a, b, false);
            _pairs.Add(key, pair);
        }
        if (pair.Seen != step)
        {
            pair.Seen = step;
            pair.ForA.ContactList.Clear();
            pair.ForB.ContactList.Clear();
            pair.ForA.Collider = b;
            pair.ForB.Collider = a;
            pair.ForA.Impulse = Vector3.Zero;
            pair.ForB.Impulse = Vector3.Zero;
        }

        // the normal pushes body 2 along it, so it points from body 1 towards body 2
        var for1 = swap ? pair.ForB : pair.ForA;
        var for2 = swap ? pair.ForA : pair.ForB;
        Vector3 firstPoint = default;
        // Only the first contact of the pair in this step sets the relative velocity; further
        // arbiters leave it alone.
        bool first = for1.ContactList.Count == 0;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (ContactData.MaskContact0 << i)) == 0) continue;
            ref var c = ref ContactAt(ref cd, i);
            var n = PhysicsMath.V(c.Normal);
            var q1 = p1 + PhysicsMath.V(c.RelativePosition1);
            var q2 = p2 + PhysicsMath.V(c.RelativePosition2);
            float separation = -Vector3.Dot(q1 - q2, n);
            var point = (q1 + q2) * 0.5f;
            if (for1.ContactList.Count == 0) firstPoint = point;
            // Each side gets the normal pointing towards itself, so body 1 takes the negated one,
            // and the impulses below follow the same signs.
            for1.ContactList.Add(new ContactPoint(point, -n, separation));
            for2.ContactList.Add(new ContactPoint(point, n, separation));
            for1.Impulse -= n * c.Impulse;
            for2.Impulse += n * c.Impulse;
        }
        if (first)
        {
            var v1 = PreStepPointVelocity(b1, firstPoint);
            var v2 = PreStepPointVelocity(b2, firstPoint);
            var rel = v1 - v2;
            if (!pair.Entered)
            {
                // Continuous detection brakes a fast body a few steps before the contact shows up: an impact
                // reports the recent closing speed when it was the faster one.
                var before = RecentPointVelocity(b1, firstPoint) - RecentPointVelocity(b2, firstPoint);
                // If a body closing at 20 m/s was braked to 5 before touching, the pair reports
                // 20.
                if (before.LengthSquared() > rel.LengthSquared()) rel = before;
                // The recent velocity is cleared only at the end of AfterStep, so another new
                // contact of the same body in this step still sees it. A body may be listed twice.
                if (b1.Tag is Rigidbody r1) _impacted.Add(r1);
                if (b2.Tag is Rigidbody r2) _impacted.Add(r2);
            }
            for1.RelativeVelocity = rel;
            for2.RelativeVelocity = -rel;
        }
    }

    /// <summary>
    /// Returns a reference into the arbiter's data, so no contact is copied. Any index other than 0
    /// to 2 gives the fourth slot.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static Vector3 PreStepPointVelocity(JBody body, Vector3 point)
    {
        if (body.Tag is not Rigidbody rb) return Vector3.Zero;
        // Velocity of a point on a turning body: linear part plus spin crossed with the arm from
        // the centre. A body without a Rigidbody counts as standing still. The arm uses the
        // position after the step.
        return rb.PreStepVelocity + Vector3.Cross(rb.PreStepAngularVelocity, point - PhysicsMath.V(body.Position));
    }

    private static Vector3 RecentPointVelocity(JBody body, Vector3 point)
    {
        if (body.Tag is not Rigidbody rb) return Vector3.Zero;
        return rb.RecentVelocity + Vector3.Cross(rb.RecentAngularVelocity, point - PhysicsMath.V(body.Position));
    }

    /// <summary>Drops every pair of a collider that left the simulation, without calls.</summary>
    public void Forget(Collider c)
    {
        // Events already queued for these pairs are still delivered, since the pairs keep their
        // colliders until they are released.
        foreach (var (key, pair) in _pairs)
            if (pair.A == c || pair.B == c) _gone.Add(key);
        foreach (var key in _gone)
        {
            _released.Add(_pairs[key]);
            _pairs.Remove(key);
        }
        _gone.Clear();
    }

    public void Dispatch()
    {
        if (_events.Count == 0) { ReleasePairs(); return; }
        // The queue is moved to a second list so that events added during a callback do not
        // disturb the loop; they wait for the next Dispatch.
        _dispatching.AddRange(_events);
        _events.Clear();
        foreach (var e in _dispatching)
        {
            var p = e.Pair;
            switch (e.Kind)
            {
                case Kind.TriggerEnter:
                case Kind.TriggerStay:
                case Kind.TriggerExit:
                    SendTrigger(e.Kind, p.A, p.B);
                    SendTrigger(e.Kind, p.B, p.A);
                    break;
                default:
                    SendCollision(e.Kind, p.A, p.ForA);
                    SendCollision(e.Kind, p.B, p.ForB);
                    break;
            }
        }
        _dispatching.Clear();
        ReleasePairs();
    }

    private void ReleasePairs()
    {
        foreach (var p in _released)
        {
            p.A = null!;
            p.B = null!;
            _pool.Push(p);
        }
        _released.Clear();
    }

    private static void SendTrigger(Kind kind, Collider self, Collider other)
    {
        var obj = self.SceneObject;
        Send(obj, kind, other, null);
        var rbObj = self.AttachedRigidbody?.SceneObject;
        // A collider on a child object also notifies the object holding its rigid body; the
        // comparison prevents a second call when both are the same object.
        if (rbObj != null && rbObj != obj) Send(rbObj, kind, other, null);
    }

    private static void SendCollision(Kind kind, Collider self, Collision collision)
    {
        var obj = self.SceneObject;
        Send(obj, kind, null, collision);
        var rbObj = self.AttachedRigidbody?.SceneObject;
        if (rbObj != null && rbObj != obj) Send(rbObj, kind, null, collision);
    }

    private static void Send(SceneObject obj, Kind kind, Collider? other, Collision? collision)
    {
        // Checked at each send, because an earlier callback in the same dispatch may have
        // destroyed the object.
        if (obj.IsDestroyed) return;
        var components = obj.Components;
        // Goes by index and reads Count anew each time, so a callback that changes the components
        // does not break an enumerator.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: b.OnTriggerEnter(other!); break;
                    case Kind.TriggerStay: b.OnTriggerStay(other!); break;
                    case Kind.TriggerExit: b.OnTriggerExit(other!); break;
                    case Kind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case Kind.CollisionStay: b.OnCollisionStay(collision!); break;
                    case Kind.CollisionExit: b.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception ex)
            {
                // An exception is logged and goes no further, so one failing behaviour does not
                // keep the rest from their events or the pairs from being released.
                Log.Error($"{b.GetType().Name} on \"{obj.Name}\" failed in {kind}: {ex}");
            }
        }
    }
}
