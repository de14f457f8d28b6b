/*
 * Tests how FpsManager sets the render scale, reflection probe and target frame rate. It starts at
 * scale 0.9, measures for about four seconds and then lowers the scale and switches the probe off
 * if the device is slow. The host's fixed step length plays the part of the device's speed.
 * Graphics and its values are static, so tests set a known scale before the manager runs.
 */
using CityDrive.Engine;
using CityDrive.Garage;

namespace CityDrive.Tests.Garage;

public class FpsManagerTests
{
    [Theory]
    // steady frame rate -> render scale and reflection probe four seconds in
    [InlineData(60f, 0.9f, true)]
    [InlineData(45f, 0.9f, true)]
    [InlineData(20f, 0.7f, false)]
    [InlineData(8f, 0.6f, false)]
    public void Frame_rate_test_lowers_the_render_scale_on_slow_devices(float fps, float scale, bool probe)
    {
        var host = new HeadlessHost();
        // Differs from 0.9, so the check after the first step proves that the manager wrote the
        // value.
        Graphics.RenderScale = 1f;
        var reflection = new SceneObject("probe");
        var manager = new SceneObject("fps").AddComponent<FpsManager>(m => m.reflectionProbe = reflection);
        host.Step(1f / fps);
        Assert.Equal(0.9f, Graphics.RenderScale);
        Assert.False(Graphics.VSync);
        // Together with the step above this stays just short of the four seconds; the next 0.5 s
        // crosses them.
        host.RunFor(3.8f, 1f / fps);
        Assert.Equal(0.9f, Graphics.RenderScale); // not decided before four seconds
        host.RunFor(0.5f, 1f / fps);
        Assert.Equal(scale, Graphics.RenderScale);
        Assert.Equal(probe, reflection.ActiveSelf);
        // The measured rate may be 3% off, at 60 fps anything from 58.2 to 61.8.
        Assert.InRange(manager.fps, fps * 0.97f, fps * 1.03f);
    }

    [Fact]
    public void A_render_scale_given_to_the_run_is_kept_on_a_slow_device()
    {
        // Must come before the manager starts. Without it, 8 fps would end at a scale of 0.6.
        Settings.ApplyOverride("render.scale=1.0");
        var host = new HeadlessHost();
        Graphics.RenderScale = 1f;
        new SceneObject("fps").AddComponent<FpsManager>();
        host.RunFor(4.5f, 1f / 8f);
        Assert.Equal(1f, Graphics.RenderScale);
    }

    [Fact]
    public void Target_is_reapplied_every_frame()
    {
        var host = new HeadlessHost();
        var manager = new SceneObject("fps").AddComponent<FpsManager>(m => m.targetFps = 50);
        host.Step(0.02f);
        // Something else changes the target between two frames; the next step has to bring 50
        // back.
        Graphics.TargetFrameRate = 30;
        host.Step(0.02f);
        Assert.Equal(50, Graphics.TargetFrameRate);
        Graphics.TargetFrameRate = 60;
        Graphics.RenderScale = 1f;
        manager.targetFps = 60;
    }
}

/// <summary>
/// Separates settings that are merely stored from those given as overrides. Each row is run at 20
/// fps: with no scale given it goes from 0.9 to 0.7, while a given 0.5 or 1.0 holds from the first
/// frame to the end.
/// </summary>
public class FpsManagerGivenSettingsTests
{
    [Theory]
    // given on the command line -> render scale at start and after a slow start, target held
    [InlineData(null, null, 0.9f, 0.7f, 60)]
    [InlineData("0.5", null, 0.5f, 0.5f, 60)]
    [InlineData("1.0", "20", 1f, 1f, 20)]
    [InlineData(null, "30", 0.9f, 0.7f, 30)]
    public void A_command_line_scale_or_target_is_kept(string? scale, string? target, float atStart, float afterDrop, int held)
    {
        // The settings file holds both keys; only what came with --set counts as the player's choice.
        Settings.Set(FpsManager.RenderScaleKey, "1.0");
        Settings.Set(FpsManager.TargetFpsKey, "60");
        // Only ApplyOverride marks a key as given. In the first row the stored scale is 1.0, yet
        // the manager still starts at 0.9.
        if (scale != null) Settings.ApplyOverride($"{FpsManager.RenderScaleKey}={scale}");
        if (target != null) Settings.ApplyOverride($"{FpsManager.TargetFpsKey}={target}");
        var host = new HeadlessHost();
        var probe = new SceneObject("probe");
        new SceneObject("fps").AddComponent<FpsManager>(m => m.reflectionProbe = probe);
        host.Step(0.05f);
        Assert.Equal(atStart, Graphics.RenderScale);
        host.RunFor(4.5f, 0.05f); // 20 fps: a slow machine
        Assert.Equal(afterDrop, Graphics.RenderScale);
        Assert.False(probe.ActiveSelf); // the slow-device drop of reflections still happens
        Assert.Equal(held, Graphics.TargetFrameRate);
    }
}
