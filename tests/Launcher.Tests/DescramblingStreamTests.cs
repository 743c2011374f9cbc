using Packages;
using Testing;

namespace Launcher.Tests;

/// <summary>The stream through which the bundle-loading service reads a stored bundle file.</summary>
public sealed class DescramblingStreamTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        _folder.Dispose();
        _world.Dispose();
    }

    /// <summary>The stream the service hands to the package manager, rewound: the bytes are no bundle, so the load itself gives none.</summary>
    private static Stream Open(string path, byte key)
    {
        LauncherConfig.Current = LauncherConfig.Parse($$"""{ "bundleKey": {{key}} }""");
        IBundleLoadService service = new NewUIUpdate.FileStreamDecryption();
        var result = service.LoadBundle(new BundleFileRequest("b", path, 0));
        Assert.Null(result.Bundle);
        var stream = result.ManagedStream!;
        stream.Position = 0;
        return stream;
    }

    private (byte[] Plain, string Path) Stored(int length, byte key)
    {
        var plain = new byte[length];
        new Random(length).NextBytes(plain);
        var stored = (byte[])plain.Clone();
        for (var i = 0; i < stored.Length; i++) stored[i] ^= key;
        var path = _folder.Combine($"b{length}.bundle");
        File.WriteAllBytes(path, stored);
        return (plain, path);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(4096)]
    [InlineData(65536)]
    [InlineData(100000)]
    public void ChunkedReadsAtAnyOffsetGiveThePlainBytesAndLeaveTheRestOfTheBufferAlone(int chunk)
    {
        var (plain, path) = Stored(70001, 0x5A);
        using var s = Open(path, 0x5A);
        Assert.Equal(plain.Length, s.Length);
        var got = new List<byte>();
        var buffer = new byte[chunk + 10];
        int n;
        while (true)
        {
            Array.Fill(buffer, (byte)0xEE);
            n = s.Read(buffer, 5, chunk);
            if (n == 0) break;
            Assert.All(buffer[..5], b => Assert.Equal(0xEE, b));
            Assert.All(buffer[(5 + n)..], b => Assert.Equal(0xEE, b));
            got.AddRange(buffer.AsSpan(5, n).ToArray());
        }
        Assert.Equal(plain, got.ToArray());
    }

    [Fact]
    public void SeekingAndAsyncAndSingleByteReadsMatchThePlainBytes()
    {
        var (plain, path) = Stored(5000, 0xA7);
        using var s = Open(path, 0xA7);
        s.Position = 4000;
        Assert.Equal(plain[4000], s.ReadByte());
        var buf = new byte[999];
        Assert.Equal(999, s.ReadAsync(buf, 0, 999).GetAwaiter().GetResult());
        Assert.Equal(plain[4001..5000], buf);
        Assert.Equal(-1, s.ReadByte());
        s.Seek(-10, SeekOrigin.End);
        var tail = new byte[20];
        Assert.Equal(10, s.Read(tail.AsSpan()));
        Assert.Equal(plain[^10..], tail[..10]);
        Assert.False(s.CanWrite);
        Assert.Throws<NotSupportedException>(() => s.Write(buf, 0, 1));
    }

    [Fact]
    public void OtherReadersMayOpenTheFileAtTheSameTimeAndAMissingFileRaisesTheFileError()
    {
        var (plain, path) = Stored(100, 1);
        using var a = Open(path, 1);
        using var b = Open(path, 1);
        using var plainReader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Assert.Equal(plain[0], a.ReadByte());
        Assert.Equal(plain[0], b.ReadByte());
        Assert.Throws<FileNotFoundException>(() => Open(_folder.Combine("missing.bundle"), 1));
    }
}
