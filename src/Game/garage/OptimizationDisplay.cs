using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>
/// Handlers of the settings panel's sliders and toggles: render scale, frame-rate target, draw distance and what is
/// drawn. Opening the panel shows the values in force (the render scale after the slow-device drop, the manager's
/// target, the draw distance, whether reflections are on); the draw distance is every gameplay camera's.
/// </summary>
public sealed class OptimizationDisplay : Behaviour
{
    public Text? restext;
    public Text? fpsText;
    public Text? distText;
    public SceneObject? reflectionProbe;
    public SceneObject? CarContainer;
    public SceneObject? pp;
    public Camera? cam;
    public Light? sun;
    public SceneObject? menu;
    public FpsManager? fpsManager;
    public Slider? resSlider, fpsSlider, distSlider;
    public Toggle? reflectionToggle;

    /// <summary>The traffic container is made by the traffic builder, after the panel is built; find it by name when it was not given.</summary>
    protected override void OnCreate() => CarContainer ??= SceneObject.Find("CarContainer");

    public void MenuOnOff(bool btn)
    {
        if (btn && menu is { ActiveSelf: false }) Log.Info("settings panel opened");
        if (btn) ShowValuesInForce();
        menu?.SetActive(btn);
    }

    /// <summary>Puts the sliders, their texts and the reflection toggle on what the game uses now, without changing it.</summary>
    public void ShowValuesInForce()
    {
        float res = Graphics.RenderScale;
        resSlider?.SetValueWithoutNotify(res);
        if (restext != null) restext.Value = res.ToString("0.00", CultureInfo.InvariantCulture);
        int target = fpsManager != null ? fpsManager.targetFps : Graphics.TargetFrameRate;
        fpsSlider?.SetValueWithoutNotify(target);
        if (fpsText != null) fpsText.Value = target.ToString(CultureInfo.InvariantCulture);
        if (cam != null)
        {
            distSlider?.SetValueWithoutNotify(cam.FarClip);
            if (distText != null) distText.Value = cam.FarClip.ToString("0.00", CultureInfo.InvariantCulture);
        }
        if (reflectionProbe != null) reflectionToggle?.SetIsOnWithoutNotify(reflectionProbe.ActiveSelf);
    }

    public void SetResolution(float res)
    {
        Graphics.RenderScale = res;
        if (restext != null) restext.Value = res.ToString("0.00", CultureInfo.InvariantCulture);
    }

    public void SetFPS(float res)
    {
        int target = (int)res;
        Graphics.TargetFrameRate = target;
        // The manager reapplies its own target every frame: it has to hold the new one.
        if (fpsManager != null) fpsManager.targetFps = target;
        if (fpsText != null) fpsText.Value = target.ToString(CultureInfo.InvariantCulture);
    }

    public void SetDrawDistance(float res)
    {
        if (cam != null) cam.FarClip = res;
        // Driving, intro, roadside and walking cameras alike: the slider would otherwise hold only while driving.
        foreach (var c in SceneObject.FindObjectsOfType<Camera>(includeInactive: true)) c.FarClip = res;
        if (distText != null) distText.Value = res.ToString("0.00", CultureInfo.InvariantCulture);
    }

    public void Reflection(bool btn) => reflectionProbe?.SetActive(btn);

    public void Cars(bool btn) => CarContainer?.SetActive(btn);

    public void PP(bool btn) => pp?.SetActive(btn);

    public void Shadows(bool btn)
    {
        if (sun != null) sun.Shadows = btn ? LightShadows.Hard : LightShadows.None;
    }

    public void Sun(bool btn) => sun?.SceneObject.SetActive(btn);
}
