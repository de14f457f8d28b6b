using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>
/// Measures the frame rate and, four seconds in, lowers the render scale and drops the reflection probe on
/// slow devices. Also holds the frame-rate target, applied every frame. A render scale or frame-rate target the
/// player gave on the command line (--set render.scale, render.targetFps) is the one kept: the manager neither
/// resets that scale at start nor lowers it later.
/// </summary>
public sealed class FpsManager : Behaviour
{
    public float deltaTime;
    public float fps;
    public SceneObject? reflectionProbe;
    public int targetFps = 60;

    /// <summary>The render scale was given by the player and stays as given.</summary>
    public bool renderScaleGiven;

    public const string RenderScaleKey = "render.scale";
    public const string TargetFpsKey = "render.targetFps";

    protected override void Start()
    {
        Graphics.VSync = false;
        renderScaleGiven = Settings.IsOverridden(RenderScaleKey);
        Graphics.RenderScale = renderScaleGiven ? Graphics.RenderScaleSetting(0.9f) : 0.9f;
        if (Settings.IsOverridden(TargetFpsKey)) targetFps = Settings.GetInt(TargetFpsKey, targetFps);
        StartRoutine(FrameRateTest());
    }

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        fps = 1f / deltaTime;
        Graphics.TargetFrameRate = targetFps;
    }

    private IEnumerator FrameRateTest()
    {
        yield return Wait.Seconds(4f);
        if (fps < 29f)
        {
            if (!renderScaleGiven) Graphics.RenderScale = 0.7f;
            reflectionProbe?.SetActive(false);
        }
        if (fps < 11f)
        {
            if (!renderScaleGiven) Graphics.RenderScale = 0.6f;
            reflectionProbe?.SetActive(false);
        }
    }
}
