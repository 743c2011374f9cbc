namespace Engine;

/// <summary>Draws a <see cref="Sprite"/> at its object's place, scaled and turned with the object.</summary>
public sealed class SpriteView : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplied with the sprite's colour.</summary>
    public Color Tint { get; set; } = Color.White;
}
