using Engine;

/// <summary>The loader of the first scene: silences the engine log, makes the base camera and puts up the update screen.</summary>
public partial class LoadDll : GameComponent
{
    public override void OnCreate()
    {
        EngineLog.Enabled = false;
        BaseCameraMgr.CreateBaseCamera();
        var screen = BuiltinResources.Load<SceneTemplate>("NewUIUpdate");
        EngineObject.Instantiate(screen!);
    }
}
