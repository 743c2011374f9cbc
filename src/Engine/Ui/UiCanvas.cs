using System.Numerics;

namespace Engine;

/// <summary>The window's size in pixels, as the program last reported it.</summary>
public static class UiScreen
{
    static UiScreen() => World.RegisterState(Reset);

    /// <summary>The size a world starts with, until its platform's first frame.</summary>
    public static readonly Vector2 DefaultPixelSize = new(1280, 720);

    public static Vector2 PixelSize { get; private set; } = DefaultPixelSize;

    /// <summary>Takes the platform's size in each render phase; when it changed, every canvas lays itself out again.</summary>
    internal static void SetPixelSize(float width, float height)
    {
        var size = new Vector2(Math.Max(1, width), Math.Max(1, height));
        if (size == PixelSize) return;
        PixelSize = size;
        foreach (var c in Scenes.FindActiveComponents<UiCanvas>()) c.Apply();
    }

    /// <summary>Pixels (origin top-left, y down) to the interface units of the tree that <paramref name="rect"/> belongs to.</summary>
    public static Vector2 ToUnits(UiRect rect, Vector2 pixel)
    {
        var scale = ScaleOf(rect);
        return new Vector2(pixel.X / scale, (PixelSize.Y - pixel.Y) / scale);
    }

    /// <summary>A world point of an interface tree to pixels (origin top-left, y down).</summary>
    public static Vector2 ToPixels(UiRect rect, Vector3 world)
    {
        var scale = ScaleOf(rect);
        return new Vector2(world.X * scale, PixelSize.Y - world.Y * scale);
    }

    /// <summary>Pixels per interface unit: the root canvas's scale, or 1 for a tree without a canvas.</summary>
    public static float ScaleOf(Transform t) => t.Root.Owner.GetComponent<UiCanvas>()?.Scale ?? 1f;

    /// <summary>The centre of an element in pixels, where a pointer press would hit it.</summary>
    public static Vector2 CenterInPixels(UiRect rect)
    {
        var c = rect.GetWorldCorners();
        return ToPixels(rect, (c[0] + c[2]) / 2);
    }

    internal static void Reset() => PixelSize = DefaultPixelSize;
}

/// <summary>
/// The root of an interface tree: sized so that its reference size fits the window (the other side grows),
/// with its bottom-left corner at the world origin, so one unit is <see cref="Scale"/> pixels.
/// </summary>
public sealed class UiCanvas : GameComponent
{
    public Vector2 ReferenceSize { get; set; } = new(1280, 720);

    public float Scale { get; private set; } = 1f;

    public override void OnCreate() => Apply();

    public override void OnUpdate()
    {
        // Cheap enough per frame and keeps a canvas right after its object is moved or re-enabled.
        Apply();
    }

    public void Apply()
    {
        if (Transform is not UiRect r || r.Parent is not null) return;
        var px = UiScreen.PixelSize;
        var refSize = new Vector2(Math.Max(1, ReferenceSize.X), Math.Max(1, ReferenceSize.Y));
        Scale = Math.Min(px.X / refSize.X, px.Y / refSize.Y);
        var size = px / Scale;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Size = size;
        r.Offset = size / 2;
        r.LocalScale = Vector3.One;
        r.LocalRotationZ = 0;
    }
}
