using CityDrive.Engine;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.TouchInput;

public class NamedAxesTests
{
    public NamedAxesTests() => NamedAxes.Reset();

    [Theory]
    [InlineData(new float[0], 0f)]
    [InlineData(new[] { 0.4f }, 0.4f)]
    [InlineData(new[] { 0.4f, 0.3f }, 0.7f)]
    [InlineData(new[] { 1f, 1f }, 1f)]
    [InlineData(new[] { -1f, -0.5f }, -1f)]
    [InlineData(new[] { 1f, -1f }, 0f)]
    public void AxisReadsClampedSumOfTrackedInputs(float[] values, float expected)
    {
        foreach (var v in values) new AxisInput("Vertical") { Value = v }.Track();
        Assert.Equal(expected, NamedAxes.GetAxis("Vertical"), 5);
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
    }

    [Fact]
    public void UntrackedInputStopsCountingAndDoubleTrackCountsOnce()
    {
        var a = new AxisInput("Horizontal") { Value = 0.5f };
        a.Track();
        a.Track();
        Assert.Equal(0.5f, NamedAxes.GetAxis("Horizontal"));
        a.Untrack();
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
        a.Value = 0.9f;
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
    }

    [Fact]
    public void RenamingATrackedInputMovesItToTheNewAxis()
    {
        var a = new AxisInput("Vertical") { Value = 1f };
        a.Track();
        a.Name = "Horizontal";
        Assert.Equal(0f, NamedAxes.GetAxis("Vertical"));
        Assert.Equal(1f, NamedAxes.GetAxis("Horizontal"));
    }

    [Fact]
    public void KeyboardDriverFeedsBothAxesBeforeUpdatesAndStopsWhenDisabled()
    {
        var host = new HeadlessHost();
        Input.Reset();
        var driver = new SceneObject("keys").AddComponent<KeyboardAxisDriver>();
        float seenInUpdate = float.NaN;
        new SceneObject("reader").AddComponent<Probe>(p => p.Read = () => seenInUpdate = NamedAxes.GetAxis("Vertical"));
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.Left, true);
        host.Step(1 / 60f);
        Assert.Equal(1f, seenInUpdate);
        Assert.Equal(-1f, NamedAxes.GetAxis("Horizontal"));

        Input.SetKey(Key.S, true);
        host.Step(1 / 60f);
        Assert.Equal(0f, seenInUpdate);

        driver.Enabled = false;
        host.Step(1 / 60f);
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
        Assert.Equal(0, NamedAxes.TrackedCount("Horizontal"));
        Input.Reset();
    }

    [Theory]
    [InlineData(0f, 0f, 0.1f, 0f, 0f)]      // stick inside dead zone
    [InlineData(0f, 0f, 0.6f, 0f, 0.6f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]        // right trigger = throttle
    [InlineData(0.2f, 1f, -1f, -0.8f, -1f)] // left trigger brakes harder than right pulls
    public void GamepadDriverMapsTriggersAndStick(float rt, float lt, float lx, float vertical, float horizontal)
    {
        var host = new HeadlessHost();
        Gamepad.Reset();
        Gamepad.IsConnected = true;
        Gamepad.SetAxis(GamepadAxis.RightTrigger, rt);
        Gamepad.SetAxis(GamepadAxis.LeftTrigger, lt);
        Gamepad.SetAxis(GamepadAxis.LeftX, lx);
        new SceneObject("pad").AddComponent<GamepadAxisDriver>();
        host.Step(1 / 60f);
        Assert.Equal(vertical, NamedAxes.GetAxis("Vertical"), 4);
        Assert.Equal(horizontal, NamedAxes.GetAxis("Horizontal"), 4);
        Gamepad.Reset();
    }

    [Fact]
    public void DragListenerForwardsDownDragUpWithDeltas()
    {
        _ = new HeadlessHost();
        var rec = new Recorder();
        var dl = new SceneObject("btn").AddComponent<DragListener>(d => d.Listener = rec);
        dl.PointerDown(new(10, 10));
        dl.PointerDrag(new(15, 12));
        dl.PointerUp(new(15, 12));
        Assert.Equal(new[] { "down 10,10", "drag 5,2", "up 15,12" }, rec.Events);
    }

    private sealed class Probe : Behaviour
    {
        public Action? Read;
        protected override void Update() => Read?.Invoke();
    }

    private sealed class Recorder : IDragListener
    {
        public List<string> Events { get; } = new();
        public void OnDragListenerDown(System.Numerics.Vector2 p) => Events.Add($"down {p.X},{p.Y}");
        public void OnDragListenerDrag(System.Numerics.Vector2 p, System.Numerics.Vector2 d) => Events.Add($"drag {d.X},{d.Y}");
        public void OnDragListenerUp(System.Numerics.Vector2 p) => Events.Add($"up {p.X},{p.Y}");
    }
}
