using System.Collections;
using System.Globalization;
using Engine;
using Packages;

namespace HotUpdate;

/// <summary>
/// The entry object's component, the launcher's one call into the game: it puts the game's first
/// screen up from the package and, once that screen has been drawn, tells the launcher to step aside.
/// </summary>
public sealed class GameEntry : GameComponent
{
    public const string ScreenAddress = "Assets/Game/MainScreen.prefab";

    /// <summary>When set, the file that receives the moment the first screen was drawn, Unix milliseconds (the start-up benchmark reads it).</summary>
    public const string FirstScreenFileVariable = "HOTUPDATE_FIRST_SCREEN_FILE";

    public override void OnStart()
    {
        var handle = PackageSystem.LoadAsset<SceneTemplate>(ScreenAddress);
        try
        {
            var template = handle.GetAsset<SceneTemplate>();
            if (template is null)
            {
                EngineLog.Error($"The game screen '{ScreenAddress}' is missing: {handle.Error}");
                return;
            }
            EngineObject.Instantiate(template);
        }
        finally
        {
            handle.Release();
            PackageSystem.DefaultPackage?.TryUnloadUnused(ScreenAddress);
        }
        RoutineMgr.Instance?.StartRoutine(EWorkType.UI, HideSplashOnceDrawn());
    }

    private static IEnumerator HideSplashOnceDrawn()
    {
        // The end of the frame comes after its drawing: the player never sees an empty window between the two screens.
        yield return WaitCache.GetFrameEndWait();
        AOTEventMgr.BroadcastMessage(AOTEventName.HideSplashSceneUI);
        RecordFirstScreen();
    }

    private static void RecordFirstScreen()
    {
        var file = Environment.GetEnvironmentVariable(FirstScreenFileVariable);
        if (string.IsNullOrEmpty(file)) return;
        File.WriteAllText(file, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
    }
}
