using System.Numerics;

namespace Engine;

/// <summary>
/// The transform of an interface element: a rectangle placed by anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own rectangle), a size added to the anchors' span and an offset
/// of the pivot from the anchor point. Y grows upwards.
/// </summary>
public sealed class UiRect : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the span of the anchors; with equal anchors it is the rectangle's size.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Position of the pivot relative to the anchor point.</summary>
    public Vector2 Offset { get; set; }

    public float Z { get; set; }

    private (Vector2 min, Vector2 max) ParentRect()
    {
        if (Parent is UiRect p)
        {
            var r = p.LocalRect;
            return (new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height));
        }
        return (Vector2.Zero, Vector2.Zero);
    }

    private (Vector2 amin, Vector2 amax) AnchorPoints()
    {
        var (min, max) = ParentRect();
        var span = max - min;
        return (min + AnchorMin * span, min + AnchorMax * span);
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 RectSize
    {
        get
        {
            var (amin, amax) = AnchorPoints();
            return amax - amin + Size;
        }
    }

    /// <summary>The rectangle in local coordinates (x, y of the bottom-left corner, width, height).</summary>
    public RectF LocalRect
    {
        get
        {
            var s = RectSize;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var (amin, amax) = AnchorPoints();
            var anchor = Vector2.Lerp(amin, amax, Pivot);
            var p = anchor + Offset;
            return new Vector3(p, Z);
        }
        set
        {
            var (amin, amax) = AnchorPoints();
            var anchor = Vector2.Lerp(amin, amax, Pivot);
            Offset = new Vector2(value.X, value.Y) - anchor;
            Z = value.Z;
        }
    }

    /// <summary>World corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = LocalRect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Makes the rectangle fill its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        Offset = Vector2.Zero;
    }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
