using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

public enum FontFace
{
    Regular,
    Bold,
    Mono,
}

/// <summary>
/// The shipped TTF fonts, rasterised once per pixel size so text stays sharp at every window size.
/// Without the font files the library's built-in font stands in.
/// </summary>
public sealed class Fonts : IDisposable
{
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<(FontFace, int), Font> _cache = new();
    private readonly string _folder;
    private readonly Font _fallback;

    public Fonts(string folder)
    {
        _folder = folder;
        _fallback = Raylib.GetFontDefault();
        Available = File.Exists(PathOf(FontFace.Regular));
    }

    /// <summary>False when the program runs on the built-in font.</summary>
    public bool Available { get; }

    public Font Get(FontFace face, float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        if (_cache.TryGetValue((face, size), out var f)) return f;
        var path = PathOf(face);
        if (!File.Exists(path)) path = PathOf(FontFace.Regular);
        if (!File.Exists(path)) return _fallback;
        f = WindowLibrary.Hushed(() => Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length));
        if (f.Texture.Id == 0) return _fallback;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _cache[(face, size)] = f;
        return f;
    }

    /// <summary>Width and height of a line at <paramref name="pixelSize"/>.</summary>
    public Vector2 Measure(FontFace face, string text, float pixelSize)
    {
        var font = Get(face, pixelSize);
        return Raylib.MeasureTextEx(font, text, pixelSize, Spacing(pixelSize, font));
    }

    /// <summary>The built-in font needs letter spacing; the TTF fonts carry their own.</summary>
    public float Spacing(float pixelSize, Font font) => font.Texture.Id == _fallback.Texture.Id ? pixelSize / 10f : 0f;

    private string PathOf(FontFace face) => Path.Combine(_folder, face switch
    {
        FontFace.Bold => "DejaVuSans-Bold.ttf",
        FontFace.Mono => "DejaVuSansMono.ttf",
        _ => "DejaVuSans.ttf",
    });

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x00D7, 0x2715]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _cache.Values) Raylib.UnloadFont(f);
        _cache.Clear();
    }
}
