namespace Sproto;

/// <summary>
/// A growable byte buffer with a write position. Structs are written at <see cref="Position"/>;
/// <see cref="Length"/> is the furthest byte ever written, so seeking back and rewriting keeps what follows.
/// </summary>
public sealed class SprotoOutput
{
    private byte[] _buffer;

    public SprotoOutput(int capacity = 64)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _buffer = capacity == 0 ? [] : new byte[capacity];
    }

    public int Position { get; private set; }

    public int Length { get; private set; }

    public int Capacity => _buffer.Length;

    /// <summary>The bytes written so far; valid until the next write grows the buffer.</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, Length);

    public void Seek(int position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(position, Length);
        Position = position;
    }

    /// <summary>Empties the buffer without giving its memory back.</summary>
    public void Reset()
    {
        Position = 0;
        Length = 0;
    }

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void WriteByte(byte value)
    {
        Ensure(Position + 1);
        _buffer[Position++] = value;
        Advanced();
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        Ensure(Position + bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Position));
        Position += bytes.Length;
        Advanced();
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> bytes at the position and moves the position past them; the
    /// caller fills them through the returned span, which stays valid until the buffer next grows.
    /// </summary>
    public Span<byte> Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Ensure(Position + count);
        var span = _buffer.AsSpan(Position, count);
        Position += count;
        Advanced();
        return span;
    }

    /// <summary>The written bytes from <paramref name="start"/> for <paramref name="count"/> bytes, for patching in place.</summary>
    internal Span<byte> Slice(int start, int count) => _buffer.AsSpan(start, count);

    /// <summary>Drops written bytes past <paramref name="length"/>; the position moves back with them if it was beyond.</summary>
    internal void Truncate(int length)
    {
        Length = length;
        if (Position > length) Position = length;
    }

    private void Advanced()
    {
        if (Position > Length) Length = Position;
    }

    private void Ensure(int needed)
    {
        if (needed <= _buffer.Length) return;
        if (needed < 0) throw new SprotoException("output is too large.");
        var size = Math.Max(needed, Math.Max(16, _buffer.Length * 2));
        Array.Resize(ref _buffer, size);
    }
}
