using CodeLoading;
using Engine;
using PackageTool.Build;
using PackageTool.GameCode;
using PackageTool.Serve;
using PackageTool.Signing;
using Packages;
using Testing;

namespace Launcher.Tests;

/// <summary>
/// A package with game code, its metadata images and entry template, all packaged with the application
/// so the flow enters the game at once; served on loopback, trusted through a test key in the configuration.
/// Every log entry is kept with the frame it came in.
/// </summary>
internal sealed class GameCodeWorld : IDisposable
{
    public const string CodeAddress = "Assets/HotUpdatebytes/HotUpdate.dll.bytes";
    public const string EntryFile = "Assets/Prefab/MustLoadByFix/LoadImportantFunc.prefab.json";
    public const string Loading = "The game is loading. Please hold on.";

    private StaticServer? _server;

    public GameCodeWorld()
    {
        World = new HeadlessWorld();
        Content = World.Folder.Combine("content");
        ServerRoot = World.Folder.Combine("server");
        GameName = CodeFixtures.UniqueName("Game");
        Trusted = CodeSigner.Create();
        Other = CodeSigner.Create();
        foreach (var name in AotMetadata.AotMetadataAssemblyList) Write(MetadataAddress(name), CodeFixtures.EmptyAssembly(name[..^".dll".Length], new Version(0, 0, 0, 0)));
        Write(CodeAddress, CodeFixtures.ComponentAssembly(GameName));
        Write(EntryFile, System.Text.Encoding.UTF8.GetBytes($$"""{"name": "LoadImportantFunc", "components": [{"type": "{{GameName}}.Probe"}]}"""));
        EngineLog.MessageReceived += (message, _, type) => Entries.Add((message, type, GameTime.FrameCount));
    }

    public HeadlessWorld World { get; }

    public string Content { get; }

    public string ServerRoot { get; }

    /// <summary>The game code's assembly name, unique per test: what it logs and whether it is loaded tell the story.</summary>
    public string GameName { get; }

    public CodeSigner Trusted { get; }

    public CodeSigner Other { get; }

    public List<(string Message, LogType Type, int Frame)> Entries { get; } = new();

    public static string MetadataAddress(string name) => "Assets/Hofix_DLL/" + name + ".bytes";

    public static string Third => AotMetadata.AotMetadataAssemblyList[2];

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(Content, relative));

    public void Delete(string relative) => File.Delete(Path.Combine(Content, relative));

    /// <summary>Builds with the given signing (the trusted key by default), packages every file, serves the package and trusts <see cref="Trusted"/>.</summary>
    public GameCodeWorld Serve(IContentStep? signing = null)
    {
        PackageBuilder.Build(new BuildOptions
        {
            ContentFolder = Content,
            OutputFolder = ServerRoot,
            Platform = "PC",
            BundleKey = LauncherConfig.Current.BundleKey,
            Builtin = ["*"],
            Steps = [signing ?? new CodeSigningStep(Trusted)],
        });
        App.PackagedAssetsPath = Path.Combine(ServerRoot, "PC-packaged");
        _server = StaticServer.StartAsync(ServerRoot).GetAwaiter().GetResult();
        var key = Trusted.PublicKeyText;
        LauncherConfig.Current = LauncherConfig.Parse($$"""{ "server": "{{_server.BaseUrl}}", "codePublicKey": "{{key}}" }""");
        return this;
    }

    public NewUIUpdate Screen()
    {
        var template = BuiltinResources.Load<SceneTemplate>("NewUIUpdate") ?? throw new InvalidOperationException("The screen template is missing.");
        return EngineObject.Instantiate(template).GetComponent<NewUIUpdate>()!;
    }

    /// <summary>Runs until the entry object is made or the loader fails, then some frames more to show nothing else happens.</summary>
    public void RunLoader()
    {
        Assert.True(World.RunUntilReal(() => Entries.Any(e => e.Message == GameName + " created" || e.Type is LogType.Exception), TimeSpan.FromSeconds(30)));
        World.RunFrames(20);
    }

    public int EnterFrame => Entries.Single(e => e.Message == "Not found any download files !").Frame;

    public List<(string Message, int Frame)> MetadataEntries() =>
        Entries.Where(e => e.Message.StartsWith("Supplementary metadata ", StringComparison.Ordinal)).Select(e => (e.Message, e.Frame)).ToList();

    public bool CodeLoaded => AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == GameName);

    public int EntryObjects => Scenes.AllRoots().Count(r => r.Name == "LoadImportantFunc" && r);

    public IEnumerable<string> Failures => Entries.Where(e => e.Type is LogType.Exception).Select(e => e.Message);

    public void Dispose()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Trusted.Dispose();
        Other.Dispose();
        World.Dispose();
    }
}

/// <summary>Signs the code assets with a choice of key, covered bytes and placement, to build packages that must be refused.</summary>
internal sealed class TestSigning(CodeSigner signer) : IContentStep
{
    /// <summary>The bytes a signature covers, given the address and the bytes in the content.</summary>
    public Func<string, byte[], byte[]> Covered { get; init; } = (_, b) => b;

    public Func<string, CodeSigner> SignerOf { get; init; } = _ => signer;

    /// <summary>Signature of the key's address placed at the value's address instead of its own.</summary>
    public Dictionary<string, string> Moved { get; init; } = new();

    public HashSet<string> Unsigned { get; init; } = new();

    public void Apply(BuildContent content)
    {
        var sigs = new Dictionary<string, byte[]>();
        foreach (var item in content.Items)
            if (CodeAddresses.IsCode(item.Address))
                sigs[item.Address] = SignerOf(item.Address).SignBytes(item.Address, Covered(item.Address, item.Bytes));
        foreach (var (from, to) in Moved) sigs[to] = sigs[from];
        foreach (var (address, sig) in sigs)
            if (!Unsigned.Contains(address))
                content.Add(new ContentItem(CodeSignature.AddressOf(address), BundleAssetKind.Text, sig));
    }
}
