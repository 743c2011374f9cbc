using Engine;
using Testing;

namespace Launcher.Tests;

public sealed class BundlePathTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void OffsetsStartAtTheirFixedValues()
    {
        Assert.Equal(265ul, LoadDll.offsetValue1);
        Assert.Equal(65ul, LoadDll.offsetValue2);
        Assert.Equal(331ul, LoadDll.offsetValue);
    }

    [Fact]
    public void TheDownloadedCopyWinsWhenItExistsAndThePackagedPathIsTheFallbackEvenWhenMissing()
    {
        var update = App.PersistentDataPath + "/AssetBundles/panel.assetbundle";
        var packaged = App.PackagedAssetsPath + "/AssetBundles/panel.assetbundle";
        Assert.Equal(update, LoadDll.GetBundleUpdatePath("panel.assetbundle"));
        Assert.Equal(packaged, LoadDll.GetBundlePath("panel.assetbundle"));

        Assert.False(File.Exists(packaged));
        Assert.Equal(packaged, LoadDll.GetBundleRealPath("panel.assetbundle"));

        Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
        File.WriteAllText(packaged, "x");
        Assert.Equal(packaged, LoadDll.GetBundleRealPath("panel.assetbundle"));

        Directory.CreateDirectory(Path.GetDirectoryName(update)!);
        File.WriteAllText(update, "x");
        Assert.Equal(update, LoadDll.GetBundleRealPath("panel.assetbundle"));
        Assert.Equal(App.PackagedAssetsPath + "/AssetBundles/other.assetbundle", LoadDll.GetBundleRealPath("other.assetbundle"));
    }
}
