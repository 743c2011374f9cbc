using System.Numerics;
using Engine;

/// <summary>
/// Hands the world rectangle of its interface element to every renderer below it, as "_MinX", "_MinY",
/// "_MaxX" and "_MaxY", so effects inside the element are clipped to it. The renderers and the rectangle
/// are taken on the first frame; call <see cref="SetMask"/> to move the rectangle later.
/// </summary>
public class EffectClipMask : GameComponent
{
    private List<Renderer>? renderers;
    private PropertyBlock? clipBlock;

    public override void OnStart()
    {
        renderers = Owner.GetComponentsInChildren<Renderer>(includeInactive: false);
        clipBlock = new PropertyBlock();
        var r = GetWorldCorners(Owner);
        SetMask(r.X, r.Y, r.Z, r.W);
    }

    /// <summary>(first corner x, first corner y, third corner x, third corner y) in world space; zero without a rectangle.</summary>
    public static Vector4 GetWorldCorners(SceneObject go) => SceneObjectEx.GetWorldCorners(go);

    /// <summary>Writes the rectangle into every collected renderer, keeping their other values. Before the first frame there are none.</summary>
    public void SetMask(float minX, float minY, float maxX, float maxY)
    {
        if (renderers is null || clipBlock is null) return;
        foreach (var r in renderers)
        {
            clipBlock.Clear();
            r.ReadProperties(clipBlock);
            clipBlock.Set("_MinX", minX);
            clipBlock.Set("_MinY", minY);
            clipBlock.Set("_MaxX", maxX);
            clipBlock.Set("_MaxY", maxY);
            r.WriteProperties(clipBlock);
        }
    }
}
