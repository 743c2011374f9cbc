/*
 * Collects assets in memory and writes them out in the layout that BundleFormat.Parse reads. Add
 * checks the limits and unique names that the format needs, so WriteTo can cast and write without
 * checking again. ToArray runs WriteTo over a memory stream.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>Builds a plain bundle file from named assets, in the order they are added.</summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, BundleAssetKind Kind, byte[] Data)> _assets = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public int Count => _assets.Count;

    public BundleWriter Add(string name, BundleAssetKind kind, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        if (kind is not (BundleAssetKind.Text or BundleAssetKind.Template)) throw new ArgumentOutOfRangeException(nameof(kind));
        // The limit counts UTF-8 bytes because the length field is a u16: 30000 characters of
        // three bytes each make 90000 and are refused. A name that fails has well over 40
        // characters, so the slice in the message stays in range.
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue) throw new ArgumentException($"Asset name '{name[..40]}...' is too long.", nameof(name));
        // Comes after the other checks, so a refused call does not reserve the name.
        if (!_names.Add(name)) throw new ArgumentException($"Asset '{name}' is already in the bundle.", nameof(name));
        // Keeps the caller's array itself; changes made to it before writing end up in the bundle.
        _assets.Add((name, kind, data));
        return this;
    }

    public BundleWriter AddText(string name, byte[] data) => Add(name, BundleAssetKind.Text, data);

    public BundleWriter AddTemplate(string name, string json) => Add(name, BundleAssetKind.Template, Encoding.UTF8.GetBytes(json));

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>The CRC-32 of the plain bytes, as a loader checks it.</summary>
    public static uint Crc(ReadOnlySpan<byte> plain) => Crc32.HashToUInt32(plain);

    /// <summary>
    /// Writes at the stream's current position and leaves it open. The asset list is not changed,
    /// so it can be written again.
    /// </summary>
    public void WriteTo(Stream output)
    {
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)_assets.Count);
        output.Write(header);
        Span<byte> small = stackalloc byte[4];
        foreach (var (name, kind, data) in _assets)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            output.WriteByte((byte)kind);
            BinaryPrimitives.WriteUInt16LittleEndian(small, (ushort)nameBytes.Length);
            output.Write(small[..2]);
            output.Write(nameBytes);
            BinaryPrimitives.WriteUInt32LittleEndian(small, (uint)data.Length);
            output.Write(small);
            output.Write(data);
        }
    }
}
