/*
 * Checks how mission volumes react to a car: a stay of two seconds triggers the pick-up, arrow or
 * destination, and only for the right kind of car. The tests place the car with the rig's ParkIn
 * and Leave, which step frames until the zone's waiting flag changes, then count frames from
 * there. The second class lets the car roll in and brake, so entry happens in motion and not by
 * being placed.
 */
using CityDrive.Engine;
using CityDrive.Missions;

namespace CityDrive.Tests.Missions;

public class MissionObjectTests
{
    /// <summary>
    /// At 0.02 s a frame, 1.98 s is 99 frames and 2.0 s is 100, so the two middle cases pin the
    /// limit to a single frame.
    /// </summary>
    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(1.98f, false)]
    [InlineData(2.0f, true)]
    [InlineData(3.0f, true)]
    public void The_car_has_to_stay_two_seconds_in_the_pick_up(float stay, bool starts)
    {
        var rig = MissionRig.Build();
        rig.ParkIn(rig.Pickup);
        // ParkIn gives up silently after 50 frames, so this makes sure that the wait really began.
        Assert.True(rig.Pickup.isWaitingExicution);
        // The frame that saw the car come in counts as the start of the stay.
        rig.Frames((int)MathF.Round(stay / MissionRig.Dt));
        rig.Leave(rig.Pickup);
        // Longer than the whole wait, so a start that came late, after the car had left, would
        // show up too.
        rig.Seconds(3f);
        Assert.Equal(starts, rig.Mission.isActive);
        Assert.Equal(!starts, rig.Pickup.SceneObject.ActiveSelf);
        Assert.Equal(starts, rig.End.SceneObject.ActiveSelf);
        Assert.Equal(starts, rig.Arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Coming_back_in_before_the_wait_is_over_acts_early()
    {
        var rig = MissionRig.Build();
        rig.ParkIn(rig.Pickup);
        float entered = Time.TimeSinceStart;
        rig.Frames(15);                // 0.3 s in
        // Leaving clears the waiting flag, yet the time measured below still counts from the first
        // entry.
        rig.Leave(rig.Pickup);
        rig.Frames(60);                // 1.2 s out
        rig.ParkIn(rig.Pickup);
        float back = Time.TimeSinceStart;
        Assert.False(rig.Mission.isActive);
        while (!rig.Mission.isActive && Time.TimeSinceStart < back + 3f) rig.Step();
        Assert.True(rig.Mission.isActive);
        // The wait begun on the first entry runs out 2 s after it and finds the car inside again.
        Assert.InRange(Time.TimeSinceStart - back, 0f, 1.5f);
        // Two seconds from the first entry. About 1.5 s are gone when the car returns, so the
        // mission starts roughly half a second later and not after a fresh two seconds.
        Assert.InRange(Time.TimeSinceStart - entered, 1.99f, 2.05f);
    }

    [Fact]
    public void Leaving_for_good_cancels_the_wait()
    {
        var rig = MissionRig.Build();
        rig.ParkIn(rig.Pickup);
        // 50 frames are 1 s, half of the wait.
        rig.Frames(50);
        rig.Leave(rig.Pickup);
        Assert.False(rig.Pickup.isWaitingExicution);
        rig.Seconds(5f);
        Assert.False(rig.Mission.isActive);
        Assert.True(rig.Pickup.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(CarKind.PackageCar, true)]
    [InlineData(CarKind.GameCar, false)]
    [InlineData(CarKind.PlainBody, false)]
    public void Only_the_vehicle_package_car_starts_and_completes_missions(CarKind kind, bool counts)
    {
        // The package car carries a VehicleController, the game car a CarController, and the plain
        // body neither; hull and rigidbody are the same for all three.
        var rig = MissionRig.Build(kind);
        rig.ParkIn(rig.Pickup);
        rig.Seconds(2.5f);
        Assert.Equal(counts, rig.Mission.isActive);

        // Even with the mission running, only that car completes it.
        if (!counts) rig.Mission.ActivateMission();
        rig.ParkIn(rig.End);
        rig.Seconds(2.5f);
        // Works both ways: the right car must have ended the mission, and a wrong one must have
        // left it running.
        Assert.Equal(counts, !rig.Mission.isActive);
        Assert.Equal(counts, rig.EndChick.ActiveSelf);
    }

    [Fact]
    public void An_arrow_goes_after_two_seconds_inside_and_leaves_the_mission_running()
    {
        var rig = MissionRig.Build();
        rig.Mission.ActivateMission();
        rig.ParkIn(rig.Arrow);
        // 1.5 s is short of the wait; the further 0.6 s makes 2.1 s and passes it.
        rig.Seconds(1.5f);
        Assert.True(rig.Arrow.SceneObject.ActiveSelf);
        rig.Seconds(0.6f);
        Assert.False(rig.Arrow.SceneObject.ActiveSelf);
        Assert.True(rig.Mission.isActive);
        Assert.True(rig.End.SceneObject.ActiveSelf);
    }
}

public class MissionObjectArrivalTests
{
    [Theory]
    [InlineData(3f)]
    [InlineData(6f)]
    [InlineData(9f)]
    [InlineData(12f)]
    public void A_car_that_rolls_in_and_stops_starts_the_mission(float speed)
    {
        var rig = MissionRig.Build();
        // Brake evenly so the car stops at the zone's centre.
        float z = MissionRig.PickupZ - speed * speed / (2f * 6f);
        // The braking distance at 6 m/s² is v²/12: 12 m at speed 12, but only 0.75 m at speed 3.
        // The start is therefore at least 8 m before the centre, which keeps the 4 m long hull
        // outside the 8 m zone at first.
        rig.Car.Transform.Position = new System.Numerics.Vector3(0f, 1f, MathF.Min(z, MissionRig.PickupZ - 8f));
        float v = speed;
        for (int i = 0; i < 500 && rig.Car.Transform.Position.Z < MissionRig.PickupZ; i++)
        {
            float left = MissionRig.PickupZ - rig.Car.Transform.Position.Z;
            // The highest speed that can still stop in the distance left, never rising again. The
            // 0.04 floor keeps it at 0.2 or more, so the car reaches the centre instead of
            // creeping towards it until the 500 frames run out.
            v = MathF.Min(v, MathF.Sqrt(MathF.Max(0.04f, 2f * 6f * left)));
            rig.Body.Velocity = new System.Numerics.Vector3(0, 0, v);
            rig.Host.Step(MissionRig.Dt);
        }
        rig.Body.Velocity = System.Numerics.Vector3.Zero;
        rig.Seconds(3f);

        Assert.True(rig.Mission.isActive, $"stopped at {rig.Car.Transform.Position.Z:F1} without starting the mission");
    }
}
