/*
 * Covers how a package starts and what it then serves, from its states and refusals to its cache,
 * built-in files and handles. Each test opens a PackageWorld, puts files in place, and then
 * initialises a package, since the cache is examined during initialisation. Tests about damage go
 * on to Restart and a second Init, which reads the same folders again. A new downloader's
 * FileCount shows what the package believes is missing, and loading an asset shows whether the
 * bytes really are usable.
 */
using Engine;

namespace Packages.Tests;

public class InitializationTests
{
    /// <summary>
    /// No test here starts a server at this address, so whatever a test loads has to come from
    /// local files.
    /// </summary>
    private static readonly Remote Nowhere = new("http://127.0.0.1:9");

    [Fact]
    public void TheManagerIsInitialisedOnceAndFindsPackagesByName()
    {
        using var w = new PackageWorld();
        // PackageWorld has already initialised the system, so this second call only logs a
        // warning.
        PackageSystem.Initialize();
        Assert.Equal("The package system is already initialised.", Assert.Single(w.Log.Messages(LogType.Warning)));
        // FindPackage answers null for an unknown name, while GetPackage throws, as shown below.
        Assert.Null(PackageSystem.FindPackage("DefaultPackage"));
        var p = PackageSystem.CreatePackage("DefaultPackage");
        Assert.Same(p, PackageSystem.FindPackage("DefaultPackage"));
        Assert.Same(p, PackageSystem.GetPackage("DefaultPackage"));
        Assert.Equal(PackageState.NotInitialized, p.State);
        Assert.Throws<InvalidOperationException>(() => PackageSystem.CreatePackage("DefaultPackage"));
        Assert.Throws<InvalidOperationException>(() => PackageSystem.GetPackage("Other"));
        // Package names become part of cache file names, so one that contains a path step is
        // refused.
        Assert.Throws<ArgumentException>(() => PackageSystem.CreatePackage("../up"));
        PackageSystem.SetDefaultPackage(p);
        Assert.Same(p, PackageSystem.DefaultPackage);
    }

    [Fact]
    public void AnInitialisedPackageIsRefusedAtTheCall()
    {
        using var w = new PackageWorld();
        var p = w.Init(Nowhere);
        Assert.Equal(PackageState.Initialized, p.State);
        // The exception comes from the call itself, so no operation has to be run to see it.
        var ex = Assert.Throws<InvalidOperationException>(() => p.InitializeAsync(new HostModeOptions(new CacheFilesOptions(Nowhere, w.Loader))));
        Assert.Contains("already initialised", ex.Message);
    }

    [Fact]
    public void AFailedInitialisationResetsSoTheNextOneCanRun()
    {
        using var w = new PackageWorld();
        // A file where the cache root folder should be makes the first attempt fail.
        var root = Path.Combine(App.PersistentDataPath, PackageSystem.RootFolderName);
        File.WriteAllText(root, "in the way");
        var p = PackageSystem.CreatePackage("DefaultPackage");
        // A failure on disk is reported through the operation's status and error, not thrown like
        // a call in the wrong state.
        var first = w.Run(p.InitializeAsync(new HostModeOptions(new CacheFilesOptions(Nowhere, w.Loader))));
        Assert.Equal(OperationStatus.Failed, first.Status);
        Assert.Contains("Package 'DefaultPackage' cannot be initialised", first.Error);
        Assert.Equal(PackageState.Failed, p.State);

        File.Delete(root);
        // Uses the same package object: InitializeAsync is accepted again in the Failed state,
        // though it is refused in the Initialized state.
        var second = w.Run(p.InitializeAsync(new HostModeOptions(new CacheFilesOptions(Nowhere, w.Loader))));
        PackageWorld.Succeeded(second);
        Assert.True(Directory.Exists(w.CacheFolder()));
    }

    [Fact]
    public void EditorSimulationIsRefusedOutsideTheEditor()
    {
        using var w = new PackageWorld();
        var p = PackageSystem.CreatePackage("DefaultPackage");
        var build = EditorSimulation.Build("DefaultPackage");
        var op = p.InitializeAsync(new EditorSimulationOptions(new EditorFilesOptions(build.PackageRootFolder)));
        // The refusal is complete when the call returns; no frame has been run for it.
        Assert.True(op.IsDone);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("only inside the editor", op.Error);
    }

    [Fact]
    public void PackagedFilesServeAssetsWithoutACacheOrANetwork()
    {
        using var w = new PackageWorld();
        var content = ContentFixture.Sample(w.World.Folder.Combine("content"));
        var built = content.Build(w.World.Folder.Combine("out"), builtin: "*");
        // Must come before Init, which picks up the version from the built-in files.
        ContentFixture.CopyDir(built.BuiltinFolder!, w.BuiltinFolder());

        var p = w.Init(Nowhere, builtin: true);
        Assert.Equal(built.Version, p.ActiveVersion);
        var h = p.LoadAsset<SceneTemplate>("Assets/Prefab/MustLoadByFix/LoadImportantFunc.prefab");
        Assert.NotNull(h.GetAsset<SceneTemplate>());
        var text = p.LoadAsset<TextAsset>("Assets/Texts/welcome.txt");
        // The text is not ASCII, so this also shows that its encoding survives the build and the
        // load.
        Assert.StartsWith("欢迎", text.GetAsset<TextAsset>()!.Text);
        Assert.Equal(0, p.CreateDownloader(16, 3, 180).FileCount);
    }

    [Fact]
    public void ACacheRecreatedFromGameZipIsVerifiedOnceAndThenTrusted()
    {
        using var w = new PackageWorld();
        var content = ContentFixture.Sample(w.World.Folder.Combine("content"));
        var built = content.Build(w.World.Folder.Combine("out"));
        // The cache now holds the right files, but this package has never started on them, so the
        // first Init has to verify them.
        w.UnzipIntoCache(built.GameZipPath);

        var p = w.Init(Nowhere);
        Assert.Equal(built.Version, p.ActiveVersion);
        Assert.Equal(0, p.CreateDownloader(16, 3, 180).FileCount);
        foreach (var f in built.Manifest.Files)
            foreach (var a in f.Assets)
                Assert.True(p.LoadAsset<EngineObject>(a).IsValid, a);

        // Changed behind the cache's back, with size and time kept: the next start trusts the index and
        // does not hash, but the load still refuses the bytes by their CRC and drops the file.
        var victim = built.Manifest.FindByAddress("Assets/Texts/welcome.txt")!;
        var path = Path.Combine(w.CacheFolder(), victim.Name);
        var time = File.GetLastWriteTimeUtc(path);
        var bytes = File.ReadAllBytes(path);
        // Flipping all eight bits is certain to change the byte, for example 0x0A to 0xF5, and
        // leaves the length alone.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, time);

        w.Restart();
        var again = w.Init(Nowhere);
        // Still 0, because the start did not notice the change. Only the load below reads the
        // bytes.
        Assert.Equal(0, again.CreateDownloader(16, 3, 180).FileCount);
        var h = again.LoadAsset<TextAsset>("Assets/Texts/welcome.txt");
        Assert.False(h.IsValid);
        Assert.Contains(victim.Name, h.Error);
        Assert.False(File.Exists(path));
        // The failed load dropped the file, so a new downloader now asks for this one file and its
        // full size.
        var d = again.CreateDownloader(16, 3, 180);
        Assert.Equal(1, d.FileCount);
        Assert.Equal(victim.Size, d.ByteTotal);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("changed")]
    [InlineData("partial left over")]
    public void ADamagedCacheFileIsFoundAtStartAndRemoved(string damage)
    {
        using var w = new PackageWorld();
        var content = ContentFixture.Sample(w.World.Folder.Combine("content"));
        var built = content.Build(w.World.Folder.Combine("out"));
        w.UnzipIntoCache(built.GameZipPath);
        // This first start verifies the cache, so the damage below is done to files the cache
        // already knows as good.
        w.Init(Nowhere);
        w.Restart();

        var victim = built.Manifest.FindByAddress("Assets/HotUpdatebytes/HotUpdate.dll.bytes")!;
        var path = Path.Combine(w.CacheFolder(), victim.Name);
        var stray = Path.Combine(w.CacheFolder(), "gone_0000.bundle.part");
        switch (damage)
        {
            case "truncated":
                // Three bytes fewer, so the size alone gives the damage away.
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..^3]);
                break;
            case "changed":
                var b = File.ReadAllBytes(path);
                // Changes one bit and keeps the size. Unlike the test above, the write time is not
                // put back, so the start has a reason to look at the file again.
                b[0] ^= 1;
                File.WriteAllBytes(path, b);
                break;
            default:
                // Belongs to no file in the manifest, so it must be deleted without anything being
                // counted as missing.
                File.WriteAllText(stray, "left by a killed download of another version");
                break;
        }

        var p = w.Init(Nowhere);
        var d = p.CreateDownloader(16, 3, 180);
        Assert.False(File.Exists(stray));
        if (damage == "partial left over")
        {
            Assert.Equal(0, d.FileCount);
            return;
        }
        Assert.False(File.Exists(path));
        Assert.Equal(1, d.FileCount);
        // The bad file was removed at the start and nothing has been downloaded, so the handle
        // comes back empty.
        Assert.False(p.LoadAsset<TextAsset>("Assets/HotUpdatebytes/HotUpdate.dll.bytes").IsValid);
    }

    [Fact]
    public void ABundleStaysOpenWhileAHandleHoldsItAndUnloadsWhenAskedAfterRelease()
    {
        using var w = new PackageWorld();
        // Two assets of one folder share its bundle.
        var content = ContentFixture.Sample(w.World.Folder.Combine("content")).Write("Assets/Texts/second.txt", "second");
        var built = content.Build(w.World.Folder.Combine("out"));
        w.UnzipIntoCache(built.GameZipPath);
        var p = w.Init(Nowhere);

        const string a = "Assets/Texts/welcome.txt";
        const string b = "Assets/Texts/second.txt";
        var ha = p.LoadAsset<TextAsset>(a);
        var hb = p.LoadAsset<TextAsset>(b);
        // Both assets sit in one bundle, so the second load uses the one already open.
        Assert.Equal(1, w.Loader.Loads);
        var asset = ha.GetAsset<TextAsset>()!;

        ha.Release();
        // The other handle still holds the shared bundle, so this request must leave it loaded.
        p.TryUnloadUnused(a);
        Assert.True(p.IsBundleLoaded(a));
        hb.Release();
        // Releasing the same handle again must do no harm: the bundle still unloads on the request
        // below.
        hb.Release();
        p.TryUnloadUnused(a);
        // Unloading was asked for through one address and is checked through the other, since both
        // name the same bundle.
        Assert.False(p.IsBundleLoaded(b));
        w.World.Frame();
        // The asset object was destroyed with its bundle, so the reference now counts as false
        // though it is not null.
        Assert.False(asset);
        Assert.Null(ha.Asset);

        // The stream went with the bundle: the file can be replaced now.
        var path = Path.Combine(w.CacheFolder(), built.Manifest.FindByAddress(a)!.Name);
        // Renaming there and back fails on Windows while a stream holds the file open without
        // sharing deletion.
        File.Move(path, path + ".moved");
        File.Move(path + ".moved", path);
        Assert.True(p.LoadAsset<TextAsset>(a).IsValid);
        // The bundle had really been closed, so loading the asset again opened it a second time.
        Assert.Equal(2, w.Loader.Loads);
    }

    [Fact]
    public void UnknownAddressesAndOtherTypesGiveAnEmptyHandle()
    {
        using var w = new PackageWorld();
        var content = ContentFixture.Sample(w.World.Folder.Combine("content"));
        w.UnzipIntoCache(content.Build(w.World.Folder.Combine("out")).GameZipPath);
        var p = w.Init(Nowhere);
        // A failed load throws nothing. The caller has to look at IsValid, and Error tells the
        // reason.
        var none = p.LoadAsset<TextAsset>("Assets/Nothing.txt");
        Assert.False(none.IsValid);
        Assert.Contains("Assets/Nothing.txt", none.Error);
        // The address exists but holds a text, so the error must name the requested type and not
        // call the asset unknown.
        var wrong = p.LoadAsset<SceneTemplate>("Assets/Texts/welcome.txt");
        Assert.False(wrong.IsValid);
        Assert.Contains("not a SceneTemplate", wrong.Error);
        // Releasing a handle that never became valid must be harmless, so callers can release
        // without checking.
        wrong.Release();
    }
}
