/*
 * Checks the traffic side of the city: the car bodies and templates, the junction lights with
 * their barriers, the spawner's list and the traffic section of the run report. Two tests build
 * cars straight from their specs in a bare world, while the others load a three-block city through
 * the City helper, with culling on or off. Most of those look at the scene as loading leaves it;
 * only the spawner and report tests step time forward.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Content;

/// <summary>The city's traffic content after scene start: templates, lights and barriers, trigger layers, culling switch, report.</summary>
public class TrafficContentTests
{
    /// <summary>
    /// The overrides go in before the content is registered and the scene loaded, because the city
    /// is built from them during the load.
    /// </summary>
    private static HeadlessHost City(bool culling)
    {
        Settings.ApplyOverride("city.blocks=3");
        Settings.ApplyOverride($"traffic.culling={(culling ? "true" : "false")}");
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(GameContent.CityScene);
        return host;
    }

    [Fact]
    public void Every_body_brings_a_plain_box_stand_in_of_the_same_size_and_colours_for_far_off()
    {
        // A bare world is enough here, as the builder is called directly and nothing is stepped.
        new World();
        foreach (var spec in TrafficContent.Civilians.Append(TrafficContent.PoliceSpec))
        {
            var body = TrafficCarBuilder.Build(spec, new CarSetting()).Transform.Find("Body")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
            var plain = Assert.IsType<Mesh>(body.Lod);
            Assert.True(plain.VertexCount * 3 < body.VertexCount, $"{spec.Name}: {plain.VertexCount} of {body.VertexCount} vertices");
            Assert.True(Vector3.Distance(body.Bounds.Min, plain.Bounds.Min) < 0.01f && Vector3.Distance(body.Bounds.Max, plain.Bounds.Max) < 0.01f, spec.Name);
            // Only the sets of colours are compared, not how often each occurs; sorting by hash
            // code merely puts both sets in the same order.
            Assert.Equal(body.Colors.Distinct().OrderBy(c => c.GetHashCode()), plain.Colors.Distinct().OrderBy(c => c.GetHashCode()));
            Assert.Equal(TrafficCarBuilder.PlainBodyPixels, body.LodPixels);
        }
    }

    [Fact]
    public void Vans_and_trucks_hide_the_street_behind_them_with_a_box_inside_their_body()
    {
        new World();
        foreach (var spec in TrafficContent.Civilians.Append(TrafficContent.PoliceSpec))
        {
            var car = TrafficCarBuilder.Build(spec, new CarSetting());
            var occluder = car.GetComponent<Occluder>();
            bool tall = spec.Kind is TrafficBodyKind.Van or TrafficBodyKind.Truck;
            // Comparing the two booleans catches both mistakes: a van or truck without an
            // occluder, and a low car that has one.
            Assert.True(tall == (occluder != null), spec.Name);
            if (occluder == null) continue;
            // The plain stand-in is the body without bevels: the box must sit inside it, else it hides what is in front.
            var plain = car.Transform.Find("Body")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Lod!;
            var box = Assert.Single(occluder.Boxes);
            // The component-wise maximum equals box.Min only if the box starts at or inside the
            // body on all three axes. With a body edge at -1.0, a box edge at -0.9 passes and one
            // at -1.1 fails. The second half does the same for the upper corner.
            Assert.True(Vector3.Max(plain.Bounds.Min, box.Min) == box.Min && Vector3.Min(plain.Bounds.Max, box.Max) == box.Max, spec.Name);
            // Its walls are the body's own: some vertex of the plain body lies on the far side of each face, just outside.
            foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            {
                float lo = Vector3.Dot(box.Min, axis), hi = Vector3.Dot(box.Max, axis);
                // Being inside is not enough, as a tiny box would pass that too; a vertex less
                // than 0.2 beyond each face keeps the box close to the body's size.
                Assert.Contains(plain.Vertices, v => Vector3.Dot(v, axis) > hi && Vector3.Dot(v, axis) < hi + 0.2f);
                Assert.Contains(plain.Vertices, v => Vector3.Dot(v, axis) < lo && Vector3.Dot(v, axis) > lo - 0.2f);
            }
        }
    }

    [Fact]
    public void Templates_differ_in_shape_and_colour_carry_horns_and_one_is_a_six_wheeler_and_one_police()
    {
        var host = City(culling: true);
        Assert.True(TrafficContent.Civilians.Select(s => s.Kind).Distinct().Count() >= 4);
        Assert.Equal(TrafficContent.Civilians.Length, TrafficContent.Civilians.Select(s => s.Paint).Distinct().Count());
        var built = TrafficContent.Templates.Select(t => t.Instantiate()).ToList();
        Assert.All(built, o => Assert.NotNull(o.GetComponent<TrafficCarHorn>()));
        // Empty slots in the collider array are not counted, so even the six-wheeler has four
        // wheel colliders; its extra pair shows only in the wheel transforms checked next.
        Assert.All(built, o => Assert.Equal(4, o.GetComponent<TrafficCar>()!.wCollider.Count(w => w != null)));
        Assert.Contains(built, o => o.GetComponent<TrafficCar>()!.wheelsTransforms.backRight2 != null
            && o.GetComponent<TrafficCar>()!.wheelsTransforms.backLeft2 != null);
        var police = Assert.Single(built, o => o.GetComponent<PoliceVazScript>() != null).GetComponent<PoliceVazScript>()!;
        Assert.True(police.ludiSettings!.limitSpeed > police.GetComponent<TrafficCar>()!.carSetting.limitSpeed);
        Assert.NotNull(police.sirenaSource!.Clip);
        Assert.True(police.sirenaSource.Loop);
        // The spawner draws uniformly from its list: one entry in 25 is the police car.
        var list = SceneObject.FindObjectOfType<TrafficSystem>()!.IaCars;
        // Three entries for each civilian plus one for the police: eight civilians give 8 × 3 + 1
        // = 25. Adding a civilian spec changes this total and the police car's share.
        Assert.Equal(25, list.Length);
        Assert.Single(list, t => t.Name == TrafficContent.PoliceSpec.Name);
        // Relies on Templates listing the civilians first, ahead of the police car.
        Assert.All(TrafficContent.Templates.Take(TrafficContent.Civilians.Length), t => Assert.Equal(3, list.Count(x => x == t)));
        // A single short step must be enough for cars to be there, so the streets do not start
        // empty.
        host.Step(0.02f);
        Assert.NotEmpty(SceneObject.Find("CarContainer")!.Transform.Children);
    }

    [Fact]
    public void Every_four_way_junction_has_lights_with_two_barriers_and_every_other_trigger_is_ignored_by_rays()
    {
        City(culling: true);
        var layout = CityScene.Layout!;
        var lights = SceneObject.FindObjectsOfType<TrafficLights>();
        Assert.Equal(layout.Junctions.Count(j => j.IsFourWay), lights.Count);
        // Gathers the barrier boxes, the only triggers exempt from the layer check at the end.
        var barriers = new HashSet<Collider>();
        foreach (var l in lights)
        {
            var s = l.tState;
            Assert.All(new[] { s.t13, s.t31, s.t12, s.t21, s.t11, s.stop13, s.stop31 }, Assert.NotNull);
            foreach (var stop in new[] { s.stop13!, s.stop31! })
            {
                // Inactive children are included because a barrier may be switched off in the
                // current light phase.
                var boxes = stop.GetComponentsInChildren<BoxCollider>(includeInactive: true);
                Assert.Equal(2 * TrafficContent.BarrierSlabs, boxes.Count);
                // As triggers the slabs do not push cars back, and on the default layer rays can
                // still meet them; a barrier works only by being seen.
                Assert.All(boxes, b => Assert.True(b.IsTrigger));
                Assert.All(boxes, b => Assert.Equal(Layers.Default, b.SceneObject.Layer));
                foreach (var b in boxes) barriers.Add(b);
            }
            Assert.All(new[] { s.t13!, s.t31!, s.t12!, s.t21!, s.t11! }, t => Assert.NotEmpty(t.GetComponentsInChildren<MeshRenderer>(includeInactive: true)));
        }
        // Triggers that are switched off count too, since they could stop the traffic ray once
        // enabled.
        foreach (var c in SceneObject.FindObjectsOfType<Collider>(includeInactive: true))
            if (c.IsTrigger && !barriers.Contains(c))
                Assert.True(c.SceneObject.Layer == Layers.IgnoreRaycast, $"trigger {c.SceneObject.Name} is seen by the traffic ray");
        Assert.NotNull(SceneObject.FindObjectOfType<CarCityManager>());
        Assert.NotNull(TrafficCarSoundManager.instance);
        Assert.NotEmpty(TrafficCarSoundManager.instance!.hornSounds);
    }

    // A ray that starts inside a volume does not see it: a car whose ray origin had crept into the barrier drove on
    // through the red. From anywhere up to 1.2 m past the stop line a ray along the lane still meets the barrier.
    [Fact]
    public void A_red_barrier_meets_a_ray_started_anywhere_up_to_its_far_side()
    {
        City(culling: true);
        var layout = CityScene.Layout!;
        // Without holding both directions, an approach with a green light would have no barrier
        // for its ray to meet.
        foreach (var l in SceneObject.FindObjectsOfType<TrafficLights>()) l.EnabledObjects(11); // both directions held
        var up = new System.Numerics.Vector3(0, 0.5f, 0);
        foreach (var jn in layout.Junctions.Where(j => j.IsFourWay))
            foreach (var ap in jn.Approaches)
            {
                var d = CityLayout.HeadingDir[ap.Heading];
                // Negative values lie before the stop line and positive ones past it, as d points
                // the way the traffic drives.
                for (float at = -2f; at <= 1.2f; at += 0.1f)
                {
                    var origin = ap.StopPoint + d * at + up;
                    Assert.True(Physics.Raycast(origin, d, out var hit, 8f), $"{jn.Name} {CityLayout.HeadingName[ap.Heading]}: nothing ahead from {at:F1} m");
                    // The ray reaches 8 m, but a hit counts only within 3 m, so something farther
                    // across the junction cannot pass for the barrier. From 2 m before the line,
                    // the barrier must therefore begin less than 1 m past it.
                    Assert.True(hit.Distance < 3f, $"{jn.Name}: barrier {hit.Distance:F1} m ahead from {at:F1} m");
                }
            }
    }

    [Fact]
    public void Culling_can_be_switched_off_and_the_report_tells_the_traffic()
    {
        var host = City(culling: false);
        Assert.Null(SceneObject.FindObjectOfType<CarCityManager>());
        // Gives the cars time to pull away, as the mean speed below must be above zero.
        host.RunFor(2f);
        var report = RunReport.Build();
        var traffic = Assert.IsType<Dictionary<string, object>>(report["traffic"]);
        int cars = SceneObject.FindObjectsOfType<TrafficCar>().Count;
        Assert.Equal(cars, traffic["cars"]);
        // With culling off no car is put to sleep, so the active count must equal the total.
        Assert.Equal(cars, traffic["active"]);
        // The value is boxed, so this cast also requires the report to store a float; a double
        // would throw.
        Assert.True((float)traffic["meanSpeedKmh"] > 0f);
        Assert.Equal(0, traffic["belowGround"]);
        Assert.Equal(0, traffic["removedStuck"]);
        Assert.Equal(0, traffic["crazyPolice"]);
    }
}
