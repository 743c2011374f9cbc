namespace Engine;

/// <summary>What a camera does with the screen before it draws.</summary>
public enum ClearMode
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>A camera: how it clears the screen and how it projects the scene.</summary>
public sealed class Camera : GameComponent
{
    public ClearMode ClearMode { get; set; } = ClearMode.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float FieldOfView { get; set; } = 60f;

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; } = -1f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The render pipeline's data of this camera, added when it has none yet.</summary>
    public CameraPipelineData GetPipelineData() => Owner.GetComponent<CameraPipelineData>() ?? Owner.AddComponent<CameraPipelineData>();
}
