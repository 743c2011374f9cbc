using Engine;
using Packages;
using Testing;

namespace Launcher.Tests;

public sealed class BundleServicesTests : IDisposable
{
    private const byte Key = 0x5A;
    private readonly HeadlessWorld _world = new();
    private readonly byte[] _plain = new BundleWriter().AddText("Assets/Texts/hello.txt", "hello bundle"u8.ToArray()).ToArray();

    public BundleServicesTests() => LauncherConfig.Current = LauncherConfig.Parse($$"""{ "bundleKey": {{Key}} }""");

    public void Dispose()
    {
        _world.Dispose();
    }

    private static IBundleLoadService Streaming() => new NewUIUpdate.FileStreamDecryption();

    private string Store(byte[] bytes, string name)
    {
        var path = _world.Folder.Combine(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private byte[] Scrambled(byte key)
    {
        var b = (byte[])_plain.Clone();
        for (var i = 0; i < b.Length; i++) b[i] ^= key;
        return b;
    }

    private BundleFileRequest Request(string path, uint? crc = null) => new("hello", path, crc ?? BundleWriter.Crc(_plain));

    private static string Text(Bundle? b) => Assert.IsType<TextAsset>(b!.LoadAsset<TextAsset>("Assets/Texts/hello.txt")).Text;

    [Fact]
    public void AScrambledBundleLoadsAndTheStreamStaysOpenForThePackage()
    {
        var result = Streaming().LoadBundle(Request(Store(Scrambled(Key), "a.bundle")));
        Assert.Equal("hello bundle", Text(result.Bundle));
        Assert.Null(result.Request);
        Assert.NotNull(result.ManagedStream);
        Assert.True(result.ManagedStream!.CanRead);
        result.ManagedStream.Dispose();
    }

    [Fact]
    public void TheAsyncLoadGivesTheRequestAndTheStreamButNoBundle()
    {
        var result = Streaming().LoadBundleAsync(Request(Store(Scrambled(Key), "a.bundle")));
        Assert.Null(result.Bundle);
        Assert.NotNull(result.ManagedStream);
        var load = Assert.IsType<BundleLoadRequest>(result.Request);
        Assert.True(_world.RunUntilReal(() => load.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal("hello bundle", Text(load.Bundle));
        result.ManagedStream!.Dispose();
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("other key")]
    [InlineData("wrong crc")]
    public void StoredDataThatIsNotThisBundleGivesNoBundleButStillTheStream(string kind)
    {
        var bytes = kind switch { "plain" => _plain, "other key" => Scrambled(0x33), _ => Scrambled(Key) };
        var result = Streaming().LoadBundle(Request(Store(bytes, "b.bundle"), kind == "wrong crc" ? 12345u : null));
        Assert.Null(result.Bundle);
        Assert.NotNull(result.ManagedStream);
        result.ManagedStream!.Dispose();
    }

    [Fact]
    public void AMissingFileRaisesTheFileError() =>
        Assert.Throws<FileNotFoundException>(() => Streaming().LoadBundle(Request(_world.Folder.Combine("none.bundle"))));

    [Fact]
    public void TheOffsetServiceReadsPlainDataAfterThirtyTwoBytesWithoutAStream()
    {
        var path = Store([.. new byte[32].Select((_, i) => (byte)(i * 7)), .. _plain], "o.bundle");
        IBundleLoadService service = new NewUIUpdate.FileOffsetDecryption();
        var result = service.LoadBundle(Request(path));
        Assert.Equal("hello bundle", Text(result.Bundle));
        Assert.Null(result.ManagedStream);

        var async = service.LoadBundleAsync(Request(path));
        Assert.Null(async.ManagedStream);
        Assert.True(_world.RunUntilReal(() => async.Request!.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal("hello bundle", Text(async.Request!.Bundle));
    }

    [Theory]
    [InlineData("FileStreamDecryption")]
    [InlineData("FileOffsetDecryption")]
    public void RawReadsAreNotSupported(string name)
    {
        IBundleLoadService service = name == "FileStreamDecryption" ? Streaming() : new NewUIUpdate.FileOffsetDecryption();
        var request = Request(Store(_plain, "r.bundle"));
        Assert.Throws<NotImplementedException>(() => service.ReadRawData(request));
        Assert.Throws<NotImplementedException>(() => service.ReadRawText(request));
    }

    [Theory]
    [InlineData("manifest.json", "/manifest.json")]
    [InlineData("/lead.bundle", "//lead.bundle")]
    [InlineData(null, "/")]
    [InlineData("a b?.bundle", "/a b?.bundle")]
    public void RemoteAddressesJoinTheBaseAndTheNameAsTheyAre(string? file, string tail)
    {
        LauncherConfig.Current = LauncherConfig.Parse($$"""{ "server": "https://cdn.example.test", "codePublicKey": "{{TestKeys.Unused}}" }""");
        App.PlatformOverride = AppPlatform.Android;
        var screen = new SceneObject("s").AddComponent<NewUIUpdate>();
        screen.Enabled = false;
        IRemoteAddressService remote = new NewUIUpdate.RemoteServices(screen.GetHttpIp(""), screen.GetHttpIp1(""));
        Assert.Equal("https://cdn.example.test/Android" + tail, remote.GetMainUrl(file!));
        Assert.Equal(remote.GetMainUrl(file!), remote.GetFallbackUrl(file!));
    }

    [Fact]
    public void TheDataDefinitionsForTheGameCode()
    {
        Assert.Empty(new BuildinFileManifest().BuildinFiles);
        Assert.Equal(PackageSystem.RootFolderName, PackagedAssetsDefine.RootFolderName);
    }
}
