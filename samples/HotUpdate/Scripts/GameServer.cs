using Engine;

namespace HotUpdate;

/// <summary>Where the game's files are: the launcher's download server and its folder for this platform.</summary>
public static class GameServer
{
    public static string BaseAddress => LauncherConfig.Current.Server + "/" + PlatformFolder(App.Platform);

    public static string PlatformFolder(AppPlatform platform) => platform switch
    {
        AppPlatform.Android => "Android",
        AppPlatform.IPhone => "IPhone",
        AppPlatform.WebGL => "WebGL",
        _ => "PC",
    };
}
