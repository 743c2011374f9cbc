using System.Buffers.Binary;

namespace Sproto;

/// <summary>
/// Writes one struct: <see cref="Open"/> reserves the header for every field the struct can have, fields
/// go in increasing tag order, and <see cref="Close"/> writes the record count and moves the data part up
/// against the records actually used.
/// </summary>
public sealed class SprotoWriter
{
    private const int MaxRecord = ushort.MaxValue;
    private const int LargestInRecord = 32766;

    private SprotoOutput? _output;
    private int _start;
    private int _capacity;
    private int _records;
    private int _lastTag;
    private int _dataStart;

    public bool IsOpen => _output is not null;

    public void Open(SprotoOutput output, int maxFieldCount)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFieldCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxFieldCount, MaxRecord);
        _output = output;
        _start = output.Position;
        _capacity = maxFieldCount;
        _records = 0;
        _lastTag = -1;
        output.Reserve(2 + 2 * maxFieldCount);
        _dataStart = output.Position;
    }

    public void WriteInteger(long value, int tag)
    {
        var output = _output ?? throw new InvalidOperationException("The writer is not open.");
        if (tag <= _lastTag) throw new InvalidOperationException($"Tag {tag} does not follow tag {_lastTag}: fields are written in increasing tag order.");
        var gap = (long)tag - _lastTag - 1;
        if (gap > 0)
        {
            var skip = 2 * gap - 1;
            if (skip > MaxRecord) throw new SprotoException("tag is too big.");
            AddRecord((int)skip);
        }
        if (value is >= 0 and <= LargestInRecord)
        {
            AddRecord((int)(2 * (value + 1)));
        }
        else if (value is >= int.MinValue and <= int.MaxValue)
        {
            AddRecord(0);
            var item = output.Reserve(8);
            BinaryPrimitives.WriteUInt32LittleEndian(item, 4);
            BinaryPrimitives.WriteInt32LittleEndian(item[4..], (int)value);
        }
        else
        {
            AddRecord(0);
            var item = output.Reserve(12);
            BinaryPrimitives.WriteUInt32LittleEndian(item, 8);
            BinaryPrimitives.WriteInt64LittleEndian(item[4..], value);
        }
        _lastTag = tag;
    }

    /// <summary>Finishes the struct, leaves the output's position after it and returns its length in bytes.</summary>
    public int Close()
    {
        var output = _output ?? throw new InvalidOperationException("The writer is not open.");
        _output = null;
        BinaryPrimitives.WriteUInt16LittleEndian(output.Slice(_start, 2), (ushort)_records);
        var dataEnd = output.Position;
        var dataLength = dataEnd - _dataStart;
        var headerEnd = _start + 2 + 2 * _records;
        if (headerEnd < _dataStart)
        {
            if (dataLength > 0) output.Slice(_dataStart, dataLength).CopyTo(output.Slice(headerEnd, dataLength));
            var end = headerEnd + dataLength;
            // The unused header space was ours: when nothing follows it, it goes.
            if (output.Length == dataEnd) output.Truncate(end);
            else output.Seek(end);
        }
        return headerEnd + dataLength - _start;
    }

    private void AddRecord(int record)
    {
        if (_records == _capacity) throw new SprotoException($"the struct has room for {_capacity} header records only.");
        BinaryPrimitives.WriteUInt16LittleEndian(_output!.Slice(_start + 2 + 2 * _records, 2), (ushort)record);
        _records++;
    }
}
