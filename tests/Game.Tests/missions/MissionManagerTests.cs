/*
 * Runs the mission manager in a headless host and checks which missions it offers, hides and
 * marks. Build seeds the shared random generator, makes the missions and steps one frame; Picks
 * replays the same seed, so a test knows beforehand which index the manager will draw. The tests
 * then run game time just past the manager's 20-second offer or 3-second check and look at which
 * objects are active. The second class drives a car through a long arrow at a fixed speed,
 * starting at different moments of that check.
 */
using CityDrive.Engine;
using CityDrive.Missions;

namespace CityDrive.Tests.Missions;

public class MissionManagerTests
{
    private sealed record Scene(HeadlessHost Host, MissionManager Manager, CheckpointMarkerManager Markers, PickUpMission[] Missions);

    /// <summary>
    /// The seed is set before the manager's first frame, because its picks come from the same
    /// generator that Picks replays. The missions stand 20 apart on x, so their zones, 4 wide, do
    /// not overlap. The single step lets the manager make its first offer.
    /// </summary>
    private static Scene Build(int count, int seed)
    {
        var host = new HeadlessHost();
        Rand.Init(seed);
        var missions = new PickUpMission[count];
        for (int i = 0; i < count; i++) missions[i] = MissionRig.BuildMission("mission " + i, i * 20f, out _, out _, out _, out _);
        var root = new SceneObject("missions");
        var manager = root.AddComponent<MissionManager>(m => m.missions = missions);
        var markers = root.AddComponent<CheckpointMarkerManager>();
        host.Step(MissionRig.Dt);
        return new Scene(host, manager, markers, missions);
    }

    /// <summary>
    /// Both flags are needed: a hidden mission can still have its pick-up switched on, and a
    /// running one is active with its pick-up off. Index 0 is the pick-up in the rig's list.
    /// </summary>
    private static bool Offered(PickUpMission m) => m.SceneObject.ActiveInHierarchy && m.objektiMisije[0].SceneObject.ActiveSelf;

    /// <summary>The indices the manager's random picks will take for this seed.</summary>
    private static int[] Picks(int seed, int count, int n)
    {
        // Drawing here uses up the generator, so Build has to seed it again before the manager
        // draws.
        Rand.Init(seed);
        var picks = Enumerable.Range(0, n).Select(_ => Rand.Range(0, count)).ToArray();
        return picks;
    }

    [Fact]
    public void One_mission_is_offered_at_once_and_another_every_20_seconds()
    {
        // A seed whose first two picks differ, so the second offer is visible.
        int seed = Enumerable.Range(0, 50).First(s => Picks(s, 3, 2) is var p && p[0] != p[1]);
        var picks = Picks(seed, 3, 2);
        var s = Build(3, seed);
        Assert.Equal(new[] { picks[0] }, Enumerable.Range(0, 3).Where(i => Offered(s.Missions[i])));
        // With the frame from Build this makes 19.92 s, still short of the second offer; the next
        // 0.2 s brings it to 20.12 s.
        s.Host.RunFor(19.9f, MissionRig.Dt);
        Assert.Equal(new[] { picks[0] }, Enumerable.Range(0, 3).Where(i => Offered(s.Missions[i])));
        s.Host.RunFor(0.2f, MissionRig.Dt);
        Assert.Equal(new[] { picks[0], picks[1] }.OrderBy(i => i), Enumerable.Range(0, 3).Where(i => Offered(s.Missions[i])));
        Assert.All(s.Missions, m => Assert.False(m.isActive));
    }

    [Fact]
    public void A_running_mission_hides_the_others_within_3_seconds_and_gets_the_marker()
    {
        var s = Build(3, 1);
        // Shows every mission by hand, so the result does not depend on which one the seed picked.
        foreach (var m in s.Missions) { m.SceneObject.SetActive(true); m.ShowMission(); }
        s.Host.Step(MissionRig.Dt);
        var running = s.Missions[1];
        running.ActivateMission();
        // Just over 3 s, so one check falls inside whatever its phase.
        s.Host.RunFor(3.05f, MissionRig.Dt);
        Assert.True(running.SceneObject.ActiveSelf);
        Assert.False(s.Missions[0].SceneObject.ActiveSelf);
        Assert.False(s.Missions[2].SceneObject.ActiveSelf);
        Assert.Same(running.endChick, s.Markers.target);

        // One offered now is gone again by the next check.
        s.Missions[2].SceneObject.SetActive(true);
        s.Missions[2].ShowMission();
        s.Host.RunFor(3.05f, MissionRig.Dt);
        Assert.False(s.Missions[2].SceneObject.ActiveSelf);
        Assert.True(running.isActive);
    }

    [Fact]
    public void With_two_running_the_first_in_order_keeps_the_marker_and_stays()
    {
        var s = Build(3, 2);
        foreach (var m in s.Missions) { m.SceneObject.SetActive(true); m.ShowMission(); }
        s.Host.Step(MissionRig.Dt);
        // Activated in the reverse of array order, so a manager that favoured the earliest started
        // mission would fail here.
        s.Missions[2].ActivateMission();
        s.Missions[0].ActivateMission();
        s.Host.RunFor(3.05f, MissionRig.Dt);
        Assert.Same(s.Missions[0].endChick, s.Markers.target);
        Assert.True(s.Missions[0].SceneObject.ActiveSelf);
        Assert.False(s.Missions[2].SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_random_pick_of_the_running_mission_changes_nothing()
    {
        // With one mission each pick can only be index 0, the mission that is running.
        var s = Build(1, 3);
        var only = s.Missions[0];
        only.ActivateMission();
        s.Host.RunFor(20.5f, MissionRig.Dt);
        Assert.True(only.isActive);
        // Offering the mission again would bring the pick-up back and hide the destination, so
        // these two states show that the pick at 20 s left it alone.
        Assert.False(only.objektiMisije[0].SceneObject.ActiveSelf);
        Assert.True(only.objektiMisije[2].SceneObject.ActiveSelf);
    }

    [Fact]
    public void No_missions_is_survived()
    {
        // The error count is shared and keeps running, so the test compares it with its value
        // beforehand, not with zero.
        int errors = Log.ErrorCount;
        var s = Build(0, 4);
        s.Host.RunFor(25f, 0.1f);
        Assert.Equal(errors, Log.ErrorCount);
    }
}

public class MissionArrowDriveThroughTests
{
    /// <summary>
    /// Steps of 0.7 s spread the start of the drive over the 3-second check period.
    /// </summary>
    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.7f)]
    [InlineData(1.4f)]
    [InlineData(2.1f)]
    [InlineData(2.8f)]
    public void A_street_long_arrow_goes_as_the_car_drives_through_at_town_speed_whatever_the_check_does(float delay)
    {
        // 50 km/h in metres per second, about 13.9, or 0.28 m per frame of 0.02 s.
        const float Speed = 50f / 3.6f;
        float length = CityDrive.Content.MissionRoutes.ArrowOnStreet.Y - CityDrive.Content.MissionRoutes.ArrowOnStreet.X;
        // The rig moves the destination at least 20 beyond the arrow's far end, so the drive,
        // which stops about 3 past that end, does not reach it.
        var rig = MissionRig.Build(arrowLength: length);
        new SceneObject("missions").AddComponent<MissionManager>(m => m.missions = new[] { rig.Mission });
        rig.Step();
        rig.Mission.SceneObject.SetActive(true);
        rig.Mission.ActivateMission();
        rig.Seconds(delay);
        // From just before the arrow to just past it, at 50 km/h.
        float z = MissionRig.ArrowZ - length * 0.5f - 3f;
        rig.Car.Transform.Position = new System.Numerics.Vector3(0f, 1f, z);
        while (rig.Car.Transform.Position.Z < MissionRig.ArrowZ + length * 0.5f + 3f)
        {
            // Set again each frame to hold the speed. The host is stepped directly because the
            // rig's own Step would set the velocity to almost nothing.
            rig.Body.Velocity = new System.Numerics.Vector3(0, 0, Speed);
            rig.Host.Step(MissionRig.Dt);
        }
        Assert.True(rig.Mission.isActive);
        Assert.False(rig.Arrow.SceneObject.ActiveSelf, "the arrow stayed after the car drove through");
    }
}
