using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>
/// Measures the frame rate and, four seconds in, lowers the render scale and drops the reflection probe on
/// slow devices. Also holds the frame-rate target, applied every frame.
/// </summary>
public sealed class FpsManager : Behaviour
{
    public float deltaTime;
    public float fps;
    public SceneObject? reflectionProbe;
    public int targetFps = 60;
    private bool _scaleGiven;

    protected override void Start()
    {
        Graphics.VSync = false;
        // A scale given to the run is kept for measuring; the test below leaves it alone too.
        _scaleGiven = Settings.IsOverridden("render.scale");
        if (!_scaleGiven) Graphics.RenderScale = 0.9f;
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
        if (_scaleGiven) yield break;
        if (fps < 29f)
        {
            Graphics.RenderScale = 0.7f;
            reflectionProbe?.SetActive(false);
        }
        if (fps < 11f)
        {
            Graphics.RenderScale = 0.6f;
            reflectionProbe?.SetActive(false);
        }
    }
}
