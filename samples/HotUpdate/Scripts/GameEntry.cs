using Engine;

namespace HotUpdate;

/// <summary>The entry object's component: builds the game's first screen and tells the launcher it is up.</summary>
public sealed class GameEntry : GameComponent
{
    public override void OnStart()
    {
        AOTEventMgr.BroadcastMessage(AOTEventName.HideSplashSceneUI);
    }
}
