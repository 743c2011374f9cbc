using Engine;

/// <summary>Between the game's named layers and the numbers of the project's layer table, always by name.</summary>
public class SceneLayerMask
{
    // The layers a number maps back to; the other members have no way back.
    private static readonly ESceneLayer[] Reversible =
        [ESceneLayer.UI, ESceneLayer.UIRole, ESceneLayer.Role, ESceneLayer.Npc, ESceneLayer.TopUI, ESceneLayer.TopUIRole];

    /// <summary>The layer number named like the member; -1 when the table has no such name.</summary>
    public static int NameToLayer(ESceneLayer layer) => Layers.IndexOf(layer.ToString());

    public static ESceneLayer LayerToName(int layer)
    {
        var name = Layers.NameOf(layer);
        foreach (var member in Reversible)
            if (string.Equals(name, member.ToString(), StringComparison.Ordinal)) return member;
        return ESceneLayer.None;
    }
}
