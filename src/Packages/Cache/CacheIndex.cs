using System.Globalization;
using System.Text;
using Engine;

namespace Packages;

/// <summary>
/// What the cache has already verified: per file its size, last write time and SHA-256. A file whose
/// size and time still match is trusted without hashing it again; anything else is hashed once more.
/// It is a local file only: a cache unpacked from an archive has none, so its files are verified first.
/// </summary>
internal sealed class CacheIndex
{
    public const string FileName = ".verified";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public readonly record struct Entry(long Size, long WriteTicks, string Sha256);

    public static CacheIndex Load(string folder)
    {
        var index = new CacheIndex();
        var path = Path.Combine(folder, FileName);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return index;
        }
        foreach (var line in lines)
        {
            // A damaged line only costs a fresh hash of that file.
            var parts = line.Split('\t');
            if (parts.Length != 4 || !PackageFileNames.IsSafeName(parts[0])) continue;
            if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size)) continue;
            if (!long.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks)) continue;
            if (parts[3].Length != 64) continue;
            index._entries[parts[0]] = new Entry(size, ticks, parts[3]);
        }
        return index;
    }

    public bool Matches(string name, FileInfo file, string sha256)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(name, out var e) && e.Size == file.Length
                && e.WriteTicks == file.LastWriteTimeUtc.Ticks && e.Sha256 == sha256;
        }
    }

    public void Set(string name, FileInfo file, string sha256)
    {
        lock (_gate) _entries[name] = new Entry(file.Length, file.LastWriteTimeUtc.Ticks, sha256);
    }

    public void Remove(string name)
    {
        lock (_gate) _entries.Remove(name);
    }

    /// <summary>Keeps only the entries of files that are named.</summary>
    public void RetainOnly(IReadOnlySet<string> names)
    {
        lock (_gate)
        {
            foreach (var k in _entries.Keys.Where(k => !names.Contains(k)).ToList()) _entries.Remove(k);
        }
    }

    public void Save(string folder)
    {
        var sb = new StringBuilder();
        lock (_gate)
        {
            foreach (var (name, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
                sb.Append(name).Append('\t').Append(e.Size.ToString(CultureInfo.InvariantCulture)).Append('\t')
                    .Append(e.WriteTicks.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(e.Sha256).Append('\n');
        }
        DurableFile.Write(Path.Combine(folder, FileName), Encoding.UTF8.GetBytes(sb.ToString()));
    }
}
