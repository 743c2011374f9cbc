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
}
