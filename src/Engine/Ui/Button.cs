namespace Engine;

/// <summary>A clickable element; a click is a press and a release inside its rectangle.</summary>
public sealed class Button : GameComponent
{
    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The pointer is over the button.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>A press on the button is held.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>What the router does on a click; code can call it to click the button.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}
