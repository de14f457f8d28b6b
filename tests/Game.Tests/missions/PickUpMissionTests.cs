/*
 * Follows one mission through being offered, running and completed, and checks its visible
 * volumes, its events and its measured time. The rig's car sets off each change by waiting in the
 * pick-up and then in the destination. Times are read from the game clock right after the zone
 * reports the car, and the mission's own figures are compared with them.
 */
using CityDrive.Engine;
using CityDrive.Missions;

namespace CityDrive.Tests.Missions;

public class PickUpMissionTests
{
    [Fact]
    public void Offered_running_and_completed_show_the_right_volumes_and_raise_the_events_once()
    {
        var rig = MissionRig.Build();
        int started = 0, finished = 0;
        // Counters and not flags, so an event raised twice would be noticed.
        rig.Mission.missionStartedEvent.AddListener(() => started++);
        rig.Mission.missionFinishedEvent.AddListener(() => finished++);
        // Offered at its first frame.
        Assert.False(rig.Mission.isActive);
        Assert.True(rig.Pickup.SceneObject.ActiveSelf);
        Assert.False(rig.Arrow.SceneObject.ActiveSelf);
        Assert.False(rig.End.SceneObject.ActiveSelf);
        Assert.False(rig.EndChick.ActiveSelf);

        rig.ParkIn(rig.Pickup);
        // ParkIn returns once the wait has begun, so 2.1 s is enough to finish it.
        rig.Seconds(2.1f);
        Assert.Equal((1, 0), (started, finished));
        Assert.False(rig.EndChick.ActiveSelf);

        rig.ParkIn(rig.End);
        rig.Seconds(2.1f);
        Assert.Equal((1, 1), (started, finished));
        Assert.False(rig.Mission.isActive);
        Assert.True(rig.EndChick.ActiveSelf);
        Assert.All(rig.Mission.objektiMisije, o => Assert.False(o.SceneObject.ActiveSelf));

        // Offered again: the passenger has gone, the pick-up is back.
        rig.Mission.ShowMission();
        Assert.True(rig.Pickup.SceneObject.ActiveSelf);
        Assert.False(rig.EndChick.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(31.5f)]
    public void Seconds_to_completion_run_from_the_end_of_the_pick_up_wait_to_the_end_of_the_destination_wait(float driving)
    {
        var rig = MissionRig.Build();
        rig.ParkIn(rig.Pickup);
        float enteredPickup = Time.TimeSinceStart;
        while (!rig.Mission.isActive) rig.Step();
        // The start time is taken when the pick-up wait ends, about two seconds after entry; the
        // range leaves room for a frame or two.
        Assert.InRange(rig.Mission.startTime - enteredPickup, 1.99f, 2.03f);
        rig.Leave(rig.Pickup);
        // Leave has put the car at z = -30, outside the zones, so this time only adds to the
        // mission.
        rig.Seconds(driving);
        rig.ParkIn(rig.End);
        float enteredEnd = Time.TimeSinceStart;
        while (rig.Mission.isActive) rig.Step();
        float done = Time.TimeSinceStart;
        // The 2 s at the destination are in, the 2 s at the pick-up are not.
        Assert.InRange(rig.Mission.secondsToCompletion, done - rig.Mission.startTime - 0.001f, done - rig.Mission.startTime + 0.001f);
        Assert.InRange(rig.Mission.secondsToCompletion, enteredEnd - rig.Mission.startTime + 1.99f, enteredEnd - rig.Mission.startTime + 2.03f);
        // Measured from entry to the pick-up the time would be about 2 s longer, so this fails if
        // that wait is counted in.
        Assert.True(rig.Mission.secondsToCompletion < done - enteredPickup - 1.9f);
        Assert.True(rig.Mission.secondsToCompletion >= driving + 2f);
    }

    [Fact]
    public void A_mission_without_a_delivered_object_still_runs_and_completes()
    {
        var rig = MissionRig.Build();
        int errors = Log.ErrorCount;
        // Cleared after the rig's first frame and before the start, so both activation and
        // completion meet the null.
        rig.Mission.endChick = null;
        rig.ParkIn(rig.Pickup);
        rig.Seconds(2.1f);
        rig.ParkIn(rig.End);
        rig.Seconds(2.1f);
        Assert.False(rig.Mission.isActive);
        Assert.Equal(errors, Log.ErrorCount);
    }
}
