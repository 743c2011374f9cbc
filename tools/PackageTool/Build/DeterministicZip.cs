using System.IO.Compression;
using Engine;

namespace PackageTool.Build;

/// <summary>
/// Writes a zip whose bytes depend only on its entries: names in ordinal order, one fixed time stamp, fixed
/// compression. An entry that deflate would not make smaller is stored as it is, so the archive is never
/// bigger than its stored form and such entries unpack at copying speed.
/// </summary>
public static class DeterministicZip
{
    private static readonly DateTimeOffset Stamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Each entry is (name in the archive, file to copy in).</summary>
    public static void Write(string zipPath, IEnumerable<(string Name, string SourcePath)> entries)
    {
        var buffer = new byte[1 << 16];
        DurableFile.Write(zipPath, stream =>
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var (name, source) in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                var level = Shrinks(source, buffer) ? CompressionLevel.Fastest : CompressionLevel.NoCompression;
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = Stamp;
                entry.ExternalAttributes = 0;
                using var input = File.OpenRead(source);
                using var output = entry.Open();
                input.CopyTo(output, 1 << 16);
            }
        });
    }

    /// <summary>Whether deflating the file at the archive's level gives fewer bytes than the file has.</summary>
    internal static bool Shrinks(string path, byte[] buffer)
    {
        using var input = File.OpenRead(path);
        var length = input.Length;
        if (length == 0) return false;
        var counter = new CountingStream(stopAt: length);
        try
        {
            using (var deflate = new DeflateStream(counter, CompressionLevel.Fastest, leaveOpen: true))
            {
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0) deflate.Write(buffer, 0, n);
            }
        }
        catch (CountingStream.LimitReached)
        {
            return false;
        }
        return counter.Count < length;
    }

    /// <summary>Counts what is written to it and stops the writer once the count reaches a limit.</summary>
    private sealed class CountingStream(long stopAt) : Stream
    {
        public sealed class LimitReached : Exception;

        public long Count { get; private set; }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Count += buffer.Length;
            if (Count >= stopAt) throw new LimitReached();
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Count;
        public override long Position { get => Count; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
