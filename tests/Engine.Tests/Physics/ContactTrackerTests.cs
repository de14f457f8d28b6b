/*
 * Checks what physics tells behaviours about triggers and collisions: enter, stay and exit calls,
 * who receives them, and the contact data they carry. The scenes are built from boxes and a
 * ground, logging behaviours are attached to one side or both, and the host is stepped before the
 * recorded calls are examined. TriggerLog keeps the physics step number to expose gaps, while
 * CollisionLog copies contact values at the time of the call. Shove and Slide drive a body by
 * force or by writing its position. Further tests cover rays-only volumes, which queries see but
 * trigger calls don't.
 */
using System.Numerics;
using CityDrive.Engine;
using static CityDrive.Tests.Physics.PhysicsScene;

namespace CityDrive.Tests.Physics;

public class ContactTrackerTests
{
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<(string Kind, string Other, int Step)> Calls = new();
        /// <summary>
        /// Taken from the physics world at the time of the call, so two calls in one physics step
        /// share a number even if a frame runs several steps.
        /// </summary>
        private int Step => SceneObject.World.Physics.StepCount;
        protected internal override void OnTriggerEnter(Collider other) => Calls.Add(("enter", other.SceneObject.Name, Step));
        protected internal override void OnTriggerStay(Collider other) => Calls.Add(("stay", other.SceneObject.Name, Step));
        protected internal override void OnTriggerExit(Collider other) => Calls.Add(("exit", other.SceneObject.Name, Step));
    }

    private sealed class CollisionLog : Behaviour
    {
        public readonly List<(string Kind, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity, string Other)> Calls = new();
        protected internal override void OnCollisionEnter(Collision c) => Add("enter", c);
        protected internal override void OnCollisionStay(Collision c) => Add("stay", c);
        protected internal override void OnCollisionExit(Collision c) => Add("exit", c);

        private void Add(string kind, Collision c)
        {
            // A collision may arrive without contacts, so the first contact is read only if there
            // is one; otherwise point and normal are recorded as zero.
            var p = c.ContactCount > 0 ? c.GetContact(0) : default;
            Calls.Add((kind, p.Point, p.Normal, c.RelativeVelocity, c.SceneObject?.Name ?? ""));
        }
    }

    private sealed class Shove : Behaviour
    {
        public Rigidbody Body = null!;
        public Vector3 Force;
        /// <summary>
        /// Applied anew in every physics step, so the body keeps accelerating until something stops
        /// it.
        /// </summary>
        protected override void FixedUpdate() => Body.AddForce(Force);
    }

    private static SceneObject TriggerBox(Vector3 position, Vector3 size)
    {
        var zone = new SceneObject("zone");
        zone.Transform.Position = position;
        zone.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = true; });
        return zone;
    }

    [Fact]
    public void Trigger_reports_enter_stay_every_step_and_exit_for_a_body_driven_through()
    {
        var host = new HeadlessHost();
        var zone = TriggerBox(new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 4f));
        var zoneLog = zone.AddComponent<TriggerLog>();
        var mover = Box("mover", Vector3.Zero, Vector3.One, mass: 100f);
        var rb = mover.GetComponent<Rigidbody>()!;
        // Without gravity the mover stays at the zone's height and crosses it in a straight line.
        rb.UseGravity = false;
        var moverLog = mover.AddComponent<TriggerLog>();
        host.Step(Frame);
        rb.Velocity = new Vector3(0f, 0f, 10f);
        Run(host, 2f);

        var kinds = zoneLog.Calls.Select(c => c.Kind).ToList();
        Assert.Equal(1, kinds.Count(k => k == "enter"));
        Assert.Equal(1, kinds.Count(k => k == "exit"));
        Assert.Equal("enter", kinds[0]);
        // First and last are checked along with the counts, so a stay before the enter or after
        // the exit fails too.
        Assert.Equal("exit", kinds[^1]);
        Assert.All(zoneLog.Calls, c => Assert.Equal("mover", c.Other));
        // inside for (4 + 1) m at 10 m/s: about 25 steps, one stay in each, no step skipped
        var stays = zoneLog.Calls.Where(c => c.Kind == "stay").Select(c => c.Step).ToList();
        Assert.InRange(stays.Count, 20, 27);
        // Compares with an unbroken run of numbers from the first stay, so a skipped step and a
        // doubled call both fail.
        Assert.Equal(Enumerable.Range(stays[0], stays.Count), stays);
        // the entering body's object hears about it too, naming the zone
        Assert.Equal(zoneLog.Calls.Count, moverLog.Calls.Count);
        Assert.All(moverLog.Calls, c => Assert.Equal("zone", c.Other));
    }

    [Fact]
    public void Trigger_carried_by_a_moving_body_reports_what_it_sweeps_over()
    {
        var host = new HeadlessHost();
        var carrier = Box("carrier", new Vector3(0f, 5f, 0f), new Vector3(1f, 1f, 1f), mass: 10f);
        var rb = carrier.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var sensor = new SceneObject("sensor", carrier.Transform);
        // Puts the sensor at y 2, level with the crate, while the carrier's own box stays above at
        // y 5 and passes over it without touching.
        sensor.Transform.LocalPosition = new Vector3(0f, -3f, 0f);
        sensor.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2f, 2f, 2f); b.IsTrigger = true; });
        // The log sits on the carrier, not on the child with the trigger collider: calls for a
        // child's collider must reach the object that holds the body.
        var carrierLog = carrier.AddComponent<TriggerLog>();
        var crate = Box("crate", new Vector3(0f, 2f, 8f), Vector3.One, mass: 5f);
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        host.Step(Frame);
        rb.Velocity = new Vector3(0f, 0f, 8f);
        Run(host, 2.5f);
        // the carrier's own box never counts; the crate comes and goes
        Assert.All(carrierLog.Calls, c => Assert.Equal("crate", c.Other));
        Assert.Equal("enter", carrierLog.Calls[0].Kind);
        Assert.Equal("exit", carrierLog.Calls[^1].Kind);
        // Exact equality is meant: the crate has no gravity, so the slightest push from the sensor
        // would move it.
        Assert.Equal(new Vector3(0f, 2f, 8f), crate.Transform.Position);
    }

    private sealed class Slide : Behaviour
    {
        public Vector3 Velocity;
        /// <summary>
        /// Writes the transform and leaves the body's velocity alone, so physics has to notice the
        /// movement from the changed pose.
        /// </summary>
        protected override void FixedUpdate() => Transform.Position += Velocity * Time.FixedDeltaTime;
    }

    /// <summary>
    /// A kinematic body that code moves through a trigger volume enters and leaves it, whether the volume stands alone
    /// or is carried by a kinematic body of its own; neither side is dynamic.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_moved_by_code_enters_and_leaves_a_trigger(bool carriedTrigger)
    {
        var host = new HeadlessHost();
        var zone = TriggerBox(new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 4f));
        // Gives the volume a kinematic body of its own, so that the pair consists of two kinematic
        // bodies.
        if (carriedTrigger) zone.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var zoneLog = zone.AddComponent<TriggerLog>();
        var mover = Box("mover", Vector3.Zero, Vector3.One, mass: 100f);
        mover.GetComponent<Rigidbody>()!.IsKinematic = true;
        var moverLog = mover.AddComponent<TriggerLog>();
        host.Step(Frame);
        mover.AddComponent<Slide>(s => s.Velocity = new Vector3(0f, 0f, 10f));
        Run(host, 2f);

        // Leaving out the stays, the whole sequence must be one enter and one exit, which also
        // rules out flicker at the borders.
        Assert.Equal(new[] { "enter", "exit" }, zoneLog.Calls.Where(c => c.Kind != "stay").Select(c => c.Kind));
        Assert.All(zoneLog.Calls, c => Assert.Equal("mover", c.Other));
        Assert.InRange(zoneLog.Calls.Count(c => c.Kind == "stay"), 20, 27);
        Assert.Equal(zoneLog.Calls.Count, moverLog.Calls.Count);
    }

    /// <summary>A rays-only volume blocks rays but pairs with nothing: no trigger calls for a dynamic or a
    /// kinematic body passing through, and no broad-phase pair for the narrow phase to test.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rays_only_volume_is_hit_by_rays_and_heard_by_nobody(bool kinematic)
    {
        var host = new HeadlessHost();
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(0f, 0f, 10f);
        // IsTrigger is set as well, so the silence checked below comes from RaysOnly and not from
        // the volume being solid.
        zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(4f, 4f, 4f); b.IsTrigger = true; b.RaysOnly = true; });
        var zoneLog = zone.AddComponent<TriggerLog>();
        var mover = Box("mover", Vector3.Zero, Vector3.One, mass: 100f);
        var rb = mover.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.IsKinematic = kinematic;
        var moverLog = mover.AddComponent<TriggerLog>();
        host.Step(Frame);
        // A kinematic mover is carried by Slide and a dynamic one by its velocity, at the same 10
        // m/s along z.
        if (kinematic) mover.AddComponent<Slide>(s => s.Velocity = new Vector3(0f, 0f, 10f));
        else rb.Velocity = new Vector3(0f, 0f, 10f);
        // Read after the first step and compared at the end; an equal count means the crossing
        // added no pair at all, not merely no calls.
        long pairsBefore = host.World.Physics.Timing.Pairs;
        for (int i = 0; i < 120; i++)
        {
            host.Step(Frame);
            // With the mover's centre between z 9 and 11 its rear is at 8.5 or beyond, behind the
            // zone's face at z 8, so the ray from z 5 must meet the zone first.
            if (MathF.Abs(mover.Transform.Position.Z - 10f) < 1f)
                Assert.True(Engine.Physics.Raycast(new Vector3(0f, 0f, 5f), Vector3.UnitZ, out var hit, 20f) && hit.SceneObject == zone);
        }
        // Guards the empty logs below: they would prove nothing if the mover had never reached the
        // far side at z 12.
        Assert.True(mover.Transform.Position.Z > 13f, "the mover went through");
        Assert.Empty(zoneLog.Calls);
        Assert.Empty(moverLog.Calls);
        Assert.Equal(pairsBefore, host.World.Physics.Timing.Pairs);
    }

    /// <summary>A rays-only volume switched off (its object, a parent or the collider itself) is seen by no ray
    /// (short ones through the grids, long ones through the tree) and no overlap query, and by all of them once on.</summary>
    [Theory]
    [InlineData("parent")]
    [InlineData("object")]
    [InlineData("collider")]
    public void A_rays_only_volume_switched_off_is_seen_by_no_query_until_it_is_on_again(string how)
    {
        var host = new HeadlessHost();
        var lights = new SceneObject("lights");
        var zone = new SceneObject("zone", lights.Transform);
        zone.Transform.Position = new Vector3(0f, 0f, 10f);
        var box = zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(4f, 4f, 4f); b.IsTrigger = true; b.RaysOnly = true; });
        host.Step(Frame);
        // Switches one level of the chain, chosen by the test case; the other two stay on
        // throughout.
        void Switch(bool on)
        {
            if (how == "parent") lights.SetActive(on);
            else if (how == "object") zone.SetActive(on);
            else box.Enabled = on;
        }
        (bool Short, bool Long, bool Overlap) Seen()
        {
            bool near = Engine.Physics.Raycast(new Vector3(0f, 0f, 5f), Vector3.UnitZ, out var a, 20f) && a.SceneObject == zone;
            // The long ray starts 508 m before the zone's face and the short one 3 m, so that both
            // ways of searching are exercised.
            bool far = Engine.Physics.Raycast(new Vector3(0f, 0f, -500f), Vector3.UnitZ, out var b, 1000f) && b.SceneObject == zone;
            // Triggers have to be asked for here, because the zone is one; the query is centred on
            // the zone.
            bool overlap = Engine.Physics.OverlapBox(new Vector3(0f, 0f, 10f), Vector3.One, Quaternion.Identity, hitTriggers: true).Contains(box);
            return (near, far, overlap);
        }
        Assert.Equal((true, true, true), Seen());
        // Repeated so that leftovers of one switch, such as a stale or doubled entry, would show
        // in a later round.
        for (int round = 0; round < 3; round++)
        {
            Switch(false);
            // The step stands between the switch and the queries, so the test makes no claim about
            // a query in the same frame.
            host.Step(Frame);
            Assert.Equal((false, false, false), Seen());
            Switch(true);
            host.Step(Frame);
            Assert.Equal((true, true, true), Seen());
        }
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_stays_inside()
    {
        var host = new HeadlessHost();
        Ground();
        var zone = TriggerBox(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        var log = zone.AddComponent<TriggerLog>();
        var crate = Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 50f);
        Run(host, 5f);
        // Confirms that the crate really fell asleep; otherwise the missing exit would say nothing
        // about sleeping bodies.
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Single(log.Calls, c => c.Kind == "enter");
        Assert.DoesNotContain(log.Calls, c => c.Kind == "exit");
    }

    [Fact]
    public void Reactivated_trigger_reports_a_body_still_inside_again()
    {
        var host = new HeadlessHost();
        var zone = TriggerBox(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var log = zone.AddComponent<TriggerLog>();
        var crate = Box("crate", Vector3.Zero, Vector3.One, mass: 50f);
        // The crate floats in place, so the second enter can come only from the zone being
        // switched off and on again.
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        Run(host, 0.2f);
        zone.SetActive(false);
        Run(host, 0.2f);
        zone.SetActive(true);
        Run(host, 0.2f);
        Assert.Equal(2, log.Calls.Count(c => c.Kind == "enter"));
    }

    [Fact]
    public void Collision_reports_contact_on_the_surface_normal_and_pre_impact_velocity()
    {
        var host = new HeadlessHost();
        var ground = Ground();
        var groundLog = ground.AddComponent<CollisionLog>();
        var ball = new SceneObject("ball");
        // The ball's lowest point is 0.25 m above the ground; at 8 m/s it lands within a few
        // hundredths of a second, so gravity hardly changes its speed.
        ball.Transform.Position = new Vector3(0f, 0.75f, 0f);
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        var rb = ball.AddComponent<Rigidbody>(r => r.Mass = 10f);
        var log = ball.AddComponent<CollisionLog>();
        rb.Velocity = new Vector3(0f, -8f, 0f);
        Run(host, 0.5f);

        var enter = Assert.Single(log.Calls, c => c.Kind == "enter");
        Assert.Equal("ground", enter.Other);
        Assert.Equal(0f, enter.Point.Y, 1);
        // The normal points from the other object towards the one being told: up for the ball,
        // down for the ground.
        Assert.True(enter.Normal.Y > 0.99f, $"normal {enter.Normal}");
        // Close to the speed set before the impact; a velocity read after the contact was resolved
        // would be near zero or reversed.
        Assert.InRange(enter.RelativeVelocity.Y, -8.5f, -7.5f);
        // the ground hears it with the normal and velocity seen from its side
        var groundEnter = Assert.Single(groundLog.Calls, c => c.Kind == "enter");
        Assert.Equal("ball", groundEnter.Other);
        Assert.True(groundEnter.Normal.Y < -0.99f);
        Assert.InRange(groundEnter.RelativeVelocity.Y, 7.5f, 8.5f);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.Continuous)]
    public void A_fast_body_reports_its_impact_speed_even_when_continuous_detection_braked_it_early(CollisionDetectionMode mode)
    {
        var host = new HeadlessHost();
        var post = Box("post", new Vector3(0f, 1f, 20f), new Vector3(0.3f, 2f, 0.3f), mass: 50f);
        // Being kinematic, the post doesn't give way, so the relative velocity is the mover's own.
        post.GetComponent<Rigidbody>()!.IsKinematic = true;
        var log = post.AddComponent<CollisionLog>();
        // The box is 4 m long, so its front starts at z 2 and has 17.85 m to go to the post's near
        // face at z 19.85.
        var mover = Box("mover", new Vector3(0f, 1f, 0f), new Vector3(1.8f, 1f, 4f), mass: 1200f);
        var rb = mover.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.CollisionDetection = mode;
        host.Step(Frame);
        rb.Velocity = new Vector3(0f, 0f, 14f);
        mover.AddComponent<Shove>(p => { p.Body = rb; p.Force = new Vector3(0f, 0f, 3000f); });  // driving on, as a car does
        Run(host, 2f);
        var enter = Assert.Single(log.Calls, c => c.Kind == "enter");
        // The length is compared, so it doesn't matter which side's sign the post is given.
        Assert.InRange(enter.RelativeVelocity.Length(), 16f, 17.5f);   // 14 m/s, then 2.5 m/s² for the 1.2 s to the post
    }

    [Fact]
    public void Collision_exit_follows_when_bodies_part()
    {
        var host = new HeadlessHost();
        Ground();
        // The box starts resting on the ground, with its underside at y 0, so the enter comes
        // without a fall.
        var box = Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 10f);
        var log = box.AddComponent<CollisionLog>();
        Run(host, 0.3f);
        Assert.Contains(log.Calls, c => c.Kind == "enter");
        // At 10 m/s upwards the box is still rising after 0.3 s, so it can't land again and add
        // another enter after the exit.
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 10f, 0f);
        Run(host, 0.3f);
        Assert.Equal("exit", log.Calls[^1].Kind);
    }
}
