/*
 * Loads the whole city scene and checks what pausing does to game time, the cursor and the car
 * keys. Escape toggles PauseMenu, which stops the clock on the way in and restores the earlier
 * cursor lock on the way out. The pause flag on Time is static, so leaving the scene has to clear
 * it as well.
 */
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;
using CityDrive.Tests.Content;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Garage;

public class PauseMenuTests
{
    [Fact]
    public void Esc_stops_game_time_gives_the_cursor_back_holds_the_game_keys_and_resumes()
    {
        var host = GameRun.Load(GameContent.CityScene);
        host.RunFor(0.5f);
        var menu = SceneObject.FindObjectOfType<PauseMenu>()!;
        var chooser = SceneObject.FindObjectOfType<ChangeCar>()!;
        Engine.Input.CursorLocked = true; // as while walking
        GameRun.Press(host, Key.Escape);
        Assert.True(menu.isPaused);
        Assert.True(menu.panel!.ActiveSelf);
        Assert.False(Engine.Input.CursorLocked);
        double paused = Time.TimeSinceStartPrecise;
        int car = chooser.selectedCar;
        GameRun.Press(host, Key.PageUp);                 // the game's keys wait while paused
        host.RunFor(0f);
        // A full second of frames goes by, yet the precise clock must stay exactly equal, not just
        // close.
        for (int i = 0; i < 60; i++) host.Step(1 / 60f);
        Assert.Equal(paused, Time.TimeSinceStartPrecise);
        Assert.Equal(car, chooser.selectedCar);

        GameRun.Press(host, Key.Escape);
        Assert.False(menu.isPaused);
        Assert.False(menu.panel.ActiveSelf);
        Assert.True(Engine.Input.CursorLocked);
        host.RunFor(0.5f);
        Assert.True(Time.TimeSinceStartPrecise > paused + 0.4);
        // The same key that was ignored above now moves the selection by one, which shows that the
        // pause blocked it and not the test setup.
        GameRun.Press(host, Key.PageUp);
        Assert.Equal(car + 1, chooser.selectedCar);
        Engine.Input.CursorLocked = false;
    }

    [Fact]
    public void Leaving_the_city_while_paused_leaves_time_running()
    {
        var host = GameRun.Load(GameContent.CityScene);
        host.RunFor(0.3f);
        SceneObject.FindObjectOfType<PauseMenu>()!.Pause();
        Assert.True(Time.IsPaused);
        host.World.LoadSceneNow(GameContent.GarageScene);
        host.Step(1 / 60f);
        Assert.False(Time.IsPaused);
    }
}
