namespace Engine;

/// <summary>
/// The width of a text in interface units. The program installs its font's measure; without one, a fixed
/// advance per character stands in, which is enough to place a caret headless.
/// </summary>
public static class TextMeasure
{
    public static readonly Func<string, float, float> Fixed = static (text, size) => text.Length * size * 0.55f;

    private static Func<string, float, float> _width = Fixed;

    public static Func<string, float, float> Width
    {
        get => _width;
        set => _width = value ?? Fixed;
    }

    public static float Of(string text, float size) => _width(text, size);
}
