namespace CityDrive.Engine;

public enum LightShadows
{
    None,
    Hard,
}

/// <summary>The sun: a directional light shining along its object's forward axis. The first enabled one lights the scene.</summary>
public sealed class Light : Component
{
    internal int RegistryIndex = -1;

    public bool Enabled { get; set; } = true;

    public Color Color { get; set; } = new(1f, 0.93f, 0.8f);

    public float Intensity { get; set; } = 1.1f;

    public LightShadows Shadows { get; set; } = LightShadows.Hard;

    /// <summary>How dark shadows are, 0 (none) to 1 (only ambient light).</summary>
    public float ShadowStrength { get; set; } = 1f;

    internal bool IsDrawn => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>The light that lights the scene now, if any.</summary>
    public static Light? Sun => RenderRegistry.Sun();

    internal override void RunCreate()
    {
        base.RunCreate();
        RenderRegistry.Add(this);
    }

    protected internal override void OnRemoved() => RenderRegistry.Remove(this);
}
