namespace Sproto;

/// <summary>
/// Base of every sproto struct: presence bits (one per field index), and the writer and reader each struct
/// uses for itself. Derived structs write their present fields in <see cref="encode(SprotoOutput)"/> and read
/// them back in <see cref="decode"/>.
/// </summary>
public abstract class SprotoStruct
{
    // One buffer and one reader per thread, lent out while in use, so nesting stays safe and decoding allocates nothing.
    [ThreadStatic] private static SprotoOutput? t_scratch;
    [ThreadStatic] private static SprotoReader? t_reader;

    private readonly int _maxFieldCount;
    private readonly uint[]? _moreBits;
    private uint _bits;
    private SprotoWriter? _writer;
    private SprotoReader? _reader;

    protected SprotoStruct(int maxFieldCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFieldCount);
        _maxFieldCount = maxFieldCount;
        if (maxFieldCount > 32) _moreBits = new uint[(maxFieldCount - 1) / 32];
    }

    /// <summary>The number of fields the struct can have: the size of its presence bits and of the header it reserves.</summary>
    protected int MaxFieldCount => _maxFieldCount;

    protected SprotoWriter Writer => _writer ??= new SprotoWriter();

    /// <summary>The reader that <see cref="Init(byte[], int)"/> has opened on the bytes; there is one only while it decodes.</summary>
    protected SprotoReader Reader => _reader ?? throw new InvalidOperationException("The struct's fields are read only while it decodes.");

    /// <summary>Writes the struct at the output's position, leaves the position after it, and returns its length.</summary>
    public abstract int encode(SprotoOutput output);

    /// <summary>Reads the fields from <see cref="Reader"/>, which the caller has opened on the bytes.</summary>
    protected abstract void decode();

    /// <summary>The struct alone, in a new array of exactly its length.</summary>
    public byte[] encode()
    {
        var output = t_scratch ?? new SprotoOutput();
        t_scratch = null;
        try
        {
            output.Reset();
            encode(output);
            return output.ToArray();
        }
        finally
        {
            t_scratch = output;
        }
    }

    /// <summary>Clears the presence bits and decodes from <paramref name="offset"/>; returns the bytes consumed from there.</summary>
    public int Init(byte[] data, int offset = 0)
    {
        Clear();
        var reader = t_reader ?? new SprotoReader();
        t_reader = null;
        _reader = reader;
        try
        {
            reader.Open(data, offset);
            decode();
            reader.SkipRest();
            return reader.Consumed;
        }
        finally
        {
            _reader = null;
            reader.Release();
            t_reader = reader;
        }
    }

    /// <summary>Decodes at the input's position and moves the position past the struct; returns the bytes consumed.</summary>
    public long Init(SprotoInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var consumed = Init(input.Data, input.Position);
        input.Position += consumed;
        return consumed;
    }

    /// <summary>Marks every field absent; the stored values stay as they are.</summary>
    public void Clear()
    {
        _bits = 0;
        if (_moreBits is not null) Array.Clear(_moreBits);
    }

    protected bool HasField(int index)
    {
        CheckIndex(index);
        return index < 32 ? (_bits & (1u << index)) != 0 : (_moreBits![(index >> 5) - 1] & (1u << (index & 31))) != 0;
    }

    protected void SetField(int index)
    {
        CheckIndex(index);
        if (index < 32) _bits |= 1u << index;
        else _moreBits![(index >> 5) - 1] |= 1u << (index & 31);
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_maxFieldCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The struct has {_maxFieldCount} fields.");
    }
}
