/*
 * Builds small bundles in memory with BundleWriter and loads them back through Bundle, from
 * streams, from files and asynchronously. Each test opens a HeadlessWorld first, which supplies
 * the frames, the temporary folder and the log that the assertions read. Bad input is expected to
 * give a null bundle and an error in that log, not an exception. A CRC of 0 means "do not check",
 * so tests aimed at the parser pass 0 and tests aimed at the checksum pass a real value.
 */
using System.Text;
using Engine;
using Testing;

namespace Packages.Tests;

public class BundleTests
{
    private const string Template = """{ "name": "Entry", "children": [ { "name": "Child" } ] }""";

    /// <summary>
    /// One text, one template and one asset of zero length. AssetNames must list them in the order
    /// they are added here.
    /// </summary>
    private static byte[] SampleBundle() => new BundleWriter()
        .AddText("Assets/Code/Game.dll.bytes", Encoding.UTF8.GetBytes("code bytes"))
        .AddTemplate("Assets/Prefab/Entry.prefab", Template)
        .AddText("Assets/Empty.txt", [])
        .ToArray();

    [Fact]
    public void AssetsLoadByNameAndKind()
    {
        using var world = new HeadlessWorld();
        var bytes = SampleBundle();
        var bundle = Bundle.LoadFromStream(new MemoryStream(bytes), BundleWriter.Crc(bytes));
        Assert.NotNull(bundle);
        Assert.Equal(["Assets/Code/Game.dll.bytes", "Assets/Prefab/Entry.prefab", "Assets/Empty.txt"], bundle.AssetNames);

        var code = bundle.LoadAsset<TextAsset>("Assets/Code/Game.dll.bytes");
        Assert.Equal("code bytes", code!.Text);
        // Asking again through the base type must give the very same object, not a second copy.
        Assert.Same(code, bundle.LoadAsset<EngineObject>("Assets/Code/Game.dll.bytes"));
        Assert.Empty(bundle.LoadAsset<TextAsset>("Assets/Empty.txt")!.Bytes);

        var template = bundle.LoadAsset<SceneTemplate>("Assets/Prefab/Entry.prefab");
        Assert.NotNull(template);
        var obj = EngineObject.Instantiate(template);
        Assert.Equal("Entry", obj.Name);

        // Another type, or an unknown name, gives nothing.
        Assert.Null(bundle.LoadAsset<SceneTemplate>("Assets/Code/Game.dll.bytes"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/Prefab/Entry.prefab"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/None"));
    }

    [Fact]
    public void UnloadDestroysTheAssetsUnlessTheyAreKept()
    {
        using var world = new HeadlessWorld();
        var bytes = SampleBundle();
        var a = Bundle.LoadFromStream(new MemoryStream(bytes))!;
        var kept = a.LoadAsset<TextAsset>("Assets/Code/Game.dll.bytes")!;
        a.Unload(keepLoaded: true);
        world.Frame();
        // A bundle or asset used as a bool tells whether it is still alive, so this is no null
        // check. The frame before it leaves room for destruction that is put off to the frame.
        Assert.False(a);
        Assert.True(kept);
        // An unloaded bundle gives nothing more, not even the asset that was kept; only references
        // taken earlier go on working.
        Assert.Null(a.LoadAsset<TextAsset>("Assets/Code/Game.dll.bytes"));

        var b = Bundle.LoadFromStream(new MemoryStream(bytes))!;
        var dropped = b.LoadAsset<TextAsset>("Assets/Code/Game.dll.bytes")!;
        b.Unload(keepLoaded: false);
        world.Frame();
        Assert.False(dropped);
        // A destroyed asset counts as false but can still hand out its text.
        Assert.Equal("code bytes", dropped.Text);
    }

    /// <summary>
    /// Each row holds a label, the function that damages good bytes, whether a CRC is passed, and a
    /// part of the expected log message. Rows without a CRC make the parser itself find the damage.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool, string> BadInputs()
    {
        return new()
        {
            { "wrong CRC", b => b, true, "CRC mismatch" },
            { "truncated by one byte", b => b[..^1], false, "truncated" },
            { "truncated in the header", b => b[..9], false, "truncated" },
            { "truncated in the middle", b => b[..(b.Length / 2)], false, "truncated" },
            { "truncated with CRC", b => b[..^5], true, "CRC mismatch" },
            { "extra bytes", b => [.. b, 0], false, "follow the last asset" },
            { "scrambled with a key", b => b.Select(x => (byte)(x ^ 0x5A)).ToArray(), false, "no bundle" },
            { "empty", _ => [], false, "no bundle" },
            { "random", _ => Enumerable.Range(0, 500).Select(i => (byte)(i * 31)).ToArray(), false, "no bundle" },
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadBytesGiveNoBundleAndOneLogLine(string what, Func<byte[], byte[]> damage, bool passCrc, string expected)
    {
        using var world = new HeadlessWorld();
        var good = SampleBundle();
        var bytes = damage(good);
        // The CRC comes from the undamaged bytes, so "truncated with CRC" fails on its own. The
        // "wrong CRC" row leaves the bytes alone, so the lowest bit of the sum is flipped instead,
        // as in 0x10 ^ 1 = 0x11.
        var crc = passCrc ? BundleWriter.Crc(good) ^ (what == "wrong CRC" ? 1u : 0u) : 0u;
        Assert.Null(Bundle.LoadFromStream(new MemoryStream(bytes), crc));
        // Assert.Single fails on no entry as well as on two, so one failure may not be logged
        // twice.
        var line = Assert.Single(world.Log.Entries);
        Assert.Equal(LogType.Error, line.Type);
        Assert.Contains(expected, line.Message);
    }

    [Fact]
    public void ZeroCrcSkipsTheCheckAndTheRightOnePasses()
    {
        using var world = new HeadlessWorld();
        var bytes = SampleBundle();
        Assert.NotNull(Bundle.LoadFromStream(new MemoryStream(bytes), 0));
        var b = Bundle.LoadFromStream(new MemoryStream(bytes), BundleWriter.Crc(bytes));
        Assert.Equal(BundleWriter.Crc(bytes), b!.Crc);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void FileLoadsStartAtTheOffset()
    {
        using var world = new HeadlessWorld();
        var bytes = SampleBundle();
        var path = world.Folder.Combine("offset.bundle");
        // Puts 32 zero bytes in front of the bundle. The CRC passed below covers the bundle alone,
        // so the load must leave the prefix out of its sum.
        File.WriteAllBytes(path, [.. new byte[32], .. bytes]);
        Assert.NotNull(Bundle.LoadFromFile(path, BundleWriter.Crc(bytes), 32));
        Assert.Null(Bundle.LoadFromFile(path, BundleWriter.Crc(bytes), 0));
        // 1 << 20 is 1,048,576, far past the end of this small file. With the wrong offset above
        // and the missing file below, that makes the three errors counted at the end.
        Assert.Null(Bundle.LoadFromFile(path, 0, 1 << 20));
        Assert.Null(Bundle.LoadFromFile(world.Folder.Combine("missing.bundle")));
        Assert.Equal(3, world.Log.Messages(LogType.Error).Count());
    }

    [Fact]
    public void AsyncLoadsFinishOnTheMainThreadInALaterFrame()
    {
        using var world = new HeadlessWorld();
        var bytes = SampleBundle();
        var path = world.Folder.Combine("a.bundle");
        File.WriteAllBytes(path, bytes);
        var fromFile = Bundle.LoadFromFileAsync(path, BundleWriter.Crc(bytes));
        // Each byte is stored as b ^ 9 and the stream applies 9 again, so the loader sees the
        // plain bytes and the CRC has to be that of the plain bytes.
        var stream = new XorStream(new MemoryStream(bytes.Select(b => (byte)(b ^ 9)).ToArray()), 9);
        var fromStream = Bundle.LoadFromStreamAsync(stream, BundleWriter.Crc(bytes), 7);
        // Any CRC other than 0 switches the check on, and 1 does not match these bytes, so this
        // load supplies the single error expected below.
        var bad = Bundle.LoadFromStreamAsync(new MemoryStream(bytes), 1);
        // Even a quick load may not be done yet, because completion waits for a frame and none has
        // run since the call.
        Assert.False(fromFile.IsDone);
        Assert.True(world.RunUntilReal(() => fromFile.IsDone && fromStream.IsDone && bad.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal("code bytes", fromFile.Bundle!.LoadAsset<TextAsset>("Assets/Code/Game.dll.bytes")!.Text);
        Assert.NotNull(fromStream.Bundle);
        Assert.Null(bad.Bundle);
        Assert.Single(world.Log.Messages(LogType.Error));
    }
}
