using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws one frame from the base camera: its clear colour, the sprites, then the interface trees in
/// hierarchy order, then the developer console. A screenshot, when asked for, is taken of the finished frame.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly SpritePass _sprites = new();
    private readonly UiPass _ui;
    private readonly DevConsole _console;
    private string? _screenshotPath;

    public SceneRenderer(Fonts fonts)
    {
        _ui = new UiPass(fonts);
        _console = new DevConsole(fonts);
    }

    public string? LastScreenshot { get; private set; }

    /// <summary>The next frame is saved to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    public void Frame()
    {
        Raylib.BeginDrawing();
        var camera = BaseCamera();
        Raylib.ClearBackground(ClearColor(camera));
        _sprites.Draw(camera);
        _ui.Draw();
        _sprites.DrawInInterface();
        _console.Draw();
        if (_screenshotPath is not null)
        {
            var path = _screenshotPath;
            _screenshotPath = null;
            try
            {
                Screenshot.Save(path, _ui.Texts);
                LastScreenshot = path;
                Console.Out.WriteLine($"Screenshot saved: {path}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Screenshot failed: {ex.Message}");
            }
        }
        Raylib.EndDrawing();
    }

    /// <summary>The enabled base camera of lowest depth; a camera without pipeline data counts as a base camera.</summary>
    private static Camera? BaseCamera()
    {
        Camera? best = null;
        foreach (var c in Scenes.FindActiveComponents<Camera>())
        {
            if (!c.Enabled) continue;
            var data = c.Owner.GetComponent<CameraPipelineData>();
            if (data is not null && data.Kind != CameraKind.Base) continue;
            if (best is null || c.Depth < best.Depth) best = c;
        }
        return best;
    }

    private static Raylib_cs.Color ClearColor(Camera? camera) => camera?.ClearMode switch
    {
        ClearMode.SolidColor => (camera.BackgroundColor with { A = 1 }).ToRay(),
        ClearMode.Skybox => new Raylib_cs.Color(49, 77, 121, 255),
        _ => Raylib_cs.Color.Black,
    };

    public void Dispose()
    {
        _sprites.Dispose();
        _console.Dispose();
    }
}
