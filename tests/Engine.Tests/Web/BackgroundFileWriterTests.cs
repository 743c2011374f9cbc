using Engine;
using Testing;

namespace Engine.Tests.Web;

public sealed class BackgroundFileWriterTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AppendsLandInOrderAndACutStartsTheFileAfresh()
    {
        var path = _folder.Combine("out.bin");
        File.WriteAllBytes(path, [9, 9, 9]);
        var expected = new List<byte>();
        var rng = new Random(5);
        using (var writer = new BackgroundFileWriter(new FileStream(path, FileMode.Open, FileAccess.Write), maxPendingBytes: 64 * 1024))
        {
            writer.SetLength(0);
            var scratch = new byte[70_000];
            for (var i = 0; i < 400; i++)
            {
                var n = rng.Next(1, scratch.Length);
                rng.NextBytes(scratch);
                writer.Append(scratch, 0, n);
                expected.AddRange(scratch.AsSpan(0, n).ToArray());
            }
            writer.Drain();
            Assert.True(writer.IsIdle);
            Assert.False(writer.IsFull);
        }
        Assert.Equal(expected.ToArray(), File.ReadAllBytes(path));
    }

    [Fact]
    public void AFailedWriteIsThrownByTheNextCallAndByDispose()
    {
        var path = _folder.Combine("read-only.bin");
        File.WriteAllBytes(path, [1]);
        var writer = new BackgroundFileWriter(new FileStream(path, FileMode.Open, FileAccess.Read));
        writer.Append([1, 2, 3], 0, 3);
        Assert.Throws<IOException>(writer.Drain);
        Assert.NotNull(writer.Error);
        Assert.Throws<IOException>(() => writer.Append([4], 0, 1));
        Assert.Throws<IOException>(writer.Dispose);
        Assert.Throws<ObjectDisposedException>(() => writer.Append([4], 0, 1));
    }

    [Fact]
    public async Task AWriterThatOpensItsFileOnThePoolHashesWhatItWritesAndClosesWithoutBlocking()
    {
        var path = _folder.Combine("part.bin");
        File.WriteAllBytes(path, [1, 2, 3, 4, 5]);
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var writer = new BackgroundFileWriter(() =>
        {
            var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            fs.Position = 2;
            return fs;
        }, hash: hash);
        writer.Append([7, 8, 9, 10], 1, 3);
        writer.Append([11], 0, 1);
        Assert.Null(await writer.CloseAsync());
        Assert.Equal(new byte[] { 1, 2, 8, 9, 10, 11 }, File.ReadAllBytes(path));
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(new byte[] { 8, 9, 10, 11 }), hash.GetHashAndReset());
        Assert.Throws<ObjectDisposedException>(() => writer.Append([1], 0, 1));
    }

    [Fact]
    public async Task AFileThatCannotBeOpenedIsReportedByTheCloseAndNothingIsWritten()
    {
        var path = _folder.Combine("missing", "part.bin");
        // The open is held until the append is queued: a failure known before it would be thrown by it instead.
        using var appended = new ManualResetEventSlim();
        var writer = new BackgroundFileWriter(() =>
        {
            Assert.True(appended.Wait(TimeSpan.FromMinutes(1)));
            return new FileStream(path, FileMode.Open, FileAccess.Write);
        });
        writer.Append([1, 2], 0, 2);
        appended.Set();
        var error = await writer.CloseAsync();
        Assert.IsType<DirectoryNotFoundException>(error);
        Assert.Same(error, writer.Error);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public async Task DirectWritesFromAnotherThreadKeepTheirPlaceAmongQueuedOnes()
    {
        var path = _folder.Combine("mixed.bin");
        var expected = new List<byte>();
        var writer = new BackgroundFileWriter(() => new FileStream(path, FileMode.Create, FileAccess.Write));
        await Task.Run(async () =>
        {
            for (var i = 0; i < 200; i++)
            {
                var chunk = Enumerable.Repeat((byte)i, 1000 + i).ToArray();
                if (i % 3 == 0) writer.Append(chunk, 0, chunk.Length);
                else await writer.WriteAsync(chunk);
                expected.AddRange(chunk);
            }
        });
        Assert.Null(await writer.CloseAsync());
        Assert.Equal(expected.ToArray(), File.ReadAllBytes(path));
    }
}
