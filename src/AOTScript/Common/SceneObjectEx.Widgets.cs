using Engine;

public static partial class SceneObjectEx
{
    /// <summary>Replaces the click handlers added at run time with <paramref name="handler"/>; those wired in a template stay.</summary>
    public static void AddListener(this Button button, Action handler)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handler);
    }

    /// <summary>Replaces the value-changed handlers added at run time with <paramref name="handler"/>; those wired in a template stay.</summary>
    public static void AddListener(this Toggle toggle, Action<bool> handler)
    {
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.OnValueChanged.AddListener(handler);
    }
}
