using Engine;
using Testing;

namespace Launcher.Tests;

public sealed class ServerAddressTests : IDisposable
{
    private const string Origin = "https://cdn.example.test";
    private readonly HeadlessWorld _world = new();

    public ServerAddressTests() => LauncherConfig.Current = LauncherConfig.Parse($$"""{ "server": "{{Origin}}", "codePublicKey": "{{TestKeys.Unused}}" }""");

    public void Dispose()
    {
        _world.Dispose();
    }

    private static NewUIUpdate Screen()
    {
        var go = new SceneObject("Screen");
        var screen = go.AddComponent<NewUIUpdate>();
        screen.Enabled = false;
        return screen;
    }

    [Theory]
    [InlineData(AppPlatform.Android, "/Android", false)]
    [InlineData(AppPlatform.IPhone, "/IPhone", false)]
    [InlineData(AppPlatform.WebGL, "/WebGL", false)]
    [InlineData(AppPlatform.LinuxDesktop, "/PC", true)]
    [InlineData(AppPlatform.WindowsDesktop, "/PC", true)]
    public void BothAddressesAreTheOriginAndThePlatformFolder(AppPlatform platform, string folder, bool fallbackLogsError)
    {
        App.PlatformOverride = platform;
        var screen = Screen();

        Assert.Equal(Origin + folder, screen.GetHttpIp("ignored"));
        Assert.Equal([(Origin, LogType.Log)], _world.Log.Entries.Select(e => (e.Message, e.Type)));

        _world.Log.Clear();
        Assert.Equal(Origin + folder, screen.GetHttpIp1(null!));
        var expected = fallbackLogsError ? new[] { (Origin, LogType.Log), (Origin, LogType.Error) } : [(Origin, LogType.Log)];
        Assert.Equal(expected, _world.Log.Entries.Select(e => (e.Message, e.Type)));
    }

    [Theory]
    [InlineData("http://cdn.example.test")]
    [InlineData("ftp://cdn.example.test")]
    [InlineData("https://cdn.example.test//")]
    [InlineData("https://cdn.example.test/files")]
    [InlineData("https://cdn.example.test/files/")]
    [InlineData("cdn.example.test")]
    public void AnOriginOtherThanHttpsOrLoopbackHttpIsRefusedWhenTheConfigurationIsRead(string server)
    {
        var ex = Assert.Throws<LauncherConfigException>(() => LauncherConfig.Parse($$"""{ "server": "{{server}}" }"""));
        Assert.Contains("server", ex.Message);
    }

    [Theory]
    [InlineData("https://player:hunter22@cdn.example.test")]
    [InlineData("http://player:hunter22@cdn.example.test:8080")]
    [InlineData("player:hunter22@cdn.example.test")]
    public void ARefusedOriginNeverShowsItsCredentials(string server)
    {
        var ex = Assert.Throws<LauncherConfigException>(() => LauncherConfig.Parse($$"""{ "server": "{{server}}" }"""));
        Assert.DoesNotContain("hunter22", ex.Message);
        Assert.Contains("cdn.example.test", ex.Message);
        var refused = Assert.Throws<LauncherConfigException>(() => new LauncherConfig().WithServer(server));
        Assert.DoesNotContain("hunter22", refused.Message);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080")]
    [InlineData("http://localhost:5000")]
    [InlineData("http://[::1]:5000")]
    [InlineData("https://cdn.example.test:8443")]
    public void HttpsOrLoopbackHttpIsAccepted(string server) =>
        Assert.Equal(server, LauncherConfig.Parse($$"""{ "server": "{{server}}", "codePublicKey": "{{TestKeys.Unused}}" }""").Server);
}
