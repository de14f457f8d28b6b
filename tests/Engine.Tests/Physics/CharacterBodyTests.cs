/*
 * Checks how a CharacterBody walks, stops, falls and climbs when it is driven through SimpleMove.
 * Spawn builds an object with a body and a Walker, whose Update passes WalkVelocity on each frame,
 * so a test steers by setting that field and letting the host run. Ground and Box come from the
 * static import. Tests that measure walking first let the body settle, because it is spawned
 * slightly above the surface.
 */
using System.Numerics;
using CityDrive.Engine;
using static CityDrive.Tests.Physics.PhysicsScene;

namespace CityDrive.Tests.Physics;

public class CharacterBodyTests
{
    private sealed class Walker : Behaviour
    {
        public Vector3 WalkVelocity;
        protected override void Update() => GetComponent<CharacterBody>()!.SimpleMove(WalkVelocity);
    }

    private static (SceneObject Obj, CharacterBody Body, Walker Walker) Spawn(Vector3 at)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = at;
        // The centre lies at half the height, which puts the soles at the object's origin; that is
        // why a Position.Y of 0 means standing on the ground.
        var cb = o.AddComponent<CharacterBody>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
        return (o, cb, o.AddComponent<Walker>());
    }

    [Fact]
    public void Walks_at_the_asked_speed_on_flat_ground()
    {
        var host = new HeadlessHost();
        Ground();
        var (obj, cb, walker) = Spawn(new Vector3(0f, 0.05f, 0f));
        host.RunFor(0.5f);
        Assert.True(cb.IsGrounded);
        var start = obj.Transform.Position;
        walker.WalkVelocity = new Vector3(0f, 0f, 3f);
        host.RunFor(2f);
        var moved = obj.Transform.Position - start;
        // 3 m/s for 2 s makes 6 m, compared to one decimal place.
        Assert.Equal(6f, moved.Z, 1);
        Assert.Equal(0f, moved.Y, 1);
        Assert.True(cb.IsGrounded);
    }

    [Fact]
    public void Stops_at_a_wall()
    {
        var host = new HeadlessHost();
        Ground();
        Box("wall", new Vector3(0f, 1.5f, 5f), new Vector3(10f, 3f, 1f));
        var (obj, _, walker) = Spawn(new Vector3(0f, 0.05f, 0f));
        walker.WalkVelocity = new Vector3(0f, 0f, 3f);
        // Four seconds at 3 m/s would cover 12 m, well beyond the wall, so the range below shows a
        // stop and not a walk that ended early.
        host.RunFor(4f);
        // wall face at z 4.5, walker radius 0.4
        Assert.InRange(obj.Transform.Position.Z, 3.9f, 4.11f);
        Assert.Equal(0f, obj.Transform.Position.Y, 1);
    }

    [Fact]
    public void Falls_off_a_ledge()
    {
        var host = new HeadlessHost();
        // The platform's top is at y 5 and its edge at z 2, so the walk leaves it after less than
        // a second.
        Box("platform", new Vector3(0f, 4.5f, 0f), new Vector3(4f, 1f, 4f));
        Ground();
        var (obj, cb, walker) = Spawn(new Vector3(0f, 5.05f, 0f));
        host.RunFor(0.3f);
        Assert.True(cb.IsGrounded);
        walker.WalkVelocity = new Vector3(0f, 0f, 3f);
        host.RunFor(3f);
        Assert.True(obj.Transform.Position.Z > 3f);
        Assert.Equal(0f, obj.Transform.Position.Y, 1);
        Assert.True(cb.IsGrounded);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_a_step_no_higher_than_its_step_offset(float stepHeight, bool climbs)
    {
        var host = new HeadlessHost();
        Ground();
        // Centred at half its height, the step has its top at stepHeight and starts at z 4. Nine
        // metres of walking take a climber past z 5, while a blocked one stays before the edge.
        Box("step", new Vector3(0f, stepHeight * 0.5f, 8f), new Vector3(10f, stepHeight, 8f));
        var (obj, cb, walker) = Spawn(new Vector3(0f, 0.05f, 0f));
        host.RunFor(0.3f);
        walker.WalkVelocity = new Vector3(0f, 0f, 3f);
        host.RunFor(3f);
        Assert.Equal(climbs, obj.Transform.Position.Z > 5f);
        if (climbs) Assert.Equal(stepHeight, obj.Transform.Position.Y, 1);
    }
}
