using Engine;

/// <summary>Mirrors the object's sprite horizontally and shifts the object by the sprite's width, so it flips in place.</summary>
public class FlipSprite : GameComponent
{
    private SpriteView? flipRenderer;

    public override void OnCreate() => flipRenderer = GetComponent<SpriteView>();

    public void SetFlip()
    {
        var s = Transform.LocalScale;
        var e = flipRenderer!.Sprite!.Bounds.Extents.X;
        Transform.LocalScale = s with { X = -s.X };
        var p = Transform.Position;
        Transform.Position = p with { X = p.X + (e + e) * s.X };
    }
}
