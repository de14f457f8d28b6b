using CityDrive.Content;
using CityDrive.Controls;
using CityDrive.Engine;
using CityDrive.Tests.Content;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.Controls;

public class OnFootSwitchTests
{
    [Fact]
    public void FStepsOutIntoTheWalkerAndBackInNearTheCar()
    {
        var host = GameRun.Load(GameContent.CityScene);
        host.RunFor(1f);
        var walker = SceneObject.FindObjectOfType<CharacterControl>(includeInactive: true);
        Assert.NotNull(walker);
        Assert.False(walker!.SceneObject.ActiveSelf);

        GameRun.Press(host, Key.F);
        Assert.True(walker.SceneObject.ActiveSelf);
        Assert.NotNull(walker.cam);
        Assert.Equal("Camera", walker.cam!.SceneObject.Name);
        Assert.Null(SceneObject.FindObjectOfType<KeyboardAxisDriver>());

        // Walk forward a second: the walker stands on the city's ground and moves.
        var from = walker.Transform.Position;
        Engine.Input.SetKey(Key.W, true);
        host.RunFor(1f);
        Engine.Input.SetKey(Key.W, false);
        host.RunFor(0.5f);
        var moved = walker.Transform.Position - from;
        Assert.True(new System.Numerics.Vector2(moved.X, moved.Z).Length() > 3f, $"{moved}");
        Assert.True(walker.charController!.IsGrounded);

        // Far from the car F does nothing; walking back gets in.
        GameRun.Press(host, Key.F);
        Assert.True(walker.SceneObject.ActiveSelf);
        Engine.Input.SetKey(Key.S, true);
        host.RunFor(1f);
        Engine.Input.SetKey(Key.S, false);
        host.RunFor(0.5f);
        GameRun.Press(host, Key.F);
        Assert.False(walker.SceneObject.ActiveSelf);
        Assert.NotNull(SceneObject.FindObjectOfType<KeyboardAxisDriver>());
        Assert.False(Engine.Input.CursorLocked);
    }
}
