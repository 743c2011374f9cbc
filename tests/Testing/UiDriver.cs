using System.Numerics;
using Engine;

namespace Testing;

/// <summary>Drives the interface through the real input routing with synthetic pointer and keyboard events.</summary>
public static class UiDriver
{
    /// <summary>A press and a release at the element's centre, both in the next frame.</summary>
    public static void Tap(UiRect rect)
    {
        UiInput.PostClick(UiScreen.CenterInPixels(rect));
        FrameLoop.Step();
    }

    public static void Tap(Component widget) => Tap((UiRect)widget.Transform);

    public static void Type(string text)
    {
        UiInput.PostText(text);
        FrameLoop.Step();
    }

    public static void Key(UiKey key, bool shift = false, bool ctrl = false)
    {
        UiInput.PostKey(key, shift, ctrl);
        FrameLoop.Step();
    }
}
