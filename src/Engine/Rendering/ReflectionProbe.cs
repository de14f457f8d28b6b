namespace CityDrive.Engine;

/// <summary>
/// While its object is active, shiny materials mirror the sky: switching the object off (a settings toggle, the
/// slow-machine drop) switches the reflections off. Leaving the scene puts them back on.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    protected override void OnEnable() => RenderSettings.Reflections = true;

    protected override void OnDisable() => RenderSettings.Reflections = false;

    protected override void OnDestroy() => RenderSettings.Reflections = true;
}
