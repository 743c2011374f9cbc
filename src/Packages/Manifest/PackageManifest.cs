/*
 * Models the list of a package's files and converts it to and from JSON bytes. Parse checks the
 * digest when a version is expected, then reads and checks each field, and hands the entries to
 * the constructor, which sorts them, builds the lookups by name and by address, and adds up the
 * sizes. ToBytes writes the same shape back, and VersionOf derives the version from such bytes, so
 * any change to the written form changes the version. Every refusal of content is thrown as a
 * ManifestException naming the source or the package.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Packages;

/// <summary>One file of a package: its name, size, SHA-256 of the stored bytes, CRC-32 of the plain bundle and the asset addresses it holds.</summary>
public sealed record ManifestFile(string Name, long Size, string Sha256, uint Crc32, IReadOnlyList<string> Assets);

/// <summary>
/// The list of a package's files. Stored as JSON (format 1, the package name, the files in name order);
/// the package version is the first 32 hex digits of the SHA-256 of those exact bytes, so a manifest
/// fetched for a version proves its own integrity.
/// </summary>
public sealed class PackageManifest
{
    public const int Format = 1;
    /// <summary>
    /// Half of the 64 hex digits of a SHA-256, so 128 bits of the digest identify a manifest.
    /// </summary>
    public const int VersionLength = 32;

    private readonly Dictionary<string, ManifestFile> _byName;
    /// <summary>
    /// An address leads to exactly one file; the constructor refuses a second claim, even by the
    /// same file listing it twice.
    /// </summary>
    private readonly Dictionary<string, ManifestFile> _byAddress;

    public PackageManifest(string packageName, IEnumerable<ManifestFile> files)
    {
        PackageName = packageName;
        // Ordinal order does not depend on the culture or on the order the caller gave, so ToBytes
        // puts the same files in the same sequence everywhere. The addresses within a file keep
        // the order given.
        Files = files.OrderBy(f => f.Name, StringComparer.Ordinal).ToArray();
        _byName = new Dictionary<string, ManifestFile>(StringComparer.Ordinal);
        _byAddress = new Dictionary<string, ManifestFile>(StringComparer.Ordinal);
        foreach (var f in Files)
        {
            if (!_byName.TryAdd(f.Name, f)) throw new ManifestException($"Manifest of '{packageName}': file '{f.Name}' is listed twice.");
            // Checked here, so every total and progress of a download can be added up without overflow.
            if (f.Size < 0) throw new ManifestException($"Manifest of '{packageName}': file '{f.Name}' has a negative size.");
            // Compared by subtraction, since TotalSize + f.Size could itself wrap to a negative
            // number and pass. With 10 bytes of room left, a size of 10 is accepted and 11 is
            // refused. The size must already be known not to be negative.
            if (f.Size > long.MaxValue - TotalSize)
                throw new ManifestException($"Manifest of '{packageName}': the sizes of its files add up past {long.MaxValue} bytes.");
            TotalSize += f.Size;
            foreach (var a in f.Assets)
                if (!_byAddress.TryAdd(a, f))
                    throw new ManifestException($"Manifest of '{packageName}': address '{a}' is in both '{_byAddress[a].Name}' and '{f.Name}'.");
        }
    }

    public string PackageName { get; }

    public IReadOnlyList<ManifestFile> Files { get; }

    /// <summary>The sizes of all files together; never past the 64-bit range.</summary>
    public long TotalSize { get; }

    public ManifestFile? FindFile(string name) => _byName.GetValueOrDefault(name);

    public ManifestFile? FindByAddress(string address) => _byAddress.GetValueOrDefault(address);

    /// <summary>
    /// Hashes the bytes as they are, not their parsed content: different indentation or a missing
    /// last newline gives another version.
    /// </summary>
    public static string VersionOf(ReadOnlySpan<byte> manifestBytes) => Convert.ToHexStringLower(SHA256.HashData(manifestBytes))[..VersionLength];

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes its buffered JSON into the stream; the newline added after
        // this block would otherwise land before it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("package", PackageName);
            w.WriteStartArray("files");
            foreach (var f in Files)
            {
                w.WriteStartObject();
                w.WriteString("name", f.Name);
                w.WriteNumber("size", f.Size);
                w.WriteString("sha256", f.Sha256);
                w.WriteNumber("crc32", f.Crc32);
                w.WriteStartArray("assets");
                foreach (var a in f.Assets) w.WriteStringValue(a);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // This newline is part of what VersionOf hashes, so it must be stored and sent along with
        // the JSON.
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Reads a manifest; with <paramref name="expectedVersion"/> it must also be the manifest of that version.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> bytes, string source, string? expectedVersion = null, string? expectedPackage = null)
    {
        // The digest is compared before any parsing, so damaged bytes are reported as damage
        // rather than as whatever JSON error they happen to cause. Without an expected version,
        // only the structure is checked.
        if (expectedVersion is not null)
        {
            var actual = VersionOf(bytes);
            if (!string.Equals(actual, expectedVersion, StringComparison.Ordinal))
                throw new ManifestException($"Manifest '{source}' is damaged or not of version {expectedVersion}: its digest gives {actual}.");
        }
        JsonDocument doc;
        try
        {
            // JsonDocument keeps reading from its memory while it lives, so it cannot be built on
            // a span and gets its own array.
            doc = JsonDocument.Parse(bytes.ToArray());
        }
        catch (JsonException ex)
        {
            // LineNumber counts from zero; adding one gives the line an editor shows.
            throw new ManifestException($"Manifest '{source}' is malformed: not valid JSON (line {ex.LineNumber + 1}).", ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(source, "the top level is not an object");
            var format = Int(root, "format", source, "");
            if (format != Format) throw Bad(source, $"format {format} is not supported");
            var package = Str(root, "package", source, "");
            if (!PackageFileNames.IsSafeToken(package)) throw Bad(source, $"'{package}' is not a package name");
            if (expectedPackage is not null && package != expectedPackage) throw Bad(source, $"it belongs to package '{package}', not '{expectedPackage}'");
            if (!root.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array) throw Bad(source, "'files' is missing or not a list");
            var list = new List<ManifestFile>(files.GetArrayLength());
            var i = 0;
            foreach (var f in files.EnumerateArray())
            {
                // Errors point to the entry by its zero-based index until its name has been read
                // and accepted; after that they quote the name.
                var where = $"file {i++}: ";
                if (f.ValueKind != JsonValueKind.Object) throw Bad(source, where + "not an object");
                var name = Str(f, "name", source, where);
                // A name ending in the partial suffix could be confused with the unfinished
                // download of another file: 'a.bundle.part' is also the partial name of
                // 'a.bundle'.
                if (!PackageFileNames.IsSafeName(name) || name.EndsWith(PackageFileNames.PartialSuffix, StringComparison.Ordinal))
                    throw Bad(source, where + $"'{name}' is not an allowed file name");
                where = $"file '{name}': ";
                var size = Long(f, "size", source, where);
                if (size < 0) throw Bad(source, where + "negative size");
                var sha = Str(f, "sha256", source, where);
                // One fixed spelling, the one Convert.ToHexStringLower produces, lets digests be
                // compared as plain strings.
                if (sha.Length != 64 || !sha.All(char.IsAsciiHexDigitLower)) throw Bad(source, where + "'sha256' is not 64 lower-case hex digits");
                // Read as a long because the upper half of the uint range, 2147483648 to
                // 4294967295, does not fit the int that Int returns; the range check makes the
                // later cast lossless.
                var crcValue = Long(f, "crc32", source, where);
                if (crcValue is < 0 or > uint.MaxValue) throw Bad(source, where + "'crc32' is out of range");
                if (!f.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array) throw Bad(source, where + "'assets' is missing or not a list");
                var addresses = new List<string>(assets.GetArrayLength());
                foreach (var a in assets.EnumerateArray())
                {
                    // Anything but a string becomes "", so the next check refuses wrong kinds and
                    // empty addresses alike.
                    var address = a.ValueKind == JsonValueKind.String ? Text(a, source, where + "an asset address") : "";
                    if (address.Length == 0) throw Bad(source, where + "an asset address is not a text");
                    addresses.Add(address);
                }
                list.Add(new ManifestFile(name, size, sha, (uint)crcValue, addresses));
            }
            try
            {
                // Duplicate names, duplicate addresses and the size total are checked by the
                // constructor; its error is wrapped below so that the message also names the
                // source.
                return new PackageManifest(package, list);
            }
            catch (ManifestException ex)
            {
                throw Bad(source, ex.Message);
            }
        }
    }

    private static ManifestException Bad(string source, string what) => new($"Manifest '{source}' is malformed: {what}.");

    private static string Str(JsonElement e, string key, string source, string where) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? Text(v, source, where + $"'{key}'") : throw Bad(source, where + $"'{key}' is missing or not a text");

    // The reader accepts escapes of lone surrogates and bytes that are no UTF-8; they surface only when the text is read.
    private static string Text(JsonElement v, string source, string what)
    {
        try
        {
            return v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw Bad(source, what + " is not valid text (broken UTF-8 or a lone surrogate)");
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetInt64 throws on an element that is not a number; for
    /// a number such as 1.5 or one past 64 bits it returns false.
    /// </summary>
    private static long Long(JsonElement e, string key, string source, string where) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : throw Bad(source, where + $"'{key}' is missing or not a whole number");

    private static int Int(JsonElement e, string key, string source, string where)
    {
        var n = Long(e, key, source, where);
        return n is >= int.MinValue and <= int.MaxValue ? (int)n : throw Bad(source, where + $"'{key}' is out of range");
    }
}
