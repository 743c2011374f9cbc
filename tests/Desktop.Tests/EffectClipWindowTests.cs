using System.Numerics;
using Desktop.Rendering;
using Engine;
using Raylib_cs;
using Testing;

namespace Desktop.Tests;

/// <summary>The real window on a private X display: sprites below an element with a clip mask are cut to the element.</summary>
public sealed class EffectClipWindowTests : IDisposable
{
    private const int Width = 400;
    private const int Height = 300;

    private readonly HeadlessWorld _world = new();
    private readonly VirtualDisplay _display = new(thisProcess: true);

    public void Dispose()
    {
        _display.Dispose();
        _world.Dispose();
    }

    private static Raylib_cs.Color Pixel(Raylib_cs.Image image, int x, int y) => Raylib.GetImageColor(image, x, y);

    private static bool IsRed(Raylib_cs.Color c) => c.R > 200 && c.G < 60 && c.B < 60;

    [Fact]
    public void AnEffectInsideAMaskedElementIsDrawnOnlyInsideTheElement()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "clip");
        try
        {
            _world.SetPixelSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var canvas = new SceneObject("Canvas", ui: true);
            var layout = canvas.AddComponent<UiCanvas>();
            layout.ReferenceSize = new Vector2(Width, Height);
            layout.Apply(); // lay out at this size before anything is placed in it

            // A 100 × 100 element in the middle, and a red bar three times as wide across it.
            var panel = new SceneObject("Panel", canvas.Transform, ui: true);
            panel.Rect!.Size = new Vector2(100, 100);
            panel.AddComponent<EffectClipMask>();
            var bar = new SceneObject("Bar", panel.Transform);
            bar.AddComponent<SpriteView>().Sprite = new Sprite(new Vector2(300, 40), new Engine.Color(1, 0, 0));

            // The same bar outside any mask, lower down, for comparison.
            var free = new SceneObject("Free", canvas.Transform);
            free.Transform.Position = new Vector3(Width / 2f, 40, 0);
            free.AddComponent<SpriteView>().Sprite = new Sprite(new Vector2(300, 40), new Engine.Color(1, 0, 0));

            _world.Frame(); // the mask takes its rectangle on its first frame

            using var fonts = new Fonts(Path.Combine(BuiltinResources.Root, "Fonts"));
            using var renderer = new SceneRenderer(fonts);
            var shot = _world.Folder.Combine("clip.png");
            renderer.RequestScreenshot(shot);
            renderer.Frame();
            Assert.Equal(shot, renderer.LastScreenshot);

            var image = Raylib.LoadImage(shot);
            try
            {
                int cx = Width / 2, cy = Height / 2;
                Assert.True(IsRed(Pixel(image, cx, cy)), "the bar shows inside the element");
                Assert.True(IsRed(Pixel(image, cx - 45, cy)), "up to the element's left edge");
                Assert.False(IsRed(Pixel(image, cx - 60, cy)), "but not beyond it");
                Assert.False(IsRed(Pixel(image, cx + 60, cy)), "nor beyond its right edge");
                Assert.True(IsRed(Pixel(image, cx - 120, Height - 40)), "the unmasked bar shows its whole width");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
