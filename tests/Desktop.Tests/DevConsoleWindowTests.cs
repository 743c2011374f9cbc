using Desktop.Rendering;
using Engine;
using Raylib_cs;
using Testing;

namespace Desktop.Tests;

/// <summary>The developer console drawn into the real window while the log's console switch is on.</summary>
public sealed class DevConsoleWindowTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly VirtualDisplay _display = new(thisProcess: true);

    public void Dispose()
    {
        _display.Dispose();
        _world.Dispose();
    }

    private static int BrightPixelsInBottomHalf(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var n = 0;
            for (var y = image.Height / 2; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R + c.G + c.B > 450) n++;
                }
            return n;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void RecentLogEntriesShowOnlyWhileTheConsoleIsSwitchedOn()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 360, "console");
        try
        {
            using var fonts = new Fonts(Path.Combine(BuiltinResources.Root, "Fonts"));
            using var renderer = new SceneRenderer(fonts);
            EngineLog.Info("资源包初始化成功！ first entry");
            EngineLog.Warning("a warning entry");

            var hidden = _world.Folder.Combine("hidden.png");
            renderer.RequestScreenshot(hidden);
            renderer.Frame();
            Assert.Equal(0, BrightPixelsInBottomHalf(hidden));

            EngineLog.DeveloperConsoleVisible = true;
            var shown = _world.Folder.Combine("shown.png");
            renderer.RequestScreenshot(shown);
            renderer.Frame();
            Assert.True(BrightPixelsInBottomHalf(shown) > 100, "the console shows its entries");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
