using System.Numerics;
using Desktop.Input;
using Desktop.Rendering;
using Desktop.Sound;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window as the engine's platform, and its loop: one engine frame per window frame, drawn in the frame's
/// render phase. Until <see cref="Open"/> it is a platform without a window (the console log and the clock
/// only), so the world can start before the configuration is read. Closing the window quits the application
/// (quit notices; settings are already on disk); App.Quit closes the window.
/// </summary>
internal sealed class WindowLoop : IPlatform, IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;

    private readonly string _title;
    private readonly InputPump _input = new();
    private Fonts? _fonts;
    private SceneRenderer? _renderer;
    private ISoundBackend? _sound;
    private bool _audio;
    private bool _open;

    public WindowLoop(string title) => _title = title;

    public IClock Clock { get; } = new RealClock();

    public TextWriter? LogOutput => Console.Out;

    public ISoundBackend? Sound => _sound;

    public Vector2 PixelSize => _open ? new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : new Vector2(StartWidth, StartHeight);

    public bool HasAudio => _audio;

    public void Open()
    {
        if (_open) return;
        WindowLibrary.OpenWindow(StartWidth, StartHeight, _title);
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        _fonts = new Fonts(Path.Combine(BuiltinResources.Root, "Fonts"));
        _audio = WindowLibrary.OpenAudio();
        _sound = _audio ? new RaylibSound() : null;
        _renderer = new SceneRenderer(_fonts);
        _open = true;
    }

    public void Run()
    {
        while (!FrameLoop.QuitRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                App.Quit();
                break;
            }
            FrameLoop.Step();
        }
    }

    public float MeasureText(string text, float size) =>
        _fonts is { } fonts ? fonts.Measure(FontFace.Regular, text, size).X : TextMeasure.Fixed(text, size);

    public void PollInput()
    {
        if (!_open) return;
        _input.Pump();
        if (_input.ScreenshotRequested) _renderer!.RequestScreenshot(NextScreenshotPath());
    }

    public void Render()
    {
        if (!_open) return;
        SoundSystem.Update();
        _renderer!.Frame();
    }

    private static string NextScreenshotPath()
    {
        var folder = Path.Combine(App.PersistentDataPath, "Screenshots");
        return Path.Combine(folder, $"screenshot-{GameTime.FrameCount:D6}.png");
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _sound = null;
        _renderer!.Dispose();
        _fonts!.Dispose();
        _fonts = null;
        if (_audio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
