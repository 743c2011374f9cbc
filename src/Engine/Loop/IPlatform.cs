using System.Numerics;

namespace Engine;

/// <summary>
/// Everything the engine takes from what it runs on: the desktop window, or the headless world of the tests.
/// A world runs on one platform from <see cref="World.Reset(IPlatform)"/> on.
/// </summary>
public interface IPlatform
{
    /// <summary>The frame loop's clock; read once per frame.</summary>
    IClock Clock { get; }

    /// <summary>Where the default log handler writes its lines; null writes nowhere. Written from any thread.</summary>
    TextWriter? LogOutput { get; }

    /// <summary>Plays sounds; null without an audio device, and every sound is silent.</summary>
    ISoundBackend? Sound { get; }

    /// <summary>The size of the drawing surface in pixels; read in every frame's render phase.</summary>
    Vector2 PixelSize { get; }

    /// <summary>The width of <paramref name="text"/> at font size <paramref name="size"/>, in interface units.</summary>
    float MeasureText(string text, float size);

    /// <summary>Posts the input that arrived since the last frame; called in the input phase before it is handled.</summary>
    void PollInput();

    /// <summary>Draws the frame; called in the render phase once the surface size is applied.</summary>
    void Render();
}

/// <summary>A platform with a clock and nothing else: no output, no sound, no drawing, no input.</summary>
internal sealed class BarePlatform(IClock clock) : IPlatform
{
    public IClock Clock { get; } = clock;

    public TextWriter? LogOutput => null;

    public ISoundBackend? Sound => null;

    public Vector2 PixelSize => UiScreen.DefaultPixelSize;

    public float MeasureText(string text, float size) => TextMeasure.Fixed(text, size);

    public void PollInput()
    {
    }

    public void Render()
    {
    }
}
