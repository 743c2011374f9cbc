using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A flat picture in scene units: a size, a pivot (fraction of the size that sits on the object's
/// position) and a fill colour, optionally with PNG image bytes drawn over the rectangle. In a template:
/// <c>{"size": [2, 1], "pivot": [0.5, 0.5], "color": "#FF8000", "image": "Sprites/Coin"}</c>, the image being
/// a built-in resource.
/// </summary>
public sealed class Sprite : ITemplateValue
{
    public Sprite()
    {
    }

    public Sprite(Vector2 size, Color color, Vector2? pivot = null)
    {
        Size = size;
        Color = color;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; set; } = "";

    /// <summary>Width and height in scene units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Color Color { get; set; } = Color.White;

    /// <summary>PNG bytes, or null for a plain rectangle of <see cref="Color"/>.</summary>
    public byte[]? Image { get; set; }

    /// <summary>The sprite's box in its own units, relative to the pivot.</summary>
    public Box3 Bounds => new(new Vector3((0.5f - Pivot.X) * Size.X, (0.5f - Pivot.Y) * Size.Y, 0), new Vector3(Size, 0));

    public void ReadTemplate(JsonElement value, TemplateContext context)
    {
        if (value.ValueKind != JsonValueKind.Object) throw context.Fail("a sprite must be an object");
        if (value.TryGetProperty("name", out var n)) Name = n.GetString() ?? "";
        if (value.TryGetProperty("size", out var s)) Size = ReadVector2(s, context);
        if (value.TryGetProperty("pivot", out var p)) Pivot = ReadVector2(p, context);
        if (value.TryGetProperty("color", out var c))
        {
            try
            {
                Color = Color.FromHex(c.GetString() ?? "");
            }
            catch (FormatException ex)
            {
                throw context.Fail(ex.Message);
            }
        }
        if (value.TryGetProperty("image", out var i))
        {
            var name = i.GetString() ?? "";
            Image = BuiltinResources.Load<TextAsset>(name)?.Bytes ?? throw context.Fail($"no built-in image '{name}'");
        }
    }

    private static Vector2 ReadVector2(JsonElement e, TemplateContext context)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw context.Fail("expected an array of 2 numbers");
        return new Vector2(e[0].GetSingle(), e[1].GetSingle());
    }
}
