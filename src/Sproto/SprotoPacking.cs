using System.Buffers.Binary;
using System.Numerics;

namespace Sproto;

/// <summary>
/// The zero-packing of the sproto format. Data is taken in groups of 8 bytes, the last one padded with
/// zeros. A group is written as a mask byte (bit i set when byte i is not zero) followed by its non-zero
/// bytes; the mask 0xFF instead starts a raw run: a count byte c, then (c + 1) whole groups as they are.
/// Unpacked data is therefore always a multiple of 8 bytes long.
/// </summary>
public static class SprotoPacking
{
    private const int Group = 8;
    private const int MaxRunGroups = 256;

    /// <summary>The exact length that <see cref="Pack(ReadOnlySpan{byte})"/> gives for <paramref name="data"/>.</summary>
    public static int PackedLength(ReadOnlySpan<byte> data) => PackCore(data, Span<byte>.Empty, measureOnly: true);

    public static byte[] Pack(ReadOnlySpan<byte> data)
    {
        var result = new byte[PackedLength(data)];
        PackCore(data, result, measureOnly: false);
        return result;
    }

    /// <summary>Packs into <paramref name="destination"/> and returns the bytes written.</summary>
    public static int Pack(ReadOnlySpan<byte> data, Span<byte> destination)
    {
        var length = PackedLength(data);
        if (destination.Length < length)
            throw new ArgumentException($"The packed form needs {length} bytes; the destination has {destination.Length}.", nameof(destination));
        return PackCore(data, destination, measureOnly: false);
    }

    /// <summary>The length the packed bytes unpack to; fails when they are cut off.</summary>
    public static int UnpackedLength(ReadOnlySpan<byte> packed)
    {
        long total = 0;
        var pos = 0;
        while (pos < packed.Length)
        {
            var start = pos;
            var mask = packed[pos++];
            int body;
            if (mask == 0xFF)
            {
                if (pos == packed.Length) throw CutOff(start, 1, 0);
                body = (packed[pos++] + 1) * Group;
                total += body;
            }
            else
            {
                body = BitOperations.PopCount(mask);
                total += Group;
            }
            if (packed.Length - pos < body) throw CutOff(start, body, packed.Length - pos);
            pos += body;
            if (total > Array.MaxLength) throw new SprotoException($"packed data unpacks to more than {Array.MaxLength} bytes.");
        }
        return (int)total;
    }

    /// <summary>Unpacks into a new array; with <paramref name="maxLength"/> a longer result fails before anything is made.</summary>
    public static byte[] Unpack(ReadOnlySpan<byte> packed, int maxLength = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        var length = UnpackedLength(packed);
        if (length > maxLength) throw Overlong(length, maxLength);
        var result = new byte[length];
        UnpackCore(packed, result);
        return result;
    }

    /// <summary>Unpacks into <paramref name="destination"/> and returns the bytes written; fails, writing nothing, when they do not fit.</summary>
    public static int Unpack(ReadOnlySpan<byte> packed, Span<byte> destination)
    {
        var length = UnpackedLength(packed);
        if (length > destination.Length) throw Overlong(length, destination.Length);
        UnpackCore(packed, destination);
        return length;
    }

    private static int PackCore(ReadOnlySpan<byte> data, Span<byte> dest, bool measureOnly)
    {
        var groups = (data.Length + Group - 1) / Group;
        var written = 0;
        var g = 0;
        while (g < groups)
        {
            var count = NonZero(data, g);
            if (count == Group)
            {
                // A full group starts a raw run; groups of 6 or 7 non-zero bytes cost about the same raw, so the run takes them too.
                var end = g + 1;
                while (end < groups && end - g < MaxRunGroups && NonZero(data, end) >= 6) end++;
                var runBytes = (end - g) * Group;
                if (!measureOnly)
                {
                    dest[written] = 0xFF;
                    dest[written + 1] = (byte)(end - g - 1);
                    var raw = dest.Slice(written + 2, runBytes);
                    var from = g * Group;
                    var have = Math.Min(runBytes, data.Length - from);
                    data.Slice(from, have).CopyTo(raw);
                    raw[have..].Clear();
                }
                written += 2 + runBytes;
                g = end;
                continue;
            }
            if (!measureOnly)
            {
                var maskAt = written++;
                byte mask = 0;
                var from = g * Group;
                var to = Math.Min(from + Group, data.Length);
                for (var i = from; i < to; i++)
                {
                    var b = data[i];
                    if (b == 0) continue;
                    mask |= (byte)(1 << (i - from));
                    dest[written++] = b;
                }
                dest[maskAt] = mask;
            }
            else
            {
                written += 1 + count;
            }
            g++;
        }
        return written;
    }

    private static int NonZero(ReadOnlySpan<byte> data, int group)
    {
        var from = group * Group;
        if (from + Group <= data.Length)
        {
            // Fold each byte onto its low bit, then count the bytes that had any bit set.
            var v = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(from, Group));
            v |= v >> 4;
            v |= v >> 2;
            v |= v >> 1;
            return BitOperations.PopCount(v & 0x0101010101010101UL);
        }
        var to = Math.Min(from + Group, data.Length);
        var n = 0;
        for (var i = from; i < to; i++)
            if (data[i] != 0) n++;
        return n;
    }

    // The input has been checked by UnpackedLength, and the destination is long enough.
    private static void UnpackCore(ReadOnlySpan<byte> packed, Span<byte> dest)
    {
        var pos = 0;
        var outPos = 0;
        while (pos < packed.Length)
        {
            var mask = packed[pos++];
            if (mask == 0xFF)
            {
                var n = (packed[pos++] + 1) * Group;
                packed.Slice(pos, n).CopyTo(dest[outPos..]);
                pos += n;
                outPos += n;
                continue;
            }
            var group = dest.Slice(outPos, Group);
            for (var i = 0; i < Group; i++)
                group[i] = (mask & (1 << i)) != 0 ? packed[pos++] : (byte)0;
            outPos += Group;
        }
    }

    private static SprotoException CutOff(int groupStart, int needed, int remaining) =>
        new($"packed data is cut off: the group at byte {groupStart} needs {needed} more bytes, {remaining} remain.");

    private static SprotoException Overlong(int length, int max) =>
        new($"packed data unpacks to {length} bytes, more than the {max} allowed.");
}
