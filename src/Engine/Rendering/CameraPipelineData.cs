namespace Engine;

public enum CameraKind
{
    /// <summary>Renders by itself.</summary>
    Base = 0,

    /// <summary>Renders on top of a base camera's image.</summary>
    Overlay = 1,
}

/// <summary>The render pipeline's settings of one camera.</summary>
public sealed class CameraPipelineData : GameComponent
{
    public CameraKind Kind { get; set; } = CameraKind.Base;

    /// <summary>The overlay cameras drawn after this base camera.</summary>
    public List<Camera> Stack { get; } = new();
}
