using System.Numerics;
using Engine;
using Raylib_cs;
using Color = Engine.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws sprites: those of the scene as the base camera sees them, after the clear and before the
/// interface, and those inside interface trees (effects in interface elements) over the interface, in
/// the tree's own units. A renderer that carries "_MinX", "_MinY", "_MaxX" and "_MaxY" is clipped to that
/// world rectangle, which is how effects stay inside their element.
/// </summary>
internal sealed class SpritePass : IDisposable
{
    private const int MaxTextures = 256;

    private readonly Vector2[] _px = new Vector2[4];
    private readonly Dictionary<byte[], Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    public void Draw(Camera? camera)
    {
        // Without a camera nothing of the scene is seen.
        if (camera is null) return;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var perUnit = h / (2f * MathF.Max(0.01f, camera.OrthographicSize));
        var eye = camera.Transform.Position;
        Vector2 ToPixels(Vector3 p) => new(w / 2f + (p.X - eye.X) * perUnit, h / 2f - (p.Y - eye.Y) * perUnit);
        foreach (var root in Scenes.AllRoots())
        {
            if (root.Transform is UiRect || !root.ActiveInHierarchy) continue;
            foreach (var sprite in root.GetComponentsInChildren<SpriteView>()) DrawSprite(sprite, ToPixels);
        }
    }

    public void DrawInInterface()
    {
        foreach (var root in Scenes.AllRoots())
        {
            if (root.Transform is not UiRect rect || !root.ActiveInHierarchy) continue;
            foreach (var sprite in root.GetComponentsInChildren<SpriteView>()) DrawSprite(sprite, p => UiScreen.ToPixels(rect, p));
        }
    }

    private void DrawSprite(SpriteView view, Func<Vector3, Vector2> toPixels)
    {
        var sprite = view.Sprite;
        if (sprite is null || !view.IsVisible) return;
        var color = Multiply(sprite.Color, view.Tint);
        if (color.A <= 0.001f) return;
        var clipped = TryClip(view, toPixels, out var clip);
        if (clipped && (clip.Width < 1 || clip.Height < 1)) return;

        var b = sprite.Bounds;
        var t = view.Transform;
        _px[0] = toPixels(t.TransformPoint(new Vector3(b.Min.X, b.Min.Y, 0)));
        _px[1] = toPixels(t.TransformPoint(new Vector3(b.Min.X, b.Max.Y, 0)));
        _px[2] = toPixels(t.TransformPoint(new Vector3(b.Max.X, b.Max.Y, 0)));
        _px[3] = toPixels(t.TransformPoint(new Vector3(b.Max.X, b.Min.Y, 0)));

        if (clipped) Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
        if (sprite.Image is { Length: > 0 } png && TextureOf(png) is { Id: not 0 } texture) DrawTexture(texture, color);
        else DrawQuad(color.ToRay());
        if (clipped) Raylib.EndScissorMode();
    }

    /// <summary>The clip rectangle in whole pixels, when the renderer carries all four values.</summary>
    private static bool TryClip(Renderer r, Func<Vector3, Vector2> toPixels, out Rectangle clip)
    {
        clip = default;
        if (!r.TryGetProperty("_MinX", out var minX) || !r.TryGetProperty("_MinY", out var minY)
            || !r.TryGetProperty("_MaxX", out var maxX) || !r.TryGetProperty("_MaxY", out var maxY)) return false;
        var a = toPixels(new Vector3(minX, minY, 0));
        var c = toPixels(new Vector3(maxX, maxY, 0));
        var lo = Vector2.Min(a, c);
        var hi = Vector2.Max(a, c);
        var x = MathF.Floor(lo.X);
        var y = MathF.Floor(lo.Y);
        clip = new Rectangle(x, y, MathF.Ceiling(hi.X) - x, MathF.Ceiling(hi.Y) - y);
        return true;
    }

    private void DrawQuad(Raylib_cs.Color color)
    {
        if (MathF.Abs(_px[0].X - _px[1].X) < 0.01f && MathF.Abs(_px[0].Y - _px[3].Y) < 0.01f)
        {
            var lo = Vector2.Min(_px[0], _px[2]);
            var hi = Vector2.Max(_px[0], _px[2]);
            Raylib.DrawRectangleRec(new Rectangle(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y), color);
            return;
        }
        Triangle(_px[0], _px[1], _px[2], color);
        Triangle(_px[0], _px[2], _px[3], color);
    }

    // The library culls clockwise triangles (on screen, y down), so order them first.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }

    private void DrawTexture(Texture2D texture, Color color)
    {
        // Bottom edge from left to right; a mirrored quad runs it the other way and draws the image flipped.
        var bottom = _px[3] - _px[0];
        var side = _px[1] - _px[0];
        var mirrored = bottom.X * side.Y - bottom.Y * side.X > 0;
        var width = bottom.Length();
        var height = side.Length();
        var centre = (_px[0] + _px[2]) / 2;
        var edge = mirrored ? -bottom : bottom;
        var angle = MathF.Atan2(edge.Y, edge.X) * (180f / MathF.PI);
        var source = new Rectangle(0, 0, mirrored ? -texture.Width : texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(centre.X, centre.Y, width, height), new Vector2(width / 2, height / 2), angle, color.ToRay());
    }

    private Texture2D? TextureOf(byte[] png)
    {
        if (_textures.TryGetValue(png, out var cached)) return cached;
        if (_textures.Count >= MaxTextures) Clear();
        var image = Raylib.LoadImageFromMemory(".png", png);
        var texture = image.Width > 0 ? Raylib.LoadTextureFromImage(image) : default;
        Raylib.UnloadImage(image);
        _textures[png] = texture;
        return texture;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void Clear()
    {
        foreach (var t in _textures.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        _textures.Clear();
    }

    public void Dispose() => Clear();
}
