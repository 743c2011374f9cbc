using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A stream that combines every byte passing through it with one key byte by exclusive-or. Scrambling
/// and unscrambling are the same operation, and each byte depends only on itself, so reads and writes
/// of any size and at any position give the same bytes as one whole pass.
/// </summary>
public sealed class XorStream : Stream
{
    private readonly Stream _inner;
    private readonly bool _leaveOpen;

    public XorStream(Stream inner, byte key, bool leaveOpen = false)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        Key = key;
        _leaveOpen = leaveOpen;
    }

    public byte Key { get; }

    public Stream Inner => _inner;

    /// <summary>Opens a stored file for reading (other readers allowed) and unscrambles what is read.</summary>
    public static XorStream OpenRead(string path, byte key, int bufferSize = 4096) =>
        new(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize), key);

    /// <summary>Combines every byte of <paramref name="data"/> with <paramref name="key"/> in place.</summary>
    public static void Apply(Span<byte> data, byte key)
    {
        if (key == 0 || data.IsEmpty) return;
        var i = 0;
        if (Vector.IsHardwareAccelerated && data.Length >= Vector<byte>.Count)
        {
            var k = new Vector<byte>(key);
            var vectors = MemoryMarshal.Cast<byte, Vector<byte>>(data);
            for (var v = 0; v < vectors.Length; v++) vectors[v] ^= k;
            i = vectors.Length * Vector<byte>.Count;
        }
        for (; i < data.Length; i++) data[i] ^= key;
    }

    public override bool CanRead => _inner.CanRead;

    public override bool CanSeek => _inner.CanSeek;

    public override bool CanWrite => _inner.CanWrite;

    public override long Length => _inner.Length;

    public override long Position
    {
        get => _inner.Position;
        set => _inner.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        var n = _inner.Read(buffer);
        Apply(buffer[..n], Key);
        return n;
    }

    public override int ReadByte()
    {
        var b = _inner.ReadByte();
        return b < 0 ? b : b ^ Key;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var n = await _inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Apply(buffer.Span[..n], Key);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        Write(buffer.AsSpan(offset, count));
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // The caller's bytes stay as they were; the scrambled copy goes through a small buffer.
        Span<byte> chunk = stackalloc byte[Math.Min(buffer.Length, 16384)];
        while (!buffer.IsEmpty)
        {
            var n = Math.Min(chunk.Length, buffer.Length);
            buffer[..n].CopyTo(chunk);
            Apply(chunk[..n], Key);
            _inner.Write(chunk[..n]);
            buffer = buffer[n..];
        }
    }

    public override void WriteByte(byte value) => _inner.WriteByte((byte)(value ^ Key));

    public override long Seek(long offset, SeekOrigin origin) => _inner.Seek(offset, origin);

    public override void SetLength(long value) => _inner.SetLength(value);

    public override void Flush() => _inner.Flush();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_leaveOpen) _inner.Dispose();
        base.Dispose(disposing);
    }
}
