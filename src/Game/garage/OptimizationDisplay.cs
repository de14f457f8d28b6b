using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>Handlers of the settings panel's sliders and toggles: render scale, frame-rate target, draw distance and what is drawn.</summary>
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

    /// <summary>The traffic container is made by the traffic builder, after the panel is built; find it by name when it was not given.</summary>
    protected override void OnCreate() => CarContainer ??= SceneObject.Find("CarContainer");

    public void MenuOnOff(bool btn) => menu?.SetActive(btn);

    public void SetResolution(float res)
    {
        Graphics.RenderScale = res;
        if (restext != null) restext.Value = res.ToString("0.00", CultureInfo.InvariantCulture);
    }

    public void SetFPS(float res)
    {
        int target = (int)res;
        Graphics.TargetFrameRate = target;
        if (fpsText != null) fpsText.Value = target.ToString(CultureInfo.InvariantCulture);
    }

    public void SetDrawDistance(float res)
    {
        if (cam != null) cam.FarClip = res;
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
