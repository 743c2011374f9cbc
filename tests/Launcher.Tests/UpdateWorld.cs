using Engine;
using PackageTool.Build;
using PackageTool.Serve;
using Packages;
using Testing;

namespace Launcher.Tests;

/// <summary>
/// A headless world with a package built from a small content folder and served on loopback by the
/// download server, and the real update screen from its built-in template.
/// </summary>
internal sealed class UpdateWorld : IDisposable
{
    private StaticServer? _server;

    public UpdateWorld(int folders = 12)
    {
        World = new HeadlessWorld();
        Content = World.Folder.Combine("content");
        ServerRoot = World.Folder.Combine("server");
        for (var i = 0; i < folders; i++)
            WriteContent($"Assets/Part{i:00}/text{i}.txt", $"content of part {i} " + new string('x', 1000 + i * 500));
    }

    public HeadlessWorld World { get; }

    public LogRecorder Log => World.Log;

    public string Content { get; }

    public string ServerRoot { get; }

    public BuildResult? Build { get; private set; }

    public string PlatformFolder => Path.Combine(ServerRoot, "PC");

    public string CacheFolder => Path.Combine(App.PersistentDataPath, PackageSystem.RootFolderName, "DefaultPackage");

    public void WriteContent(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Builds the package into the server's folder and serves it; the launcher's server setting points there.</summary>
    public UpdateWorld Serve()
    {
        Build = PackageBuilder.Build(new BuildOptions
        {
            ContentFolder = Content,
            OutputFolder = ServerRoot,
            Platform = "PC",
            BundleKey = LauncherConfig.Current.BundleKey,
        });
        _server = StaticServer.StartAsync(ServerRoot, log: ServerLog).GetAwaiter().GetResult();
        LauncherConfig.Current = LauncherConfig.Parse($$"""{ "server": "{{_server.BaseUrl}}", "codePublicKey": "{{TestKeys.Unused}}" }""");
        return this;
    }

    public string ServerUrl => _server!.BaseUrl;

    /// <summary>One line per request: method, path, status, length and range.</summary>
    public StringWriter ServerLog { get; } = new();

    public string[] ServedRequests() => ServerLog.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The update screen as the first scene makes it; its first frame starts the flow.</summary>
    public NewUIUpdate Screen()
    {
        var template = BuiltinResources.Load<SceneTemplate>("NewUIUpdate") ?? throw new InvalidOperationException("The screen template is missing.");
        var root = EngineObject.Instantiate(template);
        return root.GetComponent<NewUIUpdate>()!;
    }

    public bool RunUntil(Func<bool> condition, double seconds = 30) => World.RunUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        World.Dispose();
    }
}
