/*
 * Checks the two flashing light bars of LightsWhenFast by driving a car at a forced speed, one
 * physics step at a time. Build makes the car and both bars; the tests then read the bars'
 * materials and the timer svetlaTime. One test covers the rhythm above the speed threshold, the
 * other the dark, paused state below it.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Vehicle;

public class LightsWhenFastTests
{
    private static (LightsWhenFast Bars, Rigidbody Body) Build()
    {
        var car = new SceneObject("car");
        // Without gravity or drag the speed stays at what the test writes before each step.
        var body = car.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Drag = 0f; r.AngularDrag = 0f; });
        car.AddComponent<VehicleController>(v => { v.AirDrag = 0f; v.Downforce = 0f; });
        var bars = car.AddComponent<LightsWhenFast>(l =>
        {
            l.meshLevaSvetla = new SceneObject("left").AddComponent<MeshRenderer>();
            l.meshDesnaSvetla = new SceneObject("right").AddComponent<MeshRenderer>();
            l.plavaUpaljena = new Material("blue");
            l.crvenaUpaljena = new Material("red");
            l.ugasenaSvetla = new Material("off");
        });
        return (bars, body);
    }

    [Fact]
    public void Above_the_threshold_the_bars_swap_every_eleventh_physics_step()
    {
        var host = new HeadlessHost();
        var (bars, body) = Build();
        var changes = new List<(int Step, string Left, string Right)>();
        // A bar has no material until its first swap, so "none" stands for null and the start is
        // not recorded as a change.
        string last = "none";
        for (int step = 1; step <= 60; step++)
        {
            body.Velocity = new Vector3(0, 0, 30f); // 108 km/h, 162 on the HUD
            // Stepping by exactly the fixed interval gives one physics step per pass, so the loop
            // counter can serve as the step number.
            host.Step(Time.FixedDeltaTime);
            string left = bars.meshLevaSvetla!.SharedMaterial?.Name ?? "none";
            // Both bars are read in the same step, so each entry also proves that they hold
            // opposite colours at the moment of the swap.
            if (left != last) changes.Add((step, left, bars.meshDesnaSvetla!.SharedMaterial?.Name ?? "none"));
            last = left;
        }
        // 0.02 s steps against a period of 0.2: ten steps reach it, the eleventh passes it.
        Assert.Equal(new[] { (11, "blue", "red"), (22, "red", "blue"), (33, "blue", "red"), (44, "red", "blue"), (55, "blue", "red") },
            changes.ToArray());
    }

    [Fact]
    public void Slow_car_shows_both_bars_dark_and_keeps_the_timer()
    {
        var host = new HeadlessHost();
        var (bars, body) = Build();
        // Six steps make 0.12 s, short of the 0.2 s period, so the timer is left part way.
        for (int i = 0; i < 6; i++) { body.Velocity = new Vector3(0, 0, 30f); host.Step(Time.FixedDeltaTime); }
        float timer = bars.svetlaTime;
        Assert.True(timer > 0f);
        // Twenty steps at 36 km/h last 0.4 s, twice the period; a timer still running would have
        // changed by now.
        for (int i = 0; i < 20; i++) { body.Velocity = new Vector3(0, 0, 10f); host.Step(Time.FixedDeltaTime); }
        Assert.Equal("off", bars.meshLevaSvetla!.SharedMaterial!.Name);
        Assert.Equal("off", bars.meshDesnaSvetla!.SharedMaterial!.Name);
        // Exact equality is intended: below the threshold the timer is neither advanced nor reset.
        Assert.Equal(timer, bars.svetlaTime);
    }
}
