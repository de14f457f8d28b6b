/*
 * Checks the settings panel, the frame rate readout and how the panel gets on with FpsManager,
 * which changes the same graphics values by itself. The panel's setters write to Graphics, to
 * cameras and to scene objects, and some echo the value as text. Opening the menu goes the other
 * way and reads the values in force back into the texts, sliders and toggle. Graphics.RenderScale
 * and Graphics.TargetFrameRate are static, so the tests share them.
 */
using CityDrive.Engine;
using CityDrive.Garage;

namespace CityDrive.Tests.Garage;

public class OptimizationDisplayTests
{
    [Fact]
    public void Settings_texts_and_what_they_change()
    {
        var host = new HeadlessHost();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var sunObj = new SceneObject("sun");
        var sun = sunObj.AddComponent<Light>();
        var traffic = new SceneObject("CarContainer");
        var d = new SceneObject("panel").AddComponent<OptimizationDisplay>(o =>
        {
            o.restext = new SceneObject("res").AddComponent<Text>();
            o.fpsText = new SceneObject("fpsText").AddComponent<Text>();
            o.distText = new SceneObject("dist").AddComponent<Text>();
            o.cam = camera;
            o.sun = sun;
            o.menu = new SceneObject("menu");
        });
        host.Step(0.02f);
        Assert.Same(traffic, d.CarContainer); // found by name when the builder did not give it

        // The text is rounded to two decimals while the render scale keeps the full 0.756.
        d.SetResolution(0.756f);
        Assert.Equal("0.76", d.restext!.Value);
        Assert.Equal(0.756f, Graphics.RenderScale);
        // The frame rate is cut to a whole number, not rounded: 59.9 gives 59 in the text and as
        // the target.
        d.SetFPS(59.9f);
        Assert.Equal("59", d.fpsText!.Value);
        Assert.Equal(59, Graphics.TargetFrameRate);
        d.SetDrawDistance(250f);
        Assert.Equal("250.00", d.distText!.Value);
        Assert.Equal(250f, camera.FarClip);

        d.Shadows(false);
        Assert.Equal(LightShadows.None, sun.Shadows);
        d.Shadows(true);
        Assert.Equal(LightShadows.Hard, sun.Shadows);
        d.Sun(false);
        Assert.False(sunObj.ActiveSelf);
        d.Cars(false);
        Assert.False(traffic.ActiveSelf);
        d.MenuOnOff(false);
        Assert.False(d.menu!.ActiveSelf);
    }

    [Fact]
    public void Fps_readout_starts_high_and_settles_on_the_frame_rate()
    {
        var host = new HeadlessHost();
        var display = new SceneObject("fps").AddComponent<FPSDisplay>(f => f.fpsText = new SceneObject("t").AddComponent<Text>());
        host.Step(0.02f);
        // The average starts from 0: a tenth of a frame reads as about 500.
        Assert.InRange(int.Parse(display.fpsText!.Value.Replace("fps", "")), 490, 500);
        // Each frame moves the average a tenth of the way to the frame time, so after 200 frames
        // the gap is 0.9^200 of it, far too small to show: 1 / 0.02 = 50.
        for (int i = 0; i < 200; i++) host.Step(0.02f);
        Assert.Equal("50fps", display.fpsText.Value);
    }
}

public class SettingsPanelOpeningTests
{
    [Fact]
    public void Opening_shows_the_values_in_force_and_draw_distance_reaches_every_camera()
    {
        var host = new HeadlessHost();
        var driving = new SceneObject("driving").AddComponent<Camera>(c => c.FarClip = 700f);
        var walker = new SceneObject("walker eye").AddComponent<Camera>(c => c.FarClip = 400f);
        // The walker's camera is off when the distance is set, so the check on it holds only if
        // inactive cameras are reached as well.
        walker.SceneObject.SetActive(false);
        var probe = new SceneObject("probe");
        var manager = new SceneObject("fps").AddComponent<FpsManager>(m => m.reflectionProbe = probe);
        Slider NewSlider(float min, float max) => new SceneObject("slider").AddComponent<Slider>(s => { s.MinValue = min; s.MaxValue = max; });
        var d = new SceneObject("panel").AddComponent<OptimizationDisplay>(o =>
        {
            o.restext = new SceneObject("res").AddComponent<Text>();
            o.fpsText = new SceneObject("fpsText").AddComponent<Text>();
            o.distText = new SceneObject("dist").AddComponent<Text>();
            o.resSlider = NewSlider(0.5f, 1f);
            o.fpsSlider = NewSlider(20f, 120f);
            o.distSlider = NewSlider(100f, 700f);
            o.reflectionToggle = new SceneObject("reflections").AddComponent<Toggle>(t => t.SetIsOnWithoutNotify(true));
            o.reflectionProbe = probe;
            o.cam = driving;
            o.fpsManager = manager;
            o.menu = new SceneObject("menu");
        });
        // This leaves the slider at 0.9 while the scale in force becomes 0.7, so the later check
        // passes only if opening the menu refreshes the slider.
        d.resSlider!.SetValueWithoutNotify(0.9f);
        host.RunFor(4.5f, 0.05f); // a slow start: the manager drops the scale to 0.7 and the reflections

        d.SetFPS(45f);
        host.Step(0.05f);
        Assert.Equal(45, Graphics.TargetFrameRate); // the manager holds the panel's target
        d.MenuOnOff(true);
        Assert.Equal("0.70", d.restext!.Value);
        Assert.Equal(0.7f, d.resSlider.Value, 3);
        Assert.Equal("45", d.fpsText!.Value);
        Assert.Equal("700.00", d.distText!.Value);
        Assert.False(d.reflectionToggle!.IsOn);

        d.SetDrawDistance(250f);
        Assert.Equal(250f, driving.FarClip);
        Assert.Equal(250f, walker.FarClip);
        // Put the static graphics values back, since the panel and the manager changed them and a
        // later test could start from them.
        Graphics.RenderScale = 1f;
        Graphics.TargetFrameRate = 60;
    }
}
