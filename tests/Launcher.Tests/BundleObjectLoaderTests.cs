using Engine;
using Testing;

namespace Launcher.Tests;

public sealed class BundleObjectLoaderTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly LoadDll _loader;

    public BundleObjectLoaderTests()
    {
        var go = new SceneObject("Loader");
        go.SetActive(false); // the loader's own creation step is not what is tested here
        _loader = go.AddComponent<LoadDll>();
    }

    public void Dispose() => _world.Dispose();

    // Larger than the lead, so a bundle stored from byte 0 and read from byte 331 is read from its middle.
    private static byte[] Bundle(string template, string objectName) =>
        new BundleWriter()
            .AddTemplate(template, $$$"""{"name": "{{{objectName}}}", "rect": {"size": [10, 10]}}""")
            .AddText("notes", new byte[1000])
            .ToArray();

    /// <summary>Writes the bundle after <paramref name="lead"/> bytes of other data.</summary>
    private static void Store(string folder, string file, byte[] bundle, int lead)
    {
        var dir = Path.Combine(folder, "AssetBundles");
        Directory.CreateDirectory(dir);
        var bytes = new byte[lead + bundle.Length];
        new Random(lead).NextBytes(bytes.AsSpan(0, lead));
        bundle.CopyTo(bytes, lead);
        File.WriteAllBytes(Path.Combine(dir, file), bytes);
    }

    private static SceneObject? Root(string name) => Scenes.Active.Roots.FirstOrDefault(r => r.Name == name && r);

    [Fact]
    public void ABundleAtByte331LoadsAndTheSameAtByte0DoesNot()
    {
        Store(App.PackagedAssetsPath, "late.assetbundle", Bundle("late", "Late"), 331);
        Store(App.PackagedAssetsPath, "early.assetbundle", Bundle("early", "Early"), 0);

        _loader.LoadUIObjFromBundle("late");
        var late = Root("Late");
        Assert.NotNull(late);
        Assert.Null(late!.Transform.Parent);

        _loader.LoadUIObjFromBundle("early");
        Assert.Null(Root("Early"));
        Assert.Contains(_world.Log.Messages(LogType.Error), m => m.Contains("early.assetbundle") && m.Contains("no bundle"));
    }

    [Fact]
    public void AMixedCaseNameLooksForTheLowerCaseFileDownloadedCopyFirst()
    {
        Store(App.PackagedAssetsPath, "shoppanel.assetbundle", Bundle("shoppanel", "Packaged"), 331);
        Store(App.PersistentDataPath, "shoppanel.assetbundle", Bundle("shoppanel", "Downloaded"), 331);
        _loader.LoadUIObjFromBundle("ShopPanel");
        Assert.NotNull(Root("Downloaded"));
        Assert.Null(Root("Packaged"));

        // The bundle is released, its instance and template stay: a second load makes a second instance.
        _world.Frame();
        _loader.LoadUIObjFromBundle("SHOPPANEL");
        Assert.Equal(2, Scenes.Active.Roots.Count(r => r.Name == "Downloaded" && r));
    }

    [Fact]
    public void WithNoFileAnywhereNothingHappensAndNothingIsRaised()
    {
        var before = Scenes.Active.Roots.Count;
        _loader.LoadUIObjFromBundle("Missing");
        Assert.Equal(before, Scenes.Active.Roots.Count);
    }

    [Fact]
    public void ABundleWithoutTheTemplateRefusesToInstantiateNothing()
    {
        Store(App.PackagedAssetsPath, "wrong.assetbundle", Bundle("other", "Other"), 331);
        Assert.Throws<ArgumentNullException>(() => _loader.LoadUIObjFromBundle("wrong"));
        Assert.Null(Root("Other"));
        Assert.Throws<NullReferenceException>(() => _loader.LoadUIObjFromBundle(null!));
    }

    [Fact]
    public void ANewOffsetAppliesFromTheNextLoad()
    {
        Store(App.PackagedAssetsPath, "early.assetbundle", Bundle("early", "Early"), 0);
        LoadDll.offsetValue = 0;
        _loader.LoadUIObjFromBundle("early");
        Assert.NotNull(Root("Early"));
    }
}
