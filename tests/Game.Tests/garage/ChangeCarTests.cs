/*
 * Tests how ChangeCar steps through its cars and how it switches from choosing to driving. Its
 * first frame already makes a selection step, so the starting car differs from the one set in the
 * editor unless that is the first. Select keeps exactly one car active and points the camera at
 * the matching target, and a short time later play begins without input.
 */
using CityDrive.Cameras;
using CityDrive.Engine;
using CityDrive.Garage;

namespace CityDrive.Tests.Garage;

public class ChangeCarTests
{
    [Theory]
    // cars, editor selection, steps after start -> selected index
    [InlineData(1, 0, new int[0], 0)]
    [InlineData(1, 0, new[] { 1 }, 0)]
    [InlineData(1, 0, new[] { -1 }, 0)]
    [InlineData(3, 0, new int[0], 0)]         // start steps one back: stays at 0
    [InlineData(3, 2, new int[0], 1)]         // editor 2 starts with car 1
    [InlineData(3, 0, new[] { 1, 1, 1, 1 }, 2)] // no wrap past the end
    [InlineData(3, 0, new[] { 1, 0 }, 0)]     // 0 counts as back
    public void Select_clamps_and_keeps_one_car_active(int count, int editorSelection, int[] steps, int expected)
    {
        var host = new HeadlessHost();
        var cars = Enumerable.Range(0, count).Select(i => new SceneObject($"car{i}")).ToArray();
        var cam = new SceneObject("cam").AddComponent<CameraFollow>();
        var chooser = new SceneObject("chooser").AddComponent<ChangeCar>(c =>
        {
            c.cars = cars;
            // The targets are the cars themselves, so the camera's target can be compared with the
            // selected car's transform.
            c.targets = cars;
            c.selectedCar = editorSelection;
            c.carSelectCam = cam;
        });
        // This step runs the start-up selection, one back from the editor's value: 2 becomes 1,
        // and 0 is held at 0.
        host.Step(0.02f);
        // Four steps forward from 0 with three cars go 1, 2, 2, 2.
        foreach (var s in steps) chooser.Select(s);
        Assert.Equal(expected, chooser.selectedCar);
        Assert.Equal(Enumerable.Range(0, count).Select(i => i == expected), cars.Select(c => c.ActiveSelf));
        Assert.Same(cars[expected].Transform, cam.target);
    }

    [Fact]
    public void Play_starts_by_itself_and_page_up_still_works_afterwards()
    {
        var host = new HeadlessHost();
        var cars = new[] { new SceneObject("a"), new SceneObject("b") };
        var select = new SceneObject("select UI");
        var game = new SceneObject("driving UI");
        int played = 0;
        // The event is static and may already exist from earlier use, so it is created only when
        // null.
        ChangeCar.playEvent ??= new GameEvent();
        ChangeCar.playEvent.AddListener(() => played++);
        var chooser = new SceneObject("chooser").AddComponent<ChangeCar>(c =>
        {
            c.cars = cars;
            c.targets = cars;
            c.changeCanvas = select;
            c.gameCanvas = game;
        });
        host.Step(0.05f);
        host.Step(0.05f);
        Assert.True(select.ActiveSelf);
        Assert.False(game.ActiveSelf);
        // Brings the elapsed time from 0.1 s, where the selection UI still shows, to 0.16 s, by
        // which play has begun.
        host.Step(0.06f);
        Assert.Equal(1, played);
        Assert.False(select.ActiveSelf);
        Assert.True(game.ActiveSelf);
        Input.SetKey(Key.PageUp, true);
        host.Step(0.02f);
        Assert.Equal(1, chooser.selectedCar);
        Assert.True(cars[1].ActiveSelf);
        Assert.False(cars[0].ActiveSelf);
        // The static event outlives this test, and so would the counting listener.
        ChangeCar.playEvent.RemoveAllListeners();
    }
}
