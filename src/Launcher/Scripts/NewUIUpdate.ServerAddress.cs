using Engine;

public partial class NewUIUpdate
{
    /// <summary>The download server's base address for the running platform. The argument is not read.</summary>
    internal string GetHttpIp(string _ip)
    {
        var server = LauncherConfig.Current.Server;
        EngineLog.Info(server);
        return server + PlatformFolder(App.Platform);
    }

    /// <summary>The fallback base address: the same server as <see cref="GetHttpIp"/>.</summary>
    internal string GetHttpIp1(string _ip)
    {
        var server = LauncherConfig.Current.Server;
        EngineLog.Info(server);
        var platform = App.Platform;
        if (platform is not (AppPlatform.Android or AppPlatform.IPhone or AppPlatform.WebGL))
            EngineLog.Error(server);
        return server + PlatformFolder(platform);
    }

    internal static string PlatformFolder(AppPlatform platform) => platform switch
    {
        AppPlatform.Android => "/Android",
        AppPlatform.IPhone => "/IPhone",
        AppPlatform.WebGL => "/WebGL",
        _ => "/PC",
    };
}
