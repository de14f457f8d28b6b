/*
 * Tests that a kinematic prop is released only by a collision faster than forceRequired. Hit sets
 * up the ground, the post and a heavy ball flying at it along +z, simulates two seconds and
 * returns the prop's body with the first impact speed seen. One test hits at exactly the limit,
 * the other above it with a continued push.
 */
using System.Numerics;
using CityDrive.Damage;
using CityDrive.Engine;

namespace CityDrive.Tests.Damage;

public class PropDamageTests
{
    /// <summary>A kinematic lamp-like post, hit side-on by a heavy ball without gravity.</summary>
    private static (HeadlessHost Host, SceneObject Prop, Rigidbody Body, float Seen) Hit(float speed, float push = 0f)
    {
        var host = new HeadlessHost();
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, -0.5f, 0); b.Size = new Vector3(50, 1, 50); });
        var prop = new SceneObject("prop");
        // The post is 3 m high, so its lower end hangs at 1.6 - 1.5 = 0.1 m above the ground and
        // the ball is the first thing it meets.
        prop.Transform.Position = new Vector3(0, 1.6f, 0);
        prop.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.25f, 3f, 0.25f));
        var body = prop.AddComponent<Rigidbody>(r => { r.Mass = 40f; r.IsKinematic = true; });
        var recorder = prop.AddComponent<ImpactRecorder>();
        prop.AddComponent<PropDamage>(p => p.forceRequired = 2f);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 1.6f, -1.5f);
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
        // Without gravity and drag the ball keeps its starting speed over the gap of 1.5 - 0.3 -
        // 0.125 = 1.075 m, which the exact comparison with 2 relies on.
        var ballRb = ball.AddComponent<Rigidbody>(r => { r.Mass = 300f; r.UseGravity = false; r.Drag = 0f; });
        ballRb.Velocity = new Vector3(0, 0, speed);
        if (push > 0f) ball.AddComponent<Pusher>(p => { p.Body = ballRb; p.Force = push; });
        for (int i = 0; i < 120; i++) host.Step(1f / 60f);
        return (host, prop, body, recorder.Seen);
    }

    /// <summary>Keeps driving into the prop, as a car does.</summary>
    private sealed class Pusher : Behaviour
    {
        public Rigidbody Body = null!;
        public float Force;
        /// <summary>
        /// Applied on every fixed step: 4000 on a mass of 300 adds about 13.3 m/s², before the
        /// contact and after it.
        /// </summary>
        protected override void FixedUpdate() => Body.AddForce(new Vector3(0, 0, Force));
    }

    private sealed class ImpactRecorder : Behaviour
    {
        /// <summary>
        /// A length is never negative, so -1 can stand for no collision yet.
        /// </summary>
        public float Seen = -1f;
        protected override void OnCollisionEnter(Collision collision)
        {
            // Keeps the first impact only; later contacts, such as the fall to the ground, must
            // not replace it.
            if (Seen < 0f) Seen = collision.RelativeVelocity.Length();
        }
    }

    [Fact]
    public void A_hit_at_exactly_the_required_speed_leaves_the_prop_standing()
    {
        var (_, prop, body, seen) = Hit(2f);
        Assert.Equal(2f, seen);  // the collision reports the speed the ball came in with
        Assert.True(body.IsKinematic);
        Assert.Equal(new Vector3(0, 1.6f, 0), body.SceneObject.Transform.Position);
    }

    [Fact]
    public void A_harder_hit_frees_the_prop_and_it_falls()
    {
        var (host, prop, body, seen) = Hit(6f, push: 4000f);
        Assert.True(seen > 2f);
        Assert.False(body.IsKinematic);
        for (int i = 0; i < 120; i++) host.Step(1f / 60f);
        var up = body.SceneObject.Transform.Up;
        // An up vector with Y below 0.5 means a tilt of more than 60 degrees.
        Assert.True(up.Y < 0.5f, $"still upright: up {up}");
        Assert.True(body.SceneObject.Transform.Position.Y < 1f, $"at {body.SceneObject.Transform.Position}");
    }
}
