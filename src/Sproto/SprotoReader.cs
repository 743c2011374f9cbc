using System.Buffers.Binary;

namespace Sproto;

/// <summary>
/// Walks one struct: <see cref="Open"/> reads and checks the header, <see cref="NextTag"/> moves from field
/// to field, and each field's value is read with <see cref="ReadInteger"/> or passed over with <see cref="Skip"/>.
/// A data item left unread is passed over by the next <see cref="NextTag"/>.
/// </summary>
public sealed class SprotoReader
{
    private const int NoField = -1;

    private byte[] _data = [];
    private int _begin;
    private int _fieldCount;
    private int _nextRecord;
    private int _dataPos;
    private long _tag;
    private int _record = NoField;
    private bool _dataPending;

    /// <summary>Bytes walked from the struct's start: the header and every data item passed so far.</summary>
    public int Consumed => _dataPos - _begin;

    public void Open(byte[] data, int offset = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset < 0 || offset > data.Length) throw new ArgumentOutOfRangeException(nameof(offset), offset, $"The offset lies outside the {data.Length} bytes.");
        var available = data.Length - offset;
        if (available < 2) throw new ArgumentOutOfRangeException(nameof(data), available, "The struct is cut off before its field count.");
        var count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset));
        var headerLength = 2 + 2 * count;
        if (available < headerLength) throw new SprotoException($"invalid decode header. readerLength:{available} headerLength:{headerLength}");
        _data = data;
        _begin = offset;
        _fieldCount = count;
        _nextRecord = 0;
        _dataPos = offset + headerLength;
        _tag = -1;
        _record = NoField;
        _dataPending = false;
    }

    /// <summary>The tag of the next field, or -1 after the last header record.</summary>
    public int NextTag()
    {
        if (_dataPending) Skip();
        while (_nextRecord < _fieldCount)
        {
            int r = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_begin + 2 + 2 * _nextRecord++));
            if ((r & 1) != 0)
            {
                _tag += (r + 1) / 2;
                continue;
            }
            _tag++;
            _record = r;
            _dataPending = r == 0;
            // No struct has a field this far out; a saturated tag is simply unknown to every decoder.
            return (int)Math.Min(_tag, int.MaxValue);
        }
        _record = NoField;
        return -1;
    }

    public long ReadInteger()
    {
        if (_record == NoField) throw new InvalidOperationException("There is no current field: call NextTag first.");
        if (_record != 0) return _record / 2 - 1;
        if (!_dataPending) throw new InvalidOperationException("The current field's data has already been read.");
        var rest = _data.Length - _dataPos;
        if (rest < 4) throw new ArgumentOutOfRangeException(nameof(_data), rest, "The data item is cut off before its length.");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(_dataPos));
        if (length is not (4 or 8)) throw new SprotoException($"read invalid integer size ({length})");
        if (rest - 4 < length) throw new ArgumentOutOfRangeException(nameof(_data), rest, $"The data item of {length} bytes is cut off.");
        var body = _data.AsSpan(_dataPos + 4);
        long value = length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(body) : BinaryPrimitives.ReadInt64LittleEndian(body);
        _dataPos += 4 + (int)length;
        _dataPending = false;
        return value;
    }

    /// <summary>Passes over the current field's data; a value held in its header record needs nothing.</summary>
    public void Skip()
    {
        if (!_dataPending) return;
        var rest = _data.Length - _dataPos;
        if (rest < 4) throw new SprotoException("invalid pos.");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(_dataPos));
        if (length > rest - 4) throw new SprotoException("invalid pos.");
        _dataPos += 4 + (int)length;
        _dataPending = false;
    }

    /// <summary>Lets go of the bytes, so a reader kept for later does not hold them.</summary>
    internal void Release()
    {
        _data = [];
        _begin = 0;
        _fieldCount = 0;
        _nextRecord = 0;
        _dataPos = 0;
        _record = NoField;
        _dataPending = false;
    }

    /// <summary>Walks the remaining fields without reading them, so <see cref="Consumed"/> covers the whole struct.</summary>
    public void SkipRest()
    {
        while (NextTag() != -1)
        {
        }
    }
}
