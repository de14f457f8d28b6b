/*
 * Plays and inspects the missions. The first test builds the full city, removes the traffic, then
 * teleports the player's car from zone to zone in route order until the mission completes, and
 * compares the markers and the run report. The second builds the mission objects alone from a
 * layout and checks each zone's order, kind, collider and layer. StopIn does the waiting for the
 * first test by stepping the host until a condition holds or simulated time runs out.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Missions;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;
using Xunit.Abstractions;

namespace CityDrive.Tests.Content;

public class MissionContentTests
{
    private readonly ITestOutputHelper _out;

    public MissionContentTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The seed goes in before the scene is built, so random choices made while loading repeat from
    /// run to run.
    /// </summary>
    private static HeadlessHost City(int seed)
    {
        Rand.Init(seed);
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(GameContent.CityScene);
        host.Step(1f / 60f);
        // Only our car on the roads.
        SceneObject.Destroy(SceneObject.Find("CarContainer"));
        host.RunFor(0.5f);
        return host;
    }

    /// <summary>Sets the car down on a zone, facing along it, and waits until the zone lets go of it (or gives up).</summary>
    private static bool StopIn(HeadlessHost host, VehicleController car, SceneObject zone, Func<bool> done, float timeout)
    {
        var body = car.GetComponent<Rigidbody>()!;
        // The car starts 0.7 m above the zone and drops onto it. Its old velocities are cleared
        // below, or it would slide out of the zone before the stop counts.
        car.Transform.Position = zone.Transform.Position + new Vector3(0, 0.7f, 0);
        car.Transform.Rotation = zone.Transform.Rotation;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // The deadline is in game time, which moves with the steps: a timeout of 6 s allows about
        // 360 steps of 1/60 s, however fast the machine is.
        double end = Time.TimeSinceStartPrecise + timeout;
        while (!done() && Time.TimeSinceStartPrecise < end) host.Step(1f / 60f);
        return done();
    }

    [Fact]
    public void A_car_set_down_in_a_pick_up_along_the_arrows_and_in_the_destination_completes_the_mission()
    {
        var host = City(5);
        var manager = SceneObject.FindObjectOfType<MissionManager>()!;
        Assert.True(manager.missions.Length >= 6);
        var car = SceneObject.FindObjectsOfType<VehicleController>().First(c => c.IsActiveAndEnabled);
        // Only a mission that is switched on and still shows its pick-up, the first entry of
        // objektiMisije, can be started by the car.
        var mission = manager.missions.First(m => m.SceneObject.ActiveInHierarchy && m.objektiMisije[0].SceneObject.ActiveSelf);
        var markers = manager.GetComponent<CheckpointMarkerManager>()!;
        // purpleMarkers is indexed like missions, so this index finds the marker of the chosen
        // mission.
        int index = Array.IndexOf(manager.missions, mission);

        Assert.True(StopIn(host, car, mission.objektiMisije[0].SceneObject, () => mission.isActive, 6f), "the pick-up never started the mission");
        // The marker turns to the destination at the next check.
        host.RunFor(3.1f);
        Assert.Same(mission.endChick, markers.target);
        Assert.False(markers.purpleMarkers[index].ActiveSelf);

        // The arrows are visited in array order while the mission stays active; reaching one may
        // remove that arrow but must not end the mission.
        foreach (var arrow in mission.objektiMisije.Where(o => o.objectType == ObjectType.Strelica))
        {
            bool gone = StopIn(host, car, arrow.SceneObject, () => !arrow.SceneObject.ActiveSelf, 9f);
            _out.WriteLine($"{arrow.Name} gone {gone} at {Time.TimeSinceStart:F1}s");
            Assert.True(gone, $"{arrow.Name} stayed");
            Assert.True(mission.isActive);
        }
        var destination = mission.objektiMisije.First(o => o.objectType == ObjectType.EndObject);
        Assert.True(StopIn(host, car, destination.SceneObject, () => !mission.isActive, 9f), "the destination never completed the mission");
        Assert.True(mission.endChick!.ActiveInHierarchy);
        // With six arrows the waits after the start add up to at most about 3.1 + 6 × 9 + 9 = 66
        // s, so 80 leaves some room.
        Assert.InRange(mission.secondsToCompletion, 5f, 80f);
        _out.WriteLine($"completed in {mission.secondsToCompletion:F1}s");

        // One completed and none running shows that the mission moved from one count to the other
        // instead of being counted in both.
        var report = (Dictionary<string, object>)RunReport.Build()["missions"]!;
        Assert.Equal(1, report["completed"]);
        Assert.Equal(0, report["running"]);
        Assert.Null(markers.target);
    }

    [Fact]
    public void Every_zone_is_a_visible_trigger_that_ray_casts_and_traffic_do_not_see()
    {
        var host = new HeadlessHost();
        // No city scene is loaded here: four blocks, seed 2 and right-hand traffic are enough to
        // plan and build the missions.
        var parts = MissionContent.Build(new CityLayout(4, 2, false));
        host.Step(1f / 60f);
        Assert.True(parts.Missions.Count >= 6);
        foreach (var mission in parts.Missions)
        {
            // The first objective must also be the first child and the pick-up, an order the test
            // above relies on when it takes objektiMisije[0] as the start.
            Assert.Same(mission.objektiMisije[0].SceneObject, mission.Transform.Children[0].SceneObject);
            Assert.Equal(ObjectType.StartObject, mission.objektiMisije[0].objectType);
            Assert.Single(mission.objektiMisije, o => o.objectType == ObjectType.EndObject);
            Assert.InRange(mission.objektiMisije.Count(o => o.objectType == ObjectType.Strelica), 3, 6);
            Assert.NotNull(mission.endChick);
            foreach (var zone in mission.objektiMisije)
            {
                Assert.True(zone.GetComponent<BoxCollider>()!.IsTrigger);
                // The marker is translucent; the waiting passenger beside the pick-up is not, but ray casts skip it too.
                var renderers = zone.GetComponentsInChildren<Renderer>(includeInactive: true);
                // Inactive renderers are included, so a part that is hidden at first cannot slip
                // through on another layer.
                Assert.All(renderers, r => Assert.Equal(Layers.IgnoreRaycast, r.SceneObject.Layer));
                Assert.Contains(renderers, r => r.SharedMaterial!.Transparent);
                Assert.Equal(Layers.IgnoreRaycast, zone.SceneObject.Layer);
            }
        }
    }
}
