/*
 * Reads the index of a bundle that is held whole in memory. Parse checks the header, then walks
 * the records one after another with a running position, testing that enough bytes are left before
 * each read. The entries it returns hold an offset and length into the same array, so the caller
 * needs that array to reach the asset data. Bad input gives null and a reason in the out parameter
 * instead of an exception. BundleWriter produces the same layout.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>What an asset of a bundle is: a text asset (raw bytes) or an object template (JSON).</summary>
public enum BundleAssetKind : byte
{
    Text = 1,
    Template = 2,
}

/// <summary>
/// The bundle file layout, little-endian: "GSBN", format u16 = 1, flags u16 = 0, asset count u32, then
/// per asset: kind u8, name length u16, UTF-8 name, data length u32, data. Nothing follows the last asset.
/// </summary>
internal static class BundleFormat
{
    public const ushort Version = 1;
    public const int HeaderSize = 12;
    public static ReadOnlySpan<byte> Magic => "GSBN"u8;

    internal readonly record struct Entry(string Name, BundleAssetKind Kind, int Offset, int Length);

    public static bool HasMagic(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual(Magic);

    /// <summary>The entries of a plain bundle, or the reason it is none.</summary>
    public static List<Entry>? Parse(byte[] data, out string? problem)
    {
        problem = null;
        if (!HasMagic(data))
        {
            problem = "the bytes are no bundle (unknown header)";
            return null;
        }
        if (data.Length < HeaderSize)
        {
            problem = "the file is truncated (header incomplete)";
            return null;
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        if (version != Version)
        {
            problem = $"bundle format {version} is not supported";
            return null;
        }
        var count = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8));
        // The count comes from the file, so it sets the initial capacity only up to 4096. A header
        // that claims four billion assets allocates little and then ends at the truncation test.
        var entries = new List<Entry>((int)Math.Min(count, 4096));
        var names = new HashSet<string>(StringComparer.Ordinal);
        var pos = HeaderSize;
        for (uint i = 0; i < count; i++)
        {
            if (data.Length - pos < 3)
            {
                problem = $"the file is truncated (asset {i} of {count})";
                return null;
            }
            var kind = (BundleAssetKind)data[pos];
            if (kind is not (BundleAssetKind.Text or BundleAssetKind.Template))
            {
                problem = $"asset {i} has an unknown kind {(byte)kind}";
                return null;
            }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos + 1));
            pos += 3;
            // The extra 4 bytes are the data length field that follows the name, so both reads
            // below stay inside the array.
            if (data.Length - pos < nameLength + 4)
            {
                problem = $"the file is truncated (asset {i} of {count})";
                return null;
            }
            string name;
            try
            {
                name = Strict.GetString(data, pos, nameLength);
            }
            catch (DecoderFallbackException)
            {
                problem = $"asset {i} has a name that is not UTF-8";
                return null;
            }
            pos += nameLength;
            var length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos));
            pos += 4;
            // Compared as ulong before the casts to int below. With 10 bytes left, a stored length
            // of 0xFFFFFFFF is refused here instead of turning into -1.
            if ((ulong)(data.Length - pos) < length)
            {
                problem = $"the file is truncated (data of asset '{name}')";
                return null;
            }
            // Names are compared ordinally, so "a" and "A" are two assets.
            if (name.Length == 0 || !names.Add(name))
            {
                problem = name.Length == 0 ? $"asset {i} has no name" : $"asset '{name}' appears twice";
                return null;
            }
            entries.Add(new Entry(name, kind, pos, (int)length));
            pos += (int)length;
        }
        // With a count of 0 the loop is skipped, and just a file of exactly 12 bytes passes.
        if (pos != data.Length)
        {
            problem = $"{data.Length - pos} bytes follow the last asset";
            return null;
        }
        return entries;
    }

    /// <summary>
    /// Throws on malformed bytes, which Parse turns into a problem text. A lenient decoder would
    /// put replacement characters into the name instead.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
