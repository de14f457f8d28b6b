/*
 * Checks when a sliding tyre leaves marks and smoke, first through the pure SlideSpeed and
 * Strength functions and then with a simulated car. Car builds on the flat-ground car of
 * VehicleControllerTests and puts an emitter on each rear wheel, both sharing one smoke emitter.
 * Marks land in SkidMarkField.Instance, which belongs to the current world, so it is read only
 * after the host exists.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.SkidMarks;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Tests.VehiclePhysics;

namespace CityDrive.Tests.SkidMarks;

public class SkidEmitterTests
{
    [Theory]
    // ground velocity (along, across), wheel rpm, radius -> slide m/s
    [InlineData(10f, 0f, 280.9f, 0.34f, 0f)]     // rolling freely: the tread keeps up with the ground
    [InlineData(10f, 0f, 0f, 0.34f, 10f)]        // locked wheel
    [InlineData(0f, 0f, 561.7f, 0.34f, 20f)]     // wheelspin at a standstill
    [InlineData(10f, 3f, 280.9f, 0.34f, 3f)]     // rolling but sliding sideways
    [InlineData(-5f, 0f, -140.4f, 0.34f, 0f)]    // rolling backwards
    public void Slide_speed_of_the_contact_patch(float along, float across, float rpm, float radius, float expected)
    {
        // The expected value compares tread speed with ground speed: 280.9 rpm at radius 0.34 is
        // 280.9 * 2π / 60 * 0.34, about 10 m/s, which cancels 10 m/s along and leaves only the
        // sideways 3.
        float slide = SkidEmitter.SlideSpeed(new Vector3(across, 0, along), Vector3.UnitZ, Vector3.UnitX, rpm, radius);
        Assert.Equal(expected, slide, 1);
    }

    /// <summary>
    /// Linear between the two limits and clamped outside them: 5.25 gives (5.25 - 2.5) / (8 - 2.5)
    /// = 0.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(2.5f, 0f)]
    [InlineData(5.25f, 0.5f)]
    [InlineData(8f, 1f)]
    [InlineData(30f, 1f)]
    public void Strength_grows_from_the_threshold_to_full(float slide, float expected) =>
        Assert.Equal(expected, SkidEmitter.Strength(slide, 2.5f, 8f), 3);

    private static (HeadlessHost Host, VehicleController Car, SkidEmitter[] Rear, ParticleEmitter Smoke) Car()
    {
        var (host, car) = VehicleControllerTests.Flat();
        var smoke = new SceneObject("smoke").AddComponent<ParticleEmitter>(p => p.Lifetime = 5f);
        var rear = car.Wheels.Where(w => !w.Front)
            .Select(w => w.Collider.SceneObject.AddComponent<SkidEmitter>(s => { s.Body = car.Body; s.Smoke = smoke; }))
            .ToArray();
        return (host, car, rear, smoke);
    }

    [Fact]
    public void A_car_thrown_sideways_marks_the_road_and_smokes_until_it_grips()
    {
        var (host, car, rear, smoke) = Car();
        var marks = SkidMarkField.Instance;
        car.Body!.Velocity = new Vector3(12f, 0, 0); // facing +z, moving along +x
        // Sampled after every step because the skid is temporary; it becomes true once both rear
        // wheels skid in the same step.
        bool skidded = false;
        for (int i = 0; i < 20; i++)
        {
            host.Step(1f / 60f);
            skidded |= rear.All(r => r.IsSkidding);
        }
        Assert.True(skidded);
        Assert.True(marks.SegmentCount > 4, $"{marks.SegmentCount} mark quads");
        Assert.True(smoke.ParticleCount > 0);
        host.RunFor(4f); // slid to a stop
        Assert.All(rear, r => Assert.False(r.IsSkidding));
        // SegmentsAdded is a running total, so an unchanged value means that no new mark was laid
        // during the next second.
        int settled = marks.SegmentsAdded;
        host.RunFor(1f);
        Assert.Equal(settled, marks.SegmentsAdded);
    }

    [Fact]
    public void Rolling_straight_leaves_no_marks()
    {
        var (host, car, rear, smoke) = Car();
        car.Inputs.Throttle = 0.3f;
        host.RunFor(3f);
        Assert.True(car.Speed > 10f, $"speed {car.Speed}");
        Assert.Equal(0, SkidMarkField.Instance.SegmentsAdded);
        Assert.Equal(0, smoke.ParticleCount);
        Assert.All(rear, r => Assert.InRange(r.SlipSpeed, 0f, 1.5f));
    }

    [Fact]
    public void Without_a_body_or_off_the_ground_nothing_is_marked()
    {
        var (host, car, rear, _) = Car();
        // Only one wheel loses its body. The other goes through the same sideways slide and shows
        // that the conditions for a skid were met.
        rear[0].Body = null;
        car.Body!.Velocity = new Vector3(12f, 0, 0);
        host.RunFor(0.2f);
        Assert.False(rear[0].IsSkidding);
        Assert.True(rear[1].IsSkidding);

        // In 0.1 s the car falls only about 5 cm, so a lift of 5 m keeps the wheels clear of the
        // road.
        car.Body.Position += new Vector3(0, 5, 0); // airborne
        host.RunFor(0.1f);
        Assert.False(rear[1].IsSkidding);
    }
}
