using System.Numerics;
using CityDrive.Engine;
using static CityDrive.Tests.Physics.PhysicsScene;

namespace CityDrive.Tests.Physics;

public class OverlapTests
{
    // A 2 x 2 x 4 query box at (0, 1, 0) against one 2 x 2 x 2 box; kinds: "body" (dynamic), "kinematic", "static", "trigger".
    [Theory]
    [InlineData("body", 1.9f, 0f, 0f, true)]       // 0.1 m into the query box
    [InlineData("body", 2.1f, 0f, 0f, false)]      // 0.1 m clear
    [InlineData("kinematic", 0f, 0f, 2.5f, true)]
    [InlineData("static", 0f, 0f, 2.9f, true)]
    [InlineData("static", 0f, 0f, 3.1f, false)]
    [InlineData("trigger", 0f, 0f, 0f, false)]     // volumes are left out unless asked
    [InlineData("body", 2.5f, 45f, -2.5f, false)]  // turned 45°: inside the query's axis box, clear of the box itself
    [InlineData("body", 2.3f, 45f, 0f, true)]
    public void A_box_finds_the_colliders_its_volume_intersects(string kind, float x, float yaw, float z, bool hit)
    {
        var host = new HeadlessHost();
        Ground();
        var o = Box("other", new Vector3(x, 1.2f, z), new Vector3(2f, 2f, 2f), kind == "body" ? 1000f : null);
        if (kind == "kinematic") o.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        if (kind == "trigger") o.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.Step(Frame);
        var found = Engine.Physics.OverlapBox(new Vector3(0f, 1.2f, 0f), new Vector3(1f, 1f, 2f), Transform.FromEuler(0f, yaw, 0f));
        Assert.Equal(hit, found.Any(c => c.SceneObject == o));
        // The ground under the box is 0.2 m below it: never part of the answer.
        Assert.DoesNotContain(found, c => c.SceneObject.Name == "ground");
        if (kind == "trigger")
            Assert.Contains(Engine.Physics.OverlapBox(new Vector3(0f, 1.2f, 0f), new Vector3(1f, 1f, 2f), Quaternion.Identity, hitTriggers: true),
                c => c.SceneObject == o);
    }

    [Fact]
    public void A_box_leaves_out_the_body_it_is_asked_to_ignore_and_lists_each_collider_once()
    {
        var host = new HeadlessHost();
        var me = Box("me", new Vector3(0f, 5f, 0f), new Vector3(2f, 2f, 4f), 1000f);
        var other = Box("other", new Vector3(1.5f, 5f, 0f), new Vector3(2f, 2f, 2f), 1000f);
        host.Step(0f);
        var found = Engine.Physics.OverlapBox(new Vector3(0f, 5f, 0f), new Vector3(1f, 1f, 2f), Quaternion.Identity, ignore: me.GetComponent<Rigidbody>());
        Assert.Equal(new[] { other.GetComponent<BoxCollider>() }, found);
        Assert.True(Engine.Physics.CheckBox(new Vector3(0f, 5f, 0f), new Vector3(1f, 1f, 2f), Quaternion.Identity));
        Assert.False(Engine.Physics.CheckBox(new Vector3(0f, 5f, 20f), new Vector3(1f, 1f, 2f), Quaternion.Identity));
    }

    // A volume under no rigid body is placed again only when code moved it or something above it; the step passes
    // by whole hierarchies nothing was written in. How the volume comes to move: "self" (it is moved), "parent" (its
    // holder is), "new parent" (it was put under another top object, which then moves), "holder under other" (its
    // holder was put under another top object, which then moves).
    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    [InlineData("new parent")]
    [InlineData("holder under other")]
    public void A_volume_code_moves_is_found_at_its_new_place(string how)
    {
        var host = new HeadlessHost();
        var holder = new SceneObject("holder");
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0f, 0f, 50f);
        // made in place, so that it is filed under its top object from the start
        var volume = how == "self" ? new SceneObject("volume") : new SceneObject("volume", holder.Transform);
        volume.Transform.Position = new Vector3(0f, 1f, 0f);
        volume.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2f, 2f, 2f); b.IsTrigger = true; });
        host.Step(Frame);
        host.Step(Frame);
        if (how == "new parent") volume.Transform.SetParent(other.Transform);
        if (how == "holder under other") holder.Transform.SetParent(other.Transform);
        host.Step(Frame);
        host.Step(Frame);
        var moved = how switch { "self" => volume, "parent" => holder, _ => other };
        moved.Transform.Position += new Vector3(30f, 0f, 0f);
        host.Step(Frame);
        Vector3 now = volume.Transform.Position;
        Assert.Equal(30f, now.X, 3);
        Assert.Contains(Engine.Physics.OverlapBox(now, Vector3.One * 0.5f, Quaternion.Identity, hitTriggers: true), c => c.SceneObject == volume);
        Assert.DoesNotContain(Engine.Physics.OverlapBox(now - new Vector3(30f, 0f, 0f), Vector3.One * 0.5f, Quaternion.Identity, hitTriggers: true), c => c.SceneObject == volume);
    }
}
