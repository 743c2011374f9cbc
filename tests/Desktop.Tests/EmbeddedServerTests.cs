using System.Net;
using Engine;
using Testing;

namespace Desktop.Tests;

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private static readonly string Key = PackageTool.Signing.CodeSigner.Create().PublicKeyText;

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
    public void TheLauncherTrustsTheDevelopmentKeyThePackageWasSignedWithForThisRunOnly()
    {
        var keys = _world.Folder.Combine("tool-user-data");
        var file = _world.Folder.Combine("launcher.json");
        File.WriteAllText(file, $$"""{ "codePublicKey": "{{Key}}" }""");
        var config = LauncherConfig.Load(file);

        using var embedded = EmbeddedServer.Start(config, EmbeddedServer.ContentFolder, _world.Folder.Combine("served"), keys);

        using var development = PackageTool.Signing.DevelopmentKey.Signer(keys);
        Assert.Equal(development.PublicKeyText, LauncherConfig.Current.CodePublicKey);
        Assert.Equal(embedded.BaseUrl, LauncherConfig.Current.Server);
        Assert.Contains(Key, File.ReadAllText(file));
        // The key lives with the tool, never in the program's data folder.
        Assert.True(!Directory.Exists(App.PersistentDataPath) || Directory.GetFiles(App.PersistentDataPath, "*.key", SearchOption.AllDirectories).Length == 0);
    }

    [Fact]
    public void AConfiguredServerIsLeftAlone()
    {
        LauncherConfig.Current = LauncherConfig.Parse($$"""{ "server": "https://cdn.example.test", "codePublicKey": "{{Key}}" }""");
        using var embedded = EmbeddedServer.StartIfNeeded();
        Assert.Null(embedded.BaseUrl);
        Assert.Equal("https://cdn.example.test", LauncherConfig.Current.Server);
        Assert.Equal(Key, LauncherConfig.Current.CodePublicKey);
        Assert.False(Directory.Exists(Path.Combine(App.PersistentDataPath, "EmbeddedServer")));
    }
}
