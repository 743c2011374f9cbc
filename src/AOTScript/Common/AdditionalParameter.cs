using Engine;

/// <summary>Attaches one value of any type to a scene object; a value type is held as a boxed copy.</summary>
public class AdditionalParameter : GameComponent
{
    public object? data;

    public static void Additional<T>(SceneObject go, T d)
    {
        var p = go.GetComponent<AdditionalParameter>();
        if (!p) p = go.AddComponent<AdditionalParameter>();
        p!.Push(d);
    }

    /// <summary>The attached value as T; T's default when nothing was ever attached. The value stays attached.</summary>
    public static T Extract<T>(SceneObject go)
    {
        var p = go.GetComponent<AdditionalParameter>();
        if (!p) return default!;
        return p!.Pop<T>();
    }

    private void Push<T>(T d) => data = d;

    // A plain cast: no numeric widening, an enumeration reads as its own underlying type, and nothing read
    // as a plain value type fails.
    private T Pop<T>() => (T)data!;
}
