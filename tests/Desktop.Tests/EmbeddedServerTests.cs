using System.Net;
using Engine;
using Testing;

namespace Desktop.Tests;

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose()
    {
        _world.Dispose();
    }

    [Theory]
    [InlineData("", "PC")]
    [InlineData("Android", "Android")]
    public void WithoutAServerThePackageIsBuiltAndServedOnLoopbackForThisRun(string platform, string folder)
    {
        LauncherConfig.Current = LauncherConfig.Parse($$"""{ "platform": "{{platform}}", "bundleKey": 77 }""");
        using var embedded = EmbeddedServer.StartIfNeeded();

        var server = LauncherConfig.Current.Server;
        Assert.Equal(embedded.BaseUrl, server);
        Assert.StartsWith("http://127.0.0.1:", server);
        Assert.Equal(77, LauncherConfig.Current.BundleKey);
        Assert.Equal(platform, LauncherConfig.Current.Platform);
        var built = Path.Combine(App.PersistentDataPath, "EmbeddedServer", folder);
        var version = Directory.GetFiles(built, "*.version").Single();
        using var http = new HttpClient();
        var reply = http.GetAsync(server + "/" + folder + "/" + Path.GetFileName(version)).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(File.ReadAllBytes(version), reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
    }

    [Fact]
    public void AConfiguredServerIsLeftAlone()
    {
        LauncherConfig.Current = LauncherConfig.Parse("""{ "server": "https://cdn.example.test" }""");
        using var embedded = EmbeddedServer.StartIfNeeded();
        Assert.Null(embedded.BaseUrl);
        Assert.Equal("https://cdn.example.test", LauncherConfig.Current.Server);
        Assert.False(Directory.Exists(Path.Combine(App.PersistentDataPath, "EmbeddedServer")));
    }
}
