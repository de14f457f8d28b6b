namespace CityDrive.Engine;

/// <summary>How a surface looks: main colour (multiplied with vertex colours), emission added on top of lighting.</summary>
public sealed class Material
{
    public Material(string name = "material") => Name = name;

    public Material(string name, Color mainColor, Color? emission = null) : this(name)
    {
        MainColor = mainColor;
        if (emission != null) Emission = emission.Value;
    }

    public string Name { get; set; }

    public Color MainColor { get; set; } = Color.White;

    /// <summary>Same as <see cref="MainColor"/>.</summary>
    public Color Color { get => MainColor; set => MainColor = value; }

    /// <summary>Light the surface gives off itself, unaffected by sun and shadow (lamps, windows).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Blended with what is behind it using the main colour's alpha; drawn after opaque surfaces, no shadow.</summary>
    public bool Transparent { get; set; }

    /// <summary>Whether surfaces with this material cast shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>How much of the sky the surface mirrors (0 matt .. 1 a mirror), more at grazing angles; car paint, glass.</summary>
    public float Reflectivity { get; set; }

    /// <summary>The emission as the lit shader takes it: its alpha carries the reflectivity.</summary>
    internal Color ShaderEmission => new(Emission.R, Emission.G, Emission.B, Reflectivity);

    public Material Clone() => new(Name)
    {
        MainColor = MainColor,
        Emission = Emission,
        Transparent = Transparent,
        CastShadows = CastShadows,
        Reflectivity = Reflectivity,
    };

    public override string ToString() => Name;
}
