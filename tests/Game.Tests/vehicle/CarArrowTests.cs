using CityDrive.Engine;
using CityDrive.Packages.TouchInput;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Vehicle;

public class CarArrowTests
{
    [Theory]
    // With revSpeed 0 only the shift rules move the counter. steps = [0.8, 0.85], idle 0.15.
    // V, S, gear before, counter before, fuel -> gear after, counter after, shift events
    [InlineData(1f, 50f, 0, 0.81f, 30f, 1, 0.71f, 1)]    // up-shift: -0.1 and one event
    [InlineData(1f, 8f, 0, 0.81f, 30f, 0, 0.81f, 0)]     // too slow to shift
    [InlineData(0f, 8f, 1, 0.81f, 30f, 0, 0.81f, 0)]     // released below speed 10: gear back to 0, no event
    [InlineData(0f, 30f, 1, 0.79f, 30f, 0, 0.89f, 1)]    // off the throttle under the step: down-shift +0.1
    [InlineData(0f, 30f, 1, 0.81f, 30f, 1, 0.81f, 0)]    // still above the step: stays in gear
    [InlineData(1f, 50f, 2, 0.99f, 30f, 2, 0.99f, 0)]    // top gear: no further up-shift
    [InlineData(1f, 50f, 1, 0.84f, 30f, 1, 0.84f, 0)]    // not yet past the second step
    [InlineData(1f, 50f, 1, 0.86f, 30f, 2, 0.76f, 1)]
    [InlineData(-1f, 30f, 2, 0.80f, 30f, 1, 0.90f, 1)]   // braking counts as off the throttle
    [InlineData(0f, 0f, 0, 0.05f, 30f, 0, 0.15f, 0)]     // held at idle
    [InlineData(0f, 0f, 0, 0.15f, 0f, 0, 0f, 0)]         // empty tank at idle: the needle falls to zero
    public void Shift_rules(float v, float s, int gear, float counter, float fuel, int gearAfter, float counterAfter, int events)
    {
        var host = new HeadlessHost();
        var (arrow, car) = Build(a => { a.revSpeed = 0f; a.curShift = gear; a.curReved = counter; });
        host.Step(0.02f);
        arrow.curShift = gear;
        arrow.curReved = counter;
        car.vehSpeed = s;
        car.fuelRemaining = fuel;
        int raised = 0;
        arrow.ShiftEvent.AddListener(() => raised++);
        var pedal = new AxisInput(NamedAxes.Vertical) { Value = v };
        pedal.Track();
        host.Step(0.02f);
        pedal.Untrack();
        Assert.Equal(gearAfter, arrow.curShift);
        Assert.Equal(counterAfter, arrow.curReved, 4);
        Assert.Equal(events, raised);
    }

    [Fact]
    public void Empty_tank_drives_the_counter_down_then_holds_it_at_zero()
    {
        var host = new HeadlessHost();
        var (arrow, car) = Build(a => a.curReved = 0.6f);
        car.vehSpeed = 40f;
        car.fuelRemaining = 0f;
        host.Step(0.02f);
        float after = arrow.curReved;
        Assert.InRange(after, 0.15f, 0.6f);
        for (int i = 0; i < 100; i++) host.Step(0.02f);
        Assert.Equal(0f, arrow.curReved);
        host.Step(0.02f);
        Assert.Equal(0f, arrow.curReved);
    }

    [Fact]
    public void Speed_type_never_touches_the_image_and_only_clamps()
    {
        var host = new HeadlessHost();
        var (arrow, car) = Build(a => { a.arrowType = ArrowType.Speed; a.curReved = 0.05f; });
        arrow.revImage!.FillAmount = 0.33f;
        car.vehSpeed = 50f;
        var pedal = new AxisInput(NamedAxes.Vertical) { Value = 1f };
        pedal.Track();
        for (int i = 0; i < 10; i++) host.Step(0.02f);
        pedal.Untrack();
        Assert.Equal(0.33f, arrow.revImage.FillAmount);
        Assert.Equal(0.15f, arrow.curReved);
    }

    [Fact]
    public void Throttle_climbs_fast_low_and_the_ring_follows()
    {
        var host = new HeadlessHost();
        var (arrow, car) = Build(a => a.revSpeed = 1f);
        car.vehSpeed = 5f;
        var pedal = new AxisInput(NamedAxes.Vertical) { Value = 1f };
        pedal.Track();
        for (int i = 0; i < 30; i++) host.Step(1f / 60f);
        pedal.Untrack();
        Assert.InRange(arrow.curReved, 0.3f, 1f);
        Assert.InRange(arrow.revImage!.FillAmount, 0.2f, arrow.curReved + 0.01f);
    }

    private static (CarArrow Arrow, CarController Car) Build(Action<CarArrow> init)
    {
        var gauge = new SceneObject("rev") { Tag = "RevImage" };
        gauge.AddComponent<Image>();
        var root = new SceneObject("car");
        // The driving model only supplies its speed and fuel here.
        var car = root.AddComponent<CarController>(c => c.Enabled = false);
        var arrow = new SceneObject("gauge", root.Transform).AddComponent<CarArrow>(a =>
        {
            a.shiftRevSteps = new List<float> { 0.8f, 0.85f };
            init(a);
        });
        return (arrow, car);
    }
}
