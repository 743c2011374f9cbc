using System.Numerics;

/// <summary>
/// A read-only stream over a stored bundle file that undoes the one-byte key scrambling: each read
/// delivers what a plain file read delivers, combined byte by byte with the key. Position, seeking and
/// length are the file's, so the bundle loader may read in any order and in chunks of any size.
/// </summary>
internal sealed class DescramblingStream : Stream
{
    private readonly FileStream _file;
    private readonly byte _key;

    /// <summary>Opens an existing file for reading, other readers allowed; a missing file raises the file error.</summary>
    public DescramblingStream(string path, byte key)
    {
        _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        _key = key;
    }

    public string Path => _file.Name;

    public override bool CanRead => _file.CanRead;

    public override bool CanSeek => _file.CanSeek;

    public override bool CanWrite => false;

    public override long Length => _file.Length;

    public override long Position
    {
        get => _file.Position;
        set => _file.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        var n = _file.Read(buffer);
        Xor(buffer[..n], _key);
        return n;
    }

    public override int ReadByte()
    {
        var b = _file.ReadByte();
        return b < 0 ? b : b ^ _key;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        ValidateBufferArguments(buffer, offset, count);
        return ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var n = await _file.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Xor(buffer.Span[..n], _key);
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin) => _file.Seek(offset, origin);

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException("A bundle stream is read-only.");

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("A bundle stream is read-only.");

    protected override void Dispose(bool disposing)
    {
        if (disposing) _file.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>Combines every byte with the key; the same call scrambles and descrambles.</summary>
    internal static void Xor(Span<byte> data, byte key)
    {
        if (key == 0 || data.IsEmpty) return;
        var i = 0;
        if (Vector.IsHardwareAccelerated && data.Length >= Vector<byte>.Count)
        {
            var k = new Vector<byte>(key);
            for (; i <= data.Length - Vector<byte>.Count; i += Vector<byte>.Count)
            {
                var slice = data.Slice(i, Vector<byte>.Count);
                (new Vector<byte>(slice) ^ k).CopyTo(slice);
            }
        }
        for (; i < data.Length; i++) data[i] ^= key;
    }
}
