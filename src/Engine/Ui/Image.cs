namespace Engine;

public enum FillMode
{
    /// <summary>The whole rectangle.</summary>
    None,

    /// <summary>From the left edge, <see cref="Image.FillAmount"/> of the width.</summary>
    Horizontal,
}

/// <summary>A coloured rectangle, optionally with rounded corners, optionally filled only in part.</summary>
public sealed class Image : GameComponent
{
    private float _fill = 1f;

    public Color Color { get; set; } = Color.White;

    public FillMode Fill { get; set; }

    /// <summary>The filled part, 0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radius of the rounded corners in interface units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Takes pointer presses, so elements below it do not get them.</summary>
    public bool BlocksPointer { get; set; } = true;
}
