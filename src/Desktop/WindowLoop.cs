using Desktop.Input;
using Desktop.Rendering;
using Desktop.Sound;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window and its loop: one engine frame per window frame, drawn in the frame's render phase.
/// Closing the window quits the application (quit notices; settings are already on disk); App.Quit closes the window.
/// </summary>
internal sealed class WindowLoop : IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;

    private readonly Fonts _fonts;
    private readonly SceneRenderer _renderer;
    private readonly InputPump _input = new();
    private readonly bool _audio;

    public WindowLoop(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(StartWidth, StartHeight, title);
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        _fonts = new Fonts(Path.Combine(BuiltinResources.Root, "Fonts"));
        TextMeasure.Width = (text, size) => _fonts.Measure(FontFace.Regular, text, size).X;
        Raylib.InitAudioDevice();
        _audio = Raylib.IsAudioDeviceReady();
        SoundSystem.Backend = _audio ? new RaylibSound() : null;
        _renderer = new SceneRenderer(_fonts);
        FrameLoop.AddHook(FramePhase.Render, Render);
    }

    public bool HasAudio => _audio;

    public void Run()
    {
        while (!FrameLoop.QuitRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                App.Quit();
                break;
            }
            _input.Pump();
            if (_input.ScreenshotRequested) _renderer.RequestScreenshot(NextScreenshotPath());
            FrameLoop.Step();
        }
    }

    private void Render()
    {
        UiScreen.SetPixelSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        SoundSystem.Update();
        _renderer.Frame();
    }

    private static string NextScreenshotPath()
    {
        var folder = Path.Combine(App.PersistentDataPath, "Screenshots");
        return Path.Combine(folder, $"screenshot-{GameTime.FrameCount:D6}.png");
    }

    public void Dispose()
    {
        FrameLoop.RemoveHook(FramePhase.Render, Render);
        SoundSystem.Backend = null;
        _renderer.Dispose();
        _fonts.Dispose();
        if (_audio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
