using Raylib_cs;

namespace CityDrive.Engine;

/// <summary>
/// The one UI typeface, regular and bold, each rasterised at a small and a large size so that text stays
/// crisp from labels to the big speed readout. Loaded on first use once the window is open.
/// </summary>
internal static class UiFonts
{
    private static readonly int[] Sizes = { 40, 112 };
    private static Font[]? _regular, _bold;
    private static bool _failed;

    public const string Regular = "assets/fonts/DejaVuSans.ttf";
    public const string BoldFile = "assets/fonts/DejaVuSans-Bold.ttf";

    /// <summary>The font to draw <paramref name="pixelSize"/>-pixel text with.</summary>
    public static Font Get(bool bold, float pixelSize)
    {
        EnsureLoaded();
        var set = bold ? _bold : _regular;
        if (set == null) return Raylib.GetFontDefault();
        for (int i = 0; i < Sizes.Length; i++)
            if (pixelSize <= Sizes[i] * 1.05f) return set[i];
        return set[^1];
    }

    private static void EnsureLoaded()
    {
        if (_regular != null || _failed || !Raylib.IsWindowReady()) return;
        _regular = Load(Regular);
        _bold = Load(BoldFile) ?? _regular;
        if (_regular == null)
        {
            _failed = true;
            _bold = null;
        }
    }

    private static Font[]? Load(string relative)
    {
        string path = Path.Combine(Application.BaseDirectory, relative);
        if (!File.Exists(path))
        {
            Log.Error($"UI font {path} is missing; using the built-in font");
            return null;
        }
        var codepoints = Codepoints();
        var fonts = new Font[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            fonts[i] = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(fonts[i]))
            {
                Log.Error($"UI font {path} could not be loaded; using the built-in font");
                return null;
            }
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        return fonts;
    }

    private static int[] Codepoints()
    {
        // Printable ASCII, Latin-1 and the Latin letters with carons and strokes used in our texts.
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x10C, 0x10D, 0x106, 0x107, 0x160, 0x161, 0x17D, 0x17E, 0x110, 0x111, 0x2022, 0x2013, 0x2014, 0x2026 });
        return list.ToArray();
    }
}
