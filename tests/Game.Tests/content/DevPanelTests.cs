/*
 * Checks the developer panel on two levels. DevPanel.CarInView is called directly with hand-placed
 * cars to pin down which one it picks, and the full city is then loaded with and without the dev
 * setting. With it, F1 toggles the panel and its button assembles the bare car model; without it,
 * neither panel nor model exists.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Content;

public class DevPanelTests
{
    [Theory]
    // car position seen from a camera at the origin looking along +z (60 degrees, 16:9) -> counts as in view
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(30f, 0f, 10f, false)]   // off to the side
    [InlineData(15f, 0f, 30f, true)]
    [InlineData(0f, 0f, 95f, false)]    // beyond reach
    public void A_car_counts_as_in_view_in_front_of_the_camera_and_within_reach(float x, float y, float z, bool seen)
    {
        _ = new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent<Camera>(c => c.FieldOfView = 60f);
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(x, y, z);
        // The controller is disabled so that a bare object without wheels can serve as a car;
        // CarInView needs to find it all the same.
        var controller = car.AddComponent<CarController>(c => c.Enabled = false);
        // A 60 degree view at 16:9 reaches about 45.7 degrees to each side. The car at (30, 10) is
        // 71.6 degrees off and missed, the one at (15, 30) only 26.6 and found.
        var found = DevPanel.CarInView(cam, new[] { controller }, 80f);
        Assert.Equal(seen, found == controller);
    }

    [Fact]
    public void The_nearest_car_in_view_is_the_one()
    {
        _ = new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        CarController At(float z)
        {
            var o = new SceneObject($"car {z}");
            o.Transform.Position = new Vector3(0, 0, z);
            return o.AddComponent<CarController>(c => c.Enabled = false);
        }
        var far = At(30f);
        var near = At(12f);
        var behind = At(-3f);
        // The order is mixed on purpose: taking the first entry would give the far car, and taking
        // the smallest distance alone would give the one 3 m behind the camera.
        Assert.Same(near, DevPanel.CarInView(cam, new[] { far, behind, near }, 80f));
        Assert.Null(DevPanel.CarInView(null, new[] { near }, 80f));
    }

    [Fact]
    public void With_dev_on_F1_shows_the_panel_and_Resi_ga_assembles_the_bare_model_in_view()
    {
        Log.ToConsole = false;
        var host = GameRun.Load(GameContent.CityScene, ("dev", "true"));
        host.RunFor(0.5f);
        var dev = SceneObject.FindObjectOfType<DevPanel>()!;
        Assert.False(dev.panel!.ActiveSelf);
        GameRun.Press(host, Key.F1);
        Assert.True(dev.panel.ActiveSelf);

        var bare = SceneObject.Find(AssemblyContent.BareCarTemplate)!;
        // Single also asserts that the panel holds just one button.
        var button = dev.panel.GetComponentsInChildren<Button>().Single();
        Assert.Equal("Resi ga", button.Name);
        button.OnClick.Invoke();
        Assert.NotNull(bare.Transform.Find("Wheel_Colliders"));
        Assert.Contains("assembled", dev.status!.Value);
        // A second of physics lets the new wheel colliders settle on the road before contact is
        // read.
        host.RunFor(1f);
        Assert.True(bare.GetComponent<CarController>()!.wheelRL!.IsGrounded);

        GameRun.Press(host, Key.F1);
        Assert.False(dev.panel.ActiveSelf);
    }

    [Fact]
    public void Without_dev_there_is_no_panel_and_no_bare_model()
    {
        Log.ToConsole = false;
        _ = GameRun.Load(GameContent.CityScene);
        // Inactive objects are searched too, because a panel that exists but is hidden would
        // otherwise pass as absent.
        Assert.Null(SceneObject.FindObjectOfType<DevPanel>(includeInactive: true));
        Assert.Null(SceneObject.Find(AssemblyContent.BareCarTemplate));
    }
}
