/*
 * Queues input events and turns them into hover, press, focus, caret and click changes on widgets.
 * The Post methods only add to the queue; Process takes the whole queue as a batch and sends
 * pointer events through the hit test and keys and text to the focused field. A press is
 * remembered from Down to Up, which is what makes clicks and drag selections possible. This state
 * is static and shared by the whole interface, so Reset must clear each part of it.
 */
using System.Numerics;

namespace Engine;

public enum PointerAction
{
    Down,
    Up,
    Move,
}

/// <summary>
/// Pointer and keyboard input for the interface. The program (or a test) posts events as they happen;
/// the frame's input phase hands them, in order, to the active <see cref="InputRouter"/>, so a press and
/// its release posted within one frame still make a click. Without an active router the events are dropped.
/// </summary>
public static class UiInput
{
    static UiInput() => World.RegisterState(Reset);

    private abstract record Event;

    private sealed record PointerEvent(PointerAction Action, Vector2 Pixel, bool Shift) : Event;

    private sealed record KeyEvent(UiKey Key, bool Shift, bool Ctrl) : Event;

    private sealed record TextEvent(string Text) : Event;

    private static readonly List<Event> Queue = new();
    /// <summary>
    /// Separate from Queue so that a listener may post events while the batch is being enumerated;
    /// those wait for the next Process call.
    /// </summary>
    private static readonly List<Event> Batch = new();

    /// <summary>
    /// The widget hit by the last Down, held until Up, the next Down or a batch without a router;
    /// null in between.
    /// </summary>
    internal static Component? PressTarget;
    private static Button? _hovered;
    private static Toggle? _hoveredToggle;

    public static TextInput? Focused { get; private set; }

    /// <summary>Where the pointer was last, in pixels (origin top-left).</summary>
    public static Vector2 PointerPixel { get; private set; }

    public static void PostPointer(PointerAction action, Vector2 pixel, bool shift = false) => Queue.Add(new PointerEvent(action, pixel, shift));

    public static void PostKey(UiKey key, bool shift = false, bool ctrl = false) => Queue.Add(new KeyEvent(key, shift, ctrl));

    public static void PostText(string text)
    {
        if (!string.IsNullOrEmpty(text)) Queue.Add(new TextEvent(text));
    }

    /// <summary>A press and a release at the same point.</summary>
    public static void PostClick(Vector2 pixel)
    {
        PostPointer(PointerAction.Down, pixel);
        PostPointer(PointerAction.Up, pixel);
    }

    /// <summary>
    /// Keeps the static reference and the fields' own flags in step, so moving the focus here
    /// clears the old field's flag before setting the new one. Null takes the focus away.
    /// </summary>
    public static void Focus(TextInput? input)
    {
        if (Focused == input) return;
        if (Focused is not null) Focused.Focused = false;
        Focused = input;
        if (input is not null) input.Focused = true;
    }

    /// <summary>The frame's input phase.</summary>
    internal static void Process()
    {
        // Runs even with no events queued. Enter clears only the field's own flag, and a field can
        // be destroyed or disabled while focused, so the static reference is brought into line
        // here.
        if (Focused is not null && (!Focused || !Focused.Focused || !Focused.IsActiveAndEnabled)) Focus(null);
        if (Queue.Count == 0) return;
        Batch.Clear();
        Batch.AddRange(Queue);
        Queue.Clear();
        var routers = Scenes.FindActiveComponents<InputRouter>();
        var router = routers.FirstOrDefault(r => r.Enabled);
        if (router is null)
        {
            // The release may be among the dropped events, so the press is ended here; otherwise
            // the widget would stay pressed.
            ClearPress();
            return;
        }
        foreach (var e in Batch)
        {
            // Caught per event, so one that throws does not cost the rest of the batch.
            try
            {
                switch (e)
                {
                    case PointerEvent p:
                        Pointer(p);
                        break;
                    case KeyEvent k:
                        if (Focused) Focused.Key(k.Key, k.Shift, k.Ctrl);
                        break;
                    case TextEvent t:
                        if (Focused) Focused.Type(t.Text);
                        break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        Batch.Clear();
    }

    private static void Pointer(PointerEvent p)
    {
        PointerPixel = p.Pixel;
        // Tested anew for each event, because an earlier one in the batch may have changed the
        // interface.
        var hit = UiHitTest.Find(p.Pixel);
        switch (p.Action)
        {
            case PointerAction.Move:
                SetHover(hit);
                // Only the caret follows the drag; the anchor stays where the press put it, and
                // the text between them is the selection. The drag goes on outside the field's
                // rectangle.
                if (PressTarget is TextInput drag && drag) drag.SetCaret(IndexIn(drag, p.Pixel), extendSelection: true);
                break;
            case PointerAction.Down:
                SetHover(hit);
                ClearPress();
                PressTarget = hit;
                switch (hit)
                {
                    case Button b:
                        b.Pressed = true;
                        Focus(null);
                        break;
                    case Toggle t:
                        t.Pressed = true;
                        Focus(null);
                        break;
                    case TextInput input:
                        // Must be read before Focus, which makes the field the focused one. Shift
                        // on a field without the focus places the caret afresh instead of
                        // selecting from an old anchor.
                        var extend = p.Shift && Focused == input;
                        Focus(input);
                        input.SetCaret(IndexIn(input, p.Pixel), extend);
                        break;
                    default:
                        Focus(null);
                        break;
                }
                break;
            case PointerAction.Up:
                // Kept in a local because ClearPress sets PressTarget to null. Clearing first
                // means click listeners already see the widget released.
                var target = PressTarget;
                ClearPress();
                // A release counts as a click only inside the rectangle of the widget that was
                // pressed, so sliding off before letting go cancels it.
                if (target is null || !target || !UiHitTest.Inside((UiRect)target.Transform, p.Pixel)) break;
                if (target is Button button) button.Click();
                else if (target is Toggle toggle) toggle.Click();
                break;
        }
    }

    /// <summary>
    /// Converts the pixel to the field's local space, then measures from the start of the text.
    /// With the left edge at -100, padding 14 and a local X of -36, IndexAt receives 50.
    /// </summary>
    private static int IndexIn(TextInput input, Vector2 pixel)
    {
        var rect = (UiRect)input.Transform;
        var units = UiScreen.ToUnits(rect, pixel);
        var local = rect.InverseTransformPoint(new Vector3(units, 0));
        return input.IndexAt(local.X - (rect.LocalRect.X + input.Padding));
    }

    private static void SetHover(Component? hit)
    {
        // The old flags are cleared before the new ones are set, so a widget that is still under
        // the pointer ends up hovered.
        if (_hovered is not null) _hovered.Hovered = false;
        if (_hoveredToggle is not null) _hoveredToggle.Hovered = false;
        _hovered = hit as Button;
        _hoveredToggle = hit as Toggle;
        if (_hovered is not null) _hovered.Hovered = true;
        if (_hoveredToggle is not null) _hoveredToggle.Hovered = true;
    }

    private static void ClearPress()
    {
        if (PressTarget is Button b) b.Pressed = false;
        if (PressTarget is Toggle t) t.Pressed = false;
        PressTarget = null;
    }

    /// <summary>
    /// Drops the references without touching the widgets' own flags, unlike ClearPress and Focus.
    /// </summary>
    internal static void Reset()
    {
        Queue.Clear();
        Batch.Clear();
        PressTarget = null;
        _hovered = null;
        _hoveredToggle = null;
        Focused = null;
        PointerPixel = default;
    }
}
