using System.Numerics;
using Engine;
using Raylib_cs;
using Color = Engine.Color;
using Image = Engine.Image;

namespace Desktop.Rendering;

/// <summary>A text that was drawn this frame, in pixels; screenshots list them beside the picture.</summary>
public readonly record struct DrawnText(string Kind, string Name, Rectangle Bounds, string Text);

/// <summary>Draws every interface tree in hierarchy order: parents first, then children in sibling order.</summary>
internal sealed class UiPass
{
    private readonly Fonts _fonts;
    private readonly List<UiRect> _order = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Vector2[] _px = new Vector2[4];

    public UiPass(Fonts fonts) => _fonts = fonts;

    public List<DrawnText> Texts { get; } = new();

    public void Draw()
    {
        Texts.Clear();
        foreach (var root in Scenes.AllRoots())
        {
            if (root.Transform is not UiRect rect || !root.ActiveInHierarchy) continue;
            _order.Clear();
            UiHitTest.Collect(rect, _order);
            foreach (var r in _order) DrawElement(r);
        }
    }

    private void DrawElement(UiRect rect)
    {
        var obj = rect.Owner;
        foreach (var c in obj.Components)
        {
            if (c is not GameComponent g || !g.Enabled || !c) continue;
            switch (c)
            {
                case Image image:
                    DrawImage(rect, image, Tint(obj, image.Color));
                    break;
                case Label label:
                    DrawLabel(rect, label);
                    break;
                case TextInput input:
                    DrawInput(rect, input);
                    break;
            }
        }
    }

    // Buttons show their state on their own image: lighter under the pointer, darker while pressed.
    private static Color Tint(SceneObject obj, Color color)
    {
        var b = obj.GetComponent<Button>();
        if (b is not null)
        {
            if (!b.Interactable) return color.Scale(1f, 0.5f);
            if (b.Pressed) return color.Scale(0.82f);
            if (b.Hovered) return color.Lighten(0.12f);
            return color;
        }
        var t = obj.GetComponent<Toggle>();
        if (t is not null && t.Hovered) return color.Lighten(0.12f);
        var input = obj.GetComponent<TextInput>();
        if (input is not null && input.Focused) return color.Lighten(0.06f);
        return color;
    }

    private void Corners(UiRect rect)
    {
        rect.GetWorldCorners(_corners);
        for (var i = 0; i < 4; i++) _px[i] = UiScreen.ToPixels(rect, _corners[i]);
    }

    private bool AxisAligned() => MathF.Abs(_px[0].X - _px[1].X) < 0.01f && MathF.Abs(_px[0].Y - _px[3].Y) < 0.01f;

    private Rectangle Bounds()
    {
        var min = Vector2.Min(Vector2.Min(_px[0], _px[1]), Vector2.Min(_px[2], _px[3]));
        var max = Vector2.Max(Vector2.Max(_px[0], _px[1]), Vector2.Max(_px[2], _px[3]));
        return new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private void DrawImage(UiRect rect, Image image, Color color)
    {
        if (color.A <= 0.001f) return;
        Corners(rect);
        var fill = image.Fill == FillMode.Horizontal ? image.FillAmount : 1f;
        if (fill <= 0) return;
        if (fill < 1)
        {
            // Shrink the right edge towards the left one.
            _px[2] = Vector2.Lerp(_px[1], _px[2], fill);
            _px[3] = Vector2.Lerp(_px[0], _px[3], fill);
        }
        var rc = color.ToRay();
        var scale = UiScreen.ScaleOf(rect);
        var radius = image.CornerRadius * scale;
        if (AxisAligned())
        {
            var b = Bounds();
            var shortest = MathF.Min(b.Width, b.Height);
            if (radius > 0.5f && shortest > 0)
            {
                // Keep the radius of the full element, so a bar being filled keeps its round ends.
                Raylib.DrawRectangleRounded(b, Math.Min(1f, 2 * radius / shortest), 16, rc);
            }
            else Raylib.DrawRectangleRec(b, rc);
            return;
        }
        var w = Vector2.Distance(_px[1], _px[2]);
        var h = Vector2.Distance(_px[0], _px[1]);
        if (radius * 2 >= MathF.Min(w, h) - 0.5f && MathF.Abs(w - h) < 0.5f)
        {
            Raylib.DrawCircleV((_px[0] + _px[2]) / 2, w / 2, rc);
            return;
        }
        Quad(_px[0], _px[1], _px[2], _px[3], rc);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Raylib_cs.Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    // The library culls clockwise triangles (on screen, y down), so order them first.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }

    private void DrawLabel(UiRect rect, Label label)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0.001f) return;
        Corners(rect);
        var b = Bounds();
        var scale = UiScreen.ScaleOf(rect);
        var size = label.FontSize * scale;
        var face = label.Bold ? FontFace.Bold : FontFace.Regular;
        var lines = Lines(label.Text, face, size, label.Wrap ? b.Width : float.MaxValue);
        var lineHeight = size * 1.25f;
        var total = lines.Count * lineHeight - (lineHeight - size);
        var a = label.Alignment;
        var top = a switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => b.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => b.Y + b.Height - total,
            _ => b.Y + (b.Height - total) / 2,
        };
        var font = _fonts.Get(face, size);
        var spacing = _fonts.Spacing(size, font);
        var color = Tint(label.Owner, label.Color).ToRay();
        for (var i = 0; i < lines.Count; i++)
        {
            var w = Raylib.MeasureTextEx(font, lines[i], size, spacing).X;
            var x = a switch
            {
                TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => b.X,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => b.X + b.Width - w,
                _ => b.X + (b.Width - w) / 2,
            };
            Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)), size, spacing, color);
        }
        Texts.Add(new DrawnText("label", label.Owner.Name, b, label.Text));
    }

    private List<string> Lines(string text, FontFace face, float size, float width)
    {
        var result = new List<string>();
        foreach (var raw in text.Replace("\r", "").Split('\n'))
        {
            if (width == float.MaxValue || _fonts.Measure(face, raw, size).X <= width)
            {
                result.Add(raw);
                continue;
            }
            var line = "";
            foreach (var word in raw.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && _fonts.Measure(face, next, size).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = next;
            }
            result.Add(line);
        }
        return result;
    }

    private void DrawInput(UiRect rect, TextInput input)
    {
        Corners(rect);
        var b = Bounds();
        var scale = UiScreen.ScaleOf(rect);
        var size = input.FontSize * scale;
        var font = _fonts.Get(FontFace.Regular, size);
        var spacing = _fonts.Spacing(size, font);
        var shown = input.DisplayText;
        var x0 = b.X + input.Padding * scale;
        var y = MathF.Round(b.Y + (b.Height - size) / 2);
        Raylib.BeginScissorMode((int)b.X, (int)b.Y, (int)MathF.Ceiling(b.Width), (int)MathF.Ceiling(b.Height));
        float Width(int chars) => chars == 0 ? 0 : Raylib.MeasureTextEx(font, shown[..chars], size, spacing).X;
        if (input.Focused && input.HasSelection)
        {
            var s = Width(input.SelectionStart);
            var e = Width(input.SelectionEnd);
            Raylib.DrawRectangleRec(new Rectangle(x0 + s, y - size * 0.1f, e - s, size * 1.2f), input.SelectionColor.ToRay());
        }
        if (shown.Length > 0) Raylib.DrawTextEx(font, shown, new Vector2(MathF.Round(x0), y), size, spacing, input.TextColor.ToRay());
        else if (!input.Focused && input.Placeholder.Length > 0)
            Raylib.DrawTextEx(font, input.Placeholder, new Vector2(MathF.Round(x0), y), size, spacing, input.PlaceholderColor.ToRay());
        if (input.Focused && GameTime.UnscaledTime % 1f < 0.55f)
        {
            var cx = MathF.Round(x0 + Width(input.CaretPosition));
            Raylib.DrawRectangleRec(new Rectangle(cx, y - size * 0.05f, MathF.Max(1, scale * 2), size * 1.1f), input.TextColor.ToRay());
        }
        Raylib.EndScissorMode();
        Texts.Add(new DrawnText("input", input.Owner.Name, b, input.DisplayText));
    }
}
