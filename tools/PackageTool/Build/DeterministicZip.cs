using System.IO.Compression;
using Engine;

namespace PackageTool.Build;

/// <summary>Writes a zip whose bytes depend only on its entries: names in ordinal order, one fixed time stamp, fixed compression.</summary>
public static class DeterministicZip
{
    private static readonly DateTimeOffset Stamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Each entry is (name in the archive, file to copy in).</summary>
    public static void Write(string zipPath, IEnumerable<(string Name, string SourcePath)> entries)
    {
        DurableFile.Write(zipPath, stream =>
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var (name, source) in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Fastest);
                entry.LastWriteTime = Stamp;
                entry.ExternalAttributes = 0;
                using var input = File.OpenRead(source);
                using var output = entry.Open();
                input.CopyTo(output, 1 << 16);
            }
        });
    }
}
