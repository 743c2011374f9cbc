using Engine;

/// <summary>Makes the application's persistent base camera.</summary>
public class BaseCameraMgr
{
    /// <summary>The camera of the latest <see cref="CreateBaseCamera"/> call.</summary>
    public static Camera? BaseCamera;

    static BaseCameraMgr() => World.RegisterState(static () => BaseCamera = null);

    /// <summary>A new orthographic base camera on its own object "BaseCamera", cleared to opaque black and kept across scene loads.</summary>
    public static Camera CreateBaseCamera()
    {
        var go = new SceneObject("BaseCamera");
        BaseCamera = go.AddComponent<Camera>();
        BaseCamera.ClearMode = ClearMode.SolidColor;
        BaseCamera.BackgroundColor = new Color(0, 0, 0, 1);
        BaseCamera.GetPipelineData().Kind = CameraKind.Base;
        BaseCamera.Orthographic = true;
        Scenes.KeepAcrossLoads(go);
        return BaseCamera;
    }
}
