using System.Numerics;

namespace Engine;

/// <summary>Finds the element under a pointer: the last drawn element that takes pointer presses, through its world corners.</summary>
public static class UiHitTest
{
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>The interactable widget that a press at <paramref name="pixel"/> reaches, or null when none does or a blocking element covers it.</summary>
    public static Component? Find(Vector2 pixel)
    {
        var order = new List<UiRect>();
        foreach (var root in Scenes.AllRoots())
            if (root.Transform is UiRect r && root.ActiveInHierarchy) Collect(r, order);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var rect = order[i];
            if (!TakesPointer(rect.Owner) || !Inside(rect, pixel)) continue;
            return InteractableAbove(rect);
        }
        return null;
    }

    /// <summary>Interface elements in drawing order: parents before children, siblings in order.</summary>
    public static void Collect(UiRect rect, List<UiRect> into)
    {
        if (!rect.Owner.ActiveSelf || rect.IsDestroyed) return;
        into.Add(rect);
        foreach (var child in rect.Children)
            if (child is UiRect c) Collect(c, into);
    }

    public static bool Inside(UiRect rect, Vector2 pixel)
    {
        rect.GetWorldCorners(Corners);
        var p = UiScreen.ToUnits(rect, pixel);
        // Inside a convex quad when on the same side of all four edges; holds for rotated rectangles too.
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = Corners[i];
            var b = Corners[(i + 1) % 4];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-4f) continue;
            var s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return sign != 0;
    }

    private static bool TakesPointer(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed || c is not GameComponent g || !g.Enabled) continue;
            if (c is Button or Toggle or TextInput) return true;
            if (c is Image { BlocksPointer: true }) return true;
        }
        return false;
    }

    private static Component? InteractableAbove(UiRect rect)
    {
        for (Transform? t = rect; t is not null; t = t.Parent)
        {
            var o = t.Owner;
            var b = o.GetComponent<Button>();
            if (b is not null && b.Enabled) return b.Interactable ? b : null;
            var tg = o.GetComponent<Toggle>();
            if (tg is not null && tg.Enabled) return tg.Interactable ? tg : null;
            var ti = o.GetComponent<TextInput>();
            if (ti is not null && ti.Enabled) return ti.Interactable ? ti : null;
        }
        return null;
    }
}
