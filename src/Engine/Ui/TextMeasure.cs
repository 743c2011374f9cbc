namespace Engine;

/// <summary>
/// The width of a text in interface units, as the platform measures it. A headless platform can use
/// <see cref="Fixed"/>, a fixed advance per character, which is enough to place a caret.
/// </summary>
public static class TextMeasure
{
    public static readonly Func<string, float, float> Fixed = static (text, size) => text.Length * size * 0.55f;

    public static float Of(string text, float size) => World.Platform.MeasureText(text, size);
}
