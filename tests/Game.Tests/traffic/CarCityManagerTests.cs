using System.Numerics;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Traffic;

public class CarCityManagerTests
{
    [Theory]
    [InlineData(150f, 0f, false, true)]     // in view, inside 200 m: on
    [InlineData(150f, 69f, false, true)]
    [InlineData(150f, 71f, true, false)]    // out of view beyond 40 m: off
    [InlineData(150f, 180f, true, false)]
    [InlineData(199f, 0f, false, true)]
    [InlineData(201f, 0f, true, false)]     // too far even in view
    [InlineData(30f, 180f, true, true)]     // close behind: unchanged
    [InlineData(30f, 180f, false, false)]
    [InlineData(40f, 120f, true, true)]
    [InlineData(41f, 120f, true, false)]
    public void Cars_switch_by_distance_and_view(float distance, float bearing, bool active, bool expected)
    {
        float rad = bearing * MathF.PI / 180f;
        var car = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * distance;
        Assert.Equal(expected, CarCityManager.Decide(car, Vector3.Zero, Vector3.Zero, Vector3.UnitZ, active));
    }

    [Fact]
    public void A_car_on_the_camera_counts_as_in_view()
    {
        Assert.True(CarCityManager.Decide(Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.UnitZ, false));
    }

    [Fact]
    public void The_second_half_is_judged_against_the_camera_position_of_a_second_before()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        SceneObject Car(string name, float z)
        {
            var c = new SceneObject(name);
            c.Transform.Position = new Vector3(0, 0, z);
            return c;
        }
        // Both 150 m ahead of the start: the first half is switched on at once.
        var a = Car("a", 150f);
        var b = Car("b", 150f);
        a.SetActive(false);
        b.SetActive(false);
        var manager = new SceneObject("manager").AddComponent<CarCityManager>(m =>
        {
            m.cars = new List<SceneObject> { a, b };
            m.mainCamera = cam;
        });
        host.Step(0.1f);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        // The camera jumps 300 m back: b is judged by the old position (150 m, in view) and goes on.
        cam.Transform.Position = new Vector3(0, 0, -100f);
        host.RunFor(1f, 0.1f);
        Assert.True(b.ActiveSelf);
        // The next pass takes the new position: 250 m, both off.
        host.RunFor(2f, 0.1f);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        // Destroyed cars leave the list.
        SceneObject.Destroy(a);
        host.RunFor(2f, 0.1f);
        Assert.Single(manager.cars);
    }

    [Fact]
    public void A_lost_camera_is_found_again_by_its_tag()
    {
        var host = new HeadlessHost();
        var intro = new SceneObject("intro") { Tag = Camera.MainCameraTag };
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 0, -150);
        new SceneObject("manager").AddComponent<CarCityManager>(m =>
        {
            m.cars = new List<SceneObject> { car, new SceneObject("other") };
            m.mainCamera = intro;
        });
        host.Step(0.1f);
        Assert.False(car.ActiveSelf); // behind the intro camera
        SceneObject.Destroy(intro);
        var driving = new SceneObject("driving") { Tag = Camera.MainCameraTag };
        driving.Transform.Rotation = Transform.FromEuler(0, 180, 0);
        host.RunFor(2.1f, 0.1f);
        Assert.True(car.ActiveSelf);
    }

    // A car due to be switched on (150 m ahead, in view) while another body stands in its place.
    [Theory]
    [InlineData(0f, false)]      // right inside it
    [InlineData(1.5f, false)]    // overlapping the hull's side
    [InlineData(2.6f, true)]     // clear beside it
    public void A_car_is_switched_on_only_once_nothing_stands_in_its_place(float offset, bool onAtOnce)
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 1, 150f);
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1.4f, 4.5f));
        car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        car.SetActive(false);
        var other = new SceneObject("other car");
        other.Transform.Position = new Vector3(offset, 1, 150f);
        other.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1.4f, 4.5f));
        other.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        new SceneObject("manager").AddComponent<CarCityManager>(m =>
        {
            m.cars = new List<SceneObject> { car, new SceneObject("second half") };
            m.mainCamera = cam;
        });
        int deferred = CarCityManager.Deferred;
        host.Step(0.1f);
        Assert.Equal(onAtOnce, car.ActiveSelf);
        if (onAtOnce) return;
        Assert.Equal(deferred + 1, CarCityManager.Deferred);
        host.RunFor(2f, 0.1f);
        Assert.False(car.ActiveSelf); // still blocked on its next turn
        other.Transform.Position += new Vector3(6f, 0, 0);
        host.RunFor(2f, 0.1f);
        Assert.True(car.ActiveSelf);
    }
}
