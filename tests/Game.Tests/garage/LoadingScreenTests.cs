/*
 * Tests the loading screen's percentage text and its background load of the scene registered as
 * number 2. A slow substitute scene reports progress in ten parts, so text, spinner and scene
 * change can be observed over several frames.
 */
using CityDrive.Engine;
using CityDrive.Garage;

namespace CityDrive.Tests.Garage;

public class LoadingScreenTests
{
    /// <summary>
    /// Truncating keeps 100% for a finished load: 0.999 still reads 99%, where rounding would show
    /// 100%.
    /// </summary>
    [Theory]
    [InlineData(0f, "Loading - 0%")]
    [InlineData(0.457f, "Loading - 45%")]
    [InlineData(0.999f, "Loading - 99%")]
    [InlineData(1f, "Loading - 100%")]
    public void Progress_text_truncates_the_percentage(float progress, string expected) =>
        Assert.Equal(expected, LoadingScreen.ProgressText(progress));

    [Fact]
    public void Loads_scene_two_in_the_background_while_the_indicator_spins_backwards()
    {
        var host = new HeadlessHost();
        bool built = false;
        SceneManager.Register(2, "slow", SlowScene);
        IEnumerable<float> SlowScene()
        {
            // Each yield hands back a progress value and pauses the build, so the scene's object
            // appears only after the tenth.
            for (int i = 1; i <= 10; i++) yield return i / 10f;
            new SceneObject("built");
            built = true;
        }
        var spinner = new SceneObject("spinner");
        var text = new SceneObject("text").AddComponent<Text>();
        var screen = new SceneObject("loading").AddComponent<LoadingScreen>(l => { l.loadingIndicator = spinner; l.progressText = text; l.rotationSpeed = 0.5f; });
        for (int i = 0; i < 6; i++) host.Step(0.05f);
        Assert.NotNull(screen.sceneLoadingStatus);
        Assert.False(built);
        Assert.StartsWith("Loading - ", text.Value);
        Assert.NotEqual("Loading - 0%", text.Value);
        // 6 frames of 0.05 s at half speed: 300 x 0.5 x 0.3 = 45 degrees the negative way about z.
        Assert.Equal(-45f, MathUtil.DeltaAngle(0f, spinner.Transform.EulerAngles.Z), 2);
        // Stops as soon as the scene is built, with 20 steps as the limit.
        for (int i = 0; i < 20 && !built; i++) host.Step(0.05f);
        Assert.True(built);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        // Scene registration is static, so the game's own scenes are registered again in place of
        // the slow one.
        CityDrive.Content.GameContent.Register(new RunOptions());
    }
}
