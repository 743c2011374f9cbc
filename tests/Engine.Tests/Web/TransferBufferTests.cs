using Engine;

namespace Engine.Tests.Web;

public sealed class TransferBufferTests
{
    private sealed class PooledReceiver(int length) : BodyReceiver(length);

    [Theory]
    [InlineData(1 << 15)]
    [InlineData(3000)]
    [InlineData(TransferBuffers.MaxPooledLength)]
    public void AReceiverGetsABufferOfExactlyTheLengthItAsksFor(int length)
    {
        var receiver = new PooledReceiver(length);
        Assert.Equal(length, receiver.Buffer!.Length);
        receiver.Dispose();
        receiver.Dispose();
        Assert.Null(receiver.Buffer);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(TransferBuffers.MaxPooledLength + 1)]
    public void ALengthThePoolCannotServeIsRefused(int length) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new PooledReceiver(length));

    [Fact]
    public void LiveReceiversNeverShareABufferAndAReleasedOneIsServedAgain()
    {
        const int length = 1 << 15;
        var first = new PooledReceiver(length);
        var second = new PooledReceiver(length);
        var kept = first.Buffer!;
        Assert.NotSame(kept, second.Buffer);
        first.Dispose();
        var next = new PooledReceiver[TransferBuffers.KeptPerSize];
        for (var i = 0; i < next.Length; i++) next[i] = new PooledReceiver(length);
        Assert.Contains(next, r => ReferenceEquals(r.Buffer, kept));
        Assert.DoesNotContain(next, r => ReferenceEquals(r.Buffer, second.Buffer));
        second.Dispose();
        foreach (var r in next) r.Dispose();
    }

    [Fact]
    public void ThePoolKeepsNoMoreThanItsBoundOfEachSize()
    {
        const int length = 1 << 14;
        var many = TransferBuffers.KeptPerSize + 8;
        var first = Enumerable.Range(0, many).Select(_ => TransferBuffers.Rent(length)).ToArray();
        foreach (var b in first) TransferBuffers.Return(b);
        var again = Enumerable.Range(0, many).Select(_ => TransferBuffers.Rent(length)).ToArray();
        // A size whose buffers are all out is served from the next size up; each size keeps its own bound.
        var reused = again.Where(b => first.Any(f => ReferenceEquals(f, b))).GroupBy(b => b.Length).ToArray();
        Assert.NotEmpty(reused);
        Assert.All(reused, size => Assert.InRange(size.Count(), 1, TransferBuffers.KeptPerSize));
        foreach (var b in again) TransferBuffers.Return(b);
    }
}
