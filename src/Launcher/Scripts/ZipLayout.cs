/*
 * Checks a zip archive's structure without decompressing anything. FindDirectory locates the
 * central directory from the end of the file; Check then parses its records, with ReadZip64
 * supplying values too large for 32 bits, and follows each record to its local header to learn
 * where the data starts. Only then can sizes be judged and overlaps found. A failed rule throws
 * the InvalidDataException built by Refused, and the unpack compares the returned list with the
 * zip reader's own, index by index.
 */
using System.Buffers.Binary;

/// <summary>
/// Reads an archive's central directory and each entry's local header, and refuses, before anything is
/// unpacked, an archive whose entries share bytes (one compressed stream under many names) or whose declared
/// sizes cannot come from the bytes it holds.
/// </summary>
internal static class ZipLayout
{
    /// <summary>One entry as its central record declares it, in directory order.</summary>
    internal readonly record struct Entry(string Name, ushort Method, long CompressedSize, long Size, long HeaderOffset, long DataOffset);

    private const uint EndSignature = 0x06054b50;
    private const uint End64LocatorSignature = 0x07064b50;
    private const uint End64Signature = 0x06064b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndLength = 22;
    private const int CentralLength = 46;
    private const int LocalLength = 30;
    private const long MaxDirectoryBytes = 256L << 20;

    /// <summary>The most bytes one compressed byte can stand for: deflate's longest match in two bits, deflate64's in about 18.</summary>
    private static long MaxRatio(ushort method) => method switch
    {
        0 => 1,
        8 => 1032,
        9 => 29128,
        _ => 0,
    };

    /// <summary>
    /// Moves the file's position, so the caller must rewind before reading the archive. The result
    /// keeps directory order, which the caller's comparison by index relies on.
    /// </summary>
    public static IReadOnlyList<Entry> Check(FileStream file)
    {
        var length = file.Length;
        var (count, directoryOffset, directorySize) = FindDirectory(file, length);
        // The size is compared with what remains after the offset, because adding two huge zip64
        // values could overflow and pass.
        if (directoryOffset > length || directorySize > length - directoryOffset)
            throw Refused("its central directory lies outside the file");
        // A record takes at least 46 bytes, so a directory of 100 bytes can announce two entries
        // at most. With the directory's size limit this also keeps the count within int for the
        // list below.
        if (count > directorySize / CentralLength)
            throw Refused($"its central directory cannot hold the {count} entries it announces");

        var directory = new byte[directorySize];
        ReadAt(file, directoryOffset, directory);
        var entries = new List<Entry>((int)count);
        var at = 0;
        for (long i = 0; i < count; i++)
        {
            if (directory.Length - at < CentralLength || U32(directory, at) != CentralSignature)
                throw Refused($"its central record {i} is damaged");
            var method = U16(directory, at + 10);
            long compressed = U32(directory, at + 20);
            long size = U32(directory, at + 24);
            var nameLength = U16(directory, at + 28);
            var extraLength = U16(directory, at + 30);
            var commentLength = U16(directory, at + 32);
            long offset = U32(directory, at + 42);
            // The sum fits in an int: the directory is at most 256 MB and the three lengths are
            // 16-bit.
            var end = at + CentralLength + nameLength + extraLength + commentLength;
            if (end > directory.Length) throw Refused($"its central record {i} runs past the directory");
            var name = System.Text.Encoding.UTF8.GetString(directory, at + CentralLength, nameLength);
            ReadZip64(directory.AsSpan(at + CentralLength + nameLength, extraLength), ref size, ref compressed, ref offset, name);
            // The data offset stays 0 until the second pass has read the local header.
            entries.Add(new Entry(name, method, compressed, size, offset, 0));
            at = end;
        }

        // Each entry's data must lie before the directory, and no two may share a byte.
        var header = new byte[LocalLength];
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // The whole 30-byte header must lie before the directory.
            if (e.HeaderOffset > directoryOffset - LocalLength)
                throw Refused($"the entry '{e.Name}' starts outside the archive's data");
            ReadAt(file, e.HeaderOffset, header);
            if (U32(header, 0) != LocalSignature) throw Refused($"the entry '{e.Name}' has no local header where its record points");
            // The lengths come from the local header, since its extra field may differ from the
            // central one. A header at 0 with a 5-byte name and no extra field puts the data at
            // 35.
            var data = e.HeaderOffset + LocalLength + U16(header, 26) + U16(header, 28);
            // If the name and extra field already reach past the directory, the right side is
            // negative and even an empty entry is refused.
            if (e.CompressedSize > directoryOffset - data)
                throw Refused($"the {e.CompressedSize} compressed bytes of the entry '{e.Name}' do not fit in the archive");
            var ratio = MaxRatio(e.Method);
            if (ratio == 0) throw Refused($"the entry '{e.Name}' uses compression method {e.Method}, which the unpack does not read");
            // Stored data must match exactly; deflated data may grow up to 1032 times, so 10
            // compressed bytes may declare 10320 bytes but not 10321. The product cannot overflow,
            // because the compressed size was bounded by the file just above.
            if (e.Method == 0 ? e.Size != e.CompressedSize : e.Size > e.CompressedSize * ratio)
                throw Refused($"the entry '{e.Name}' declares {e.Size} bytes, which its {e.CompressedSize} compressed bytes cannot hold");
            entries[i] = e with { DataOffset = data };
        }
        // Once sorted by offset, comparing neighbours is enough to prove that no pair overlaps. If
        // one entry's data ends at 135, the next header may start at 135 but not at 134; two
        // records pointing at one header fail here too.
        var byOffset = entries.OrderBy(e => e.HeaderOffset).ToArray();
        for (var i = 1; i < byOffset.Length; i++)
        {
            var before = byOffset[i - 1];
            if (byOffset[i].HeaderOffset < before.DataOffset + before.CompressedSize)
                throw Refused($"the entries '{before.Name}' and '{byOffset[i].Name}' overlap");
        }
        return entries;
    }

    private static (long Count, long Offset, long Size) FindDirectory(FileStream file, long length)
    {
        if (length < EndLength) throw Refused("it is too short to be a zip archive");
        // The end record is 22 bytes plus a comment of at most 65535, so it must start within the
        // last 65557 bytes.
        var tailLength = (int)Math.Min(length, EndLength + ushort.MaxValue);
        var tail = new byte[tailLength];
        ReadAt(file, length - tailLength, tail);
        // Searches backwards, so the last record whose comment fits in the file is used.
        for (var p = tailLength - EndLength; p >= 0; p--)
        {
            if (U32(tail, p) != EndSignature || p + EndLength + U16(tail, p + 20) > tailLength) continue;
            long count = U16(tail, p + 10);
            long size = U32(tail, p + 12);
            long offset = U32(tail, p + 16);
            var endAt = length - tailLength + p;
            // A zip64 locator, if there is one, fills the 20 bytes directly before the end record.
            // When found, its record's 64-bit values replace all three read above.
            if (endAt >= 20)
            {
                var locator = new byte[20];
                ReadAt(file, endAt - 20, locator);
                if (U32(locator, 0) == End64LocatorSignature)
                {
                    var end64At = BinaryPrimitives.ReadInt64LittleEndian(locator.AsSpan(8));
                    // The 56 bytes read must end no later than the end record; the subtraction
                    // avoids overflow.
                    if (end64At < 0 || end64At > endAt - 56) throw Refused("its zip64 end record lies outside the file");
                    var end64 = new byte[56];
                    ReadAt(file, end64At, end64);
                    if (U32(end64, 0) != End64Signature) throw Refused("its zip64 end record is damaged");
                    count = BinaryPrimitives.ReadInt64LittleEndian(end64.AsSpan(32));
                    size = BinaryPrimitives.ReadInt64LittleEndian(end64.AsSpan(40));
                    offset = BinaryPrimitives.ReadInt64LittleEndian(end64.AsSpan(48));
                    if (count < 0 || size < 0 || offset < 0) throw Refused("its zip64 end record is damaged");
                }
            }
            // Far more than any package needs; a directory claimed larger is not read into memory.
            if (size > MaxDirectoryBytes) throw Refused($"its central directory of {size} bytes is too large");
            return (count, offset, size);
        }
        throw Refused("it has no end of central directory record");
    }

    /// <summary>
    /// Replaces saturated values from the extra field with id 1. If it is absent or a field
    /// overruns the data, the values stay as they are and Check judges them as ordinary numbers.
    /// </summary>
    private static void ReadZip64(ReadOnlySpan<byte> extra, ref long size, ref long compressed, ref long offset, string name)
    {
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            var fieldLength = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (fieldLength > extra.Length - 4) return;
            var field = extra.Slice(4, fieldLength);
            if (id == 1)
            {
                // Only the values whose 32-bit field is saturated are present, in this order.
                if (size == uint.MaxValue) size = Next64(ref field, name);
                // With only size and offset saturated, the first 8 bytes are the size and the next
                // 8 the offset; reading in another order would swap them.
                if (compressed == uint.MaxValue) compressed = Next64(ref field, name);
                if (offset == uint.MaxValue) offset = Next64(ref field, name);
                return;
            }
            extra = extra[(4 + fieldLength)..];
        }
    }

    /// <summary>
    /// Takes 8 bytes off the front of the field, so the next call reads the following value.
    /// Negative values are refused, which lets the range checks assume none.
    /// </summary>
    private static long Next64(ref ReadOnlySpan<byte> field, string name)
    {
        if (field.Length < 8) throw Refused($"the zip64 field of the entry '{name}' is cut short");
        var value = BinaryPrimitives.ReadInt64LittleEndian(field);
        if (value < 0) throw Refused($"the zip64 field of the entry '{name}' is out of range");
        field = field[8..];
        return value;
    }

    /// <summary>
    /// Fills the whole buffer or throws if the file ends first; a short read never passes as data.
    /// </summary>
    private static void ReadAt(FileStream file, long offset, byte[] into)
    {
        file.Position = offset;
        file.ReadExactly(into);
    }

    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    /// <summary>
    /// Returns the exception instead of throwing it, so that "throw Refused(...)" ends the path
    /// visibly for the compiler.
    /// </summary>
    private static InvalidDataException Refused(string why) => new($"The archive is refused before anything is unpacked: {why}.");
}
