using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>Turns the window's mouse and keyboard state of the last poll into interface events, in the order they happened where the library keeps it.</summary>
internal sealed class InputPump
{
    private static readonly KeyboardKey[] Repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    /// <summary>Set for one pump when the screenshot key was pressed.</summary>
    public bool ScreenshotRequested { get; private set; }

    public void Pump()
    {
        ScreenshotRequested = false;
        // A modifier counts when it was held at any moment since the last poll, so a quick chord is not lost.
        var shift = Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift);
        var ctrl = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl);
        var mouse = Raylib.GetMousePosition();
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            UiInput.PostPointer(PointerAction.Move, mouse, shift);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) UiInput.PostPointer(PointerAction.Down, mouse, shift);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) UiInput.PostPointer(PointerAction.Up, mouse, shift);

        // Keys and characters come from the library's queues, so quick typing loses nothing.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) ctrl = true;
            else if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true;
            else if (key == KeyboardKey.F11) ScreenshotRequested = true;
            else if (Map(key) is { } k) UiInput.PostKey(k, shift, ctrl);
        }
        foreach (var key in Repeating)
            if (Raylib.IsKeyPressedRepeat(key) && Map(key) is { } k) UiInput.PostKey(k, shift, ctrl);
        // Only a control key still down holds characters back: one let go during the poll ended its chord, and
        // what a slow frame collected after it was typed after it.
        var ctrlDown = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!ctrlDown) UiInput.PostText(char.ConvertFromUtf32(c));
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            var clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) UiInput.PostText(clip.Replace("\n", " "));
        }
    }

    private static bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyReleased(key);

    private static UiKey? Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Backspace => UiKey.Backspace,
        KeyboardKey.Delete => UiKey.Delete,
        KeyboardKey.Left => UiKey.Left,
        KeyboardKey.Right => UiKey.Right,
        KeyboardKey.Home => UiKey.Home,
        KeyboardKey.End => UiKey.End,
        KeyboardKey.Enter or KeyboardKey.KpEnter => UiKey.Enter,
        KeyboardKey.Escape => UiKey.Escape,
        KeyboardKey.Tab => UiKey.Tab,
        KeyboardKey.A => UiKey.A,
        _ => null,
    };
}
