namespace Engine;

/// <summary>An on/off element; a click flips it.</summary>
public sealed class Toggle : GameComponent
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Shown while the toggle is on (a check mark); optional.</summary>
    public SceneObject? Checkmark { get; set; }

    public bool Hovered { get; internal set; }

    public bool Pressed { get; internal set; }

    /// <summary>Setting a different value notifies the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Checkmark?.SetActive(value);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without notices.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
    }

    public override void OnCreate() => Checkmark?.SetActive(_isOn);

    internal void Click()
    {
        if (Interactable && IsActiveAndEnabled) IsOn = !IsOn;
    }
}
