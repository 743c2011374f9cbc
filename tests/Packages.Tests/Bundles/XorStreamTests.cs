/*
 * Checks that XorStream turns stored bytes back into plain ones however the reads are cut up, and
 * scrambles on writing. The reading tests scramble a copy with the static Apply and read it
 * through the stream with the same key. That works because XOR with one key twice gives the start
 * value: 0x41 ^ 0xA7 = 0xE6, and 0xE6 ^ 0xA7 = 0x41.
 */
using Engine;

namespace Packages.Tests;

public class XorStreamTests
{
    private static byte[] Plain(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(b);
        return b;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(4096)]
    [InlineData(65536)]
    [InlineData(100_000)]
    public void ReadInChunksOfAnySizeGivesThePlainBytes(int chunk)
    {
        // 70,001 is no multiple of the chunk sizes above 1, so the last read comes up short.
        var plain = Plain(70_001);
        var stored = (byte[])plain.Clone();
        XorStream.Apply(stored, 0xA7);
        using var s = new XorStream(new MemoryStream(stored), 0xA7);
        // Leaves 16 guard bytes in front and 64 - 16 = 48 behind, all 0xEE, to reveal a read that
        // scrambles more than it delivered.
        var got = new byte[plain.Length + 64];
        got.AsSpan().Fill(0xEE);
        var pos = 16;
        int n;
        while ((n = s.Read(got, pos, Math.Min(chunk, got.Length - pos))) > 0) pos += n;
        Assert.Equal(16 + plain.Length, pos);
        Assert.True(got.AsSpan(16, plain.Length).SequenceEqual(plain));
        // Bytes outside what the reads delivered stay untouched.
        Assert.All(got[..16], b => Assert.Equal(0xEE, b));
        Assert.All(got[(16 + plain.Length)..], b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void EveryChunkSizeFromOneToSeventyGivesTheSameBytes()
    {
        var plain = Plain(1000);
        var stored = (byte[])plain.Clone();
        XorStream.Apply(stored, 0x5A);
        for (var chunk = 1; chunk <= 70; chunk++)
        {
            using var s = new XorStream(new MemoryStream(stored), 0x5A);
            var got = new List<byte>();
            var buf = new byte[chunk];
            int n;
            while ((n = s.Read(buf.AsSpan())) > 0) got.AddRange(buf[..n]);
            Assert.Equal(plain, got.ToArray());
        }
    }

    [Fact]
    public void WritingScramblesWithoutTouchingTheCallersBytesAndSeeksLikeTheFile()
    {
        var plain = Plain(40_000);
        var copy = (byte[])plain.Clone();
        var ms = new MemoryStream();
        // Disposing the writer first makes sure everything has reached ms; leaveOpen keeps ms
        // itself open.
        using (var w = new XorStream(ms, 0x33, leaveOpen: true)) w.Write(plain);
        // Write has to scramble a copy, since the caller may go on using its array.
        Assert.Equal(copy, plain);
        var stored = ms.ToArray();
        Assert.All(Enumerable.Range(0, plain.Length), i => Assert.Equal(plain[i] ^ 0x33, stored[i]));

        using var r = new XorStream(new MemoryStream(stored), 0x33);
        Assert.Equal(plain.Length, r.Length);
        // The key does not depend on the position, so reading can begin anywhere without the bytes
        // before it.
        r.Position = 12345;
        Assert.Equal(plain[12345], (byte)r.ReadByte());
        Assert.Equal(12346, r.Position);
    }
}
