using System.Numerics;
using Engine;
using Tween;

/// <summary>Helpers on scene objects, components and transforms for the game code.</summary>
public static partial class SceneObjectEx
{
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>True as soon as one element is a null reference; a destroyed object still referenced is not null here.</summary>
    public static bool IsNull(params object?[] objs)
    {
        foreach (var o in objs)
            if (o is null) return true;
        return false;
    }

    public static void SetActiveEx(this Component? component, bool active)
    {
        if (component) component.Owner.SetActive(active);
    }

    /// <summary>The object's own active flag (not whether its parents are active); false for a missing component.</summary>
    public static bool GetActiveEx(this Component? component) => component && component.Owner.ActiveSelf;

    public static void SetLayer(this SceneObject go, ESceneLayer layer, bool isChild = false)
    {
        go.Layer = SceneLayerMask.NameToLayer(layer);
        if (isChild) SetChildLayer(go.Transform, layer);
    }

    public static void SetIntLayer(this SceneObject go, int layer, bool isChild = false)
    {
        go.Layer = layer;
        if (isChild) SetChildIntLayer(go.Transform, layer);
    }

    private static void SetChildIntLayer(Transform t, int layer)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.Owner.Layer = layer;
            SetChildIntLayer(child, layer);
        }
    }

    private static void SetChildLayer(Transform t, ESceneLayer layer) => SetChildIntLayer(t, SceneLayerMask.NameToLayer(layer));

    public static UiRect? uiRect(this Component component) => component.Transform as UiRect;

    /// <summary>Stops the routines of the object's first routine-hosting component only.</summary>
    public static void StopAllRoutines(this SceneObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is not GameComponent g || !g) continue;
            g.StopAllRoutines();
            return;
        }
    }

    /// <summary>Kills, without completing, the tweens of each direct child and then of the object itself.</summary>
    public static void StopTweens(this SceneObject go)
    {
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) Tweener.KillTweensOf(t.GetChild(i), complete: false);
        Tweener.KillTweensOf(t, complete: false);
    }

    public static void SetParent(this SceneObject go, Transform? parent) => go.Transform.SetParent(parent, keepWorldPosition: true);

    /// <summary>Destroys every direct child; destruction waits for the end of the frame, so the loop sees them all.</summary>
    public static void RemoveChild(this Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++) EngineObject.Destroy(t.GetChild(i).Owner);
    }

    public static void DelChildren(this Transform t) => RemoveChild(t);

    /// <summary>(first corner x, first corner y, third corner x, third corner y) of the object's rectangle in world space; zero without one.</summary>
    public static Vector4 GetWorldCorners(this SceneObject go)
    {
        var rect = go.GetComponent<UiRect>();
        if (!rect) return Vector4.Zero;
        rect.GetWorldCorners(Corners);
        return new Vector4(Corners[0].X, Corners[0].Y, Corners[2].X, Corners[2].Y);
    }
}
