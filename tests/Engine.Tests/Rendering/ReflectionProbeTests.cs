/*
 * Checks that a probe object's active state drives the global RenderSettings.Reflections flag, and
 * that a material's reflectivity survives cloning and reaches the shader as the alpha of
 * ShaderEmission.
 */
using CityDrive.Engine;

namespace CityDrive.Tests;

public class ReflectionProbeTests
{
    [Fact]
    public void Reflections_follow_the_probe_object_and_come_back_with_the_next_scene()
    {
        var host = new HeadlessHost();
        var probe = new SceneObject("Reflection Probe");
        probe.AddComponent<ReflectionProbe>();
        host.Step(0.02f);
        Assert.True(RenderSettings.Reflections);
        probe.SetActive(false);   // the settings toggle, or the slow-machine drop
        Assert.False(RenderSettings.Reflections);
        probe.SetActive(true);
        Assert.True(RenderSettings.Reflections);
        // The probe is destroyed while switched off, so the flag starts from false. Reading true
        // after the step proves that a probe that is gone does not leave reflections off for the
        // next scene.
        probe.SetActive(false);
        SceneObject.Destroy(probe);
        host.Step(0.02f);
        Assert.True(RenderSettings.Reflections);
    }

    [Fact]
    public void Reflectivity_travels_with_the_material_to_the_shader()
    {
        var paint = new Material("Paint", Color.White, new Color(0.1f, 0.2f, 0.3f)) { Reflectivity = 0.6f };
        Assert.Equal(0.6f, paint.Clone().Reflectivity);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.6f), paint.ShaderEmission);
        Assert.Equal(0f, new Material("Matt").ShaderEmission.A); // matt surfaces mirror nothing
    }
}
