/*
 * Swaps in a platform that records its calls, to show what the engine asks of it and in what
 * order. World.Reset installs it, after which frames are stepped through FrameLoop directly.
 */
using System.Numerics;
using Testing;

namespace Engine.Tests;

/// <summary>The engine takes clock, log output, text measure, sound, surface size, drawing and input from one platform object.</summary>
public sealed class PlatformTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Recording : IPlatform
    {
        public readonly List<string> Calls = new();
        public readonly StringWriter Output = new();

        public IClock Clock { get; } = new ManualClock();

        public TextWriter? LogOutput => Output;

        public ISoundBackend? Sound => null;

        public Vector2 PixelSize { get; set; } = new(800, 600);

        public float MeasureText(string text, float size) => 100;

        public void PollInput()
        {
            Calls.Add("poll");
            // The X coordinate is the number of calls so far, so each poll posts a different
            // position that the input hook can report.
            UiInput.PostPointer(PointerAction.Move, new Vector2(Calls.Count, 1));
        }

        public void Render() => Calls.Add($"render {UiScreen.PixelSize.X}x{UiScreen.PixelSize.Y}");
    }

    [Fact]
    public void EachFramePollsInputBeforeItIsHandledAndDrawsAtTheSurfaceSize()
    {
        var platform = new Recording();
        World.Reset(platform);
        new SceneObject("Router").AddComponent<InputRouter>();
        FrameLoop.AddHook(FramePhase.Input, () => platform.Calls.Add("pointer at " + UiInput.PointerPixel.X));
        FrameLoop.Step();
        // Changed between steps, so the second render must pick up the new size without any
        // notice.
        platform.PixelSize = new Vector2(640, 480);
        FrameLoop.Step();
        // The first poll is entry 1 and posts X = 1; the hook and the render add two more, so the
        // second poll is entry 4 and posts X = 4.
        Assert.Equal(["poll", "pointer at 1", "render 800x600", "poll", "pointer at 4", "render 640x480"], platform.Calls);
    }

    [Fact]
    public void LogLinesAndTextWidthsComeFromThePlatform()
    {
        var platform = new Recording();
        World.Reset(platform);
        EngineLog.Warning("low fuel");
        EngineLog.Info("fine");
        // Warnings carry a prefix while plain information lines do not.
        Assert.Equal($"[Warning] low fuel{Environment.NewLine}fine{Environment.NewLine}", platform.Output.ToString());
        Assert.Equal(100, TextMeasure.Of("anything", 12));
    }
}
