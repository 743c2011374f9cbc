using System.Buffers;
using System.Security.Cryptography;
using Engine;

namespace Packages;

/// <summary>
/// Writes one download to its partial file and hashes it, off the main thread and in arrival order: the file
/// is opened (its kept part hashed) on the pool, then the transfer's reading side writes each read straight
/// into it, so the bytes never visit the main thread and none wait in memory but the read buffer.
/// </summary>
internal sealed class FileSink
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly BackgroundFileWriter _writer;
    private long _written;

    /// <summary>Opens the partial file: kept up to <paramref name="keep"/> bytes (which are hashed first), or emptied.</summary>
    public FileSink(string path, long keep)
    {
        Path = path;
        Start = keep;
        _writer = new BackgroundFileWriter(() => Open(path, keep, _hash), hash: _hash);
    }

    public string Path { get; }

    /// <summary>Bytes already in the file before this transfer.</summary>
    public long Start { get; }

    /// <summary>Bytes this transfer has written so far.</summary>
    public long Written => Interlocked.Read(ref _written);

    public long Length => Start + Written;

    private static FileStream Open(string path, long keep, IncrementalHash hash)
    {
        // Unbuffered: every write is a whole socket read already, and a buffer per file would be garbage per file.
        var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0);
        try
        {
            if (keep > 0)
            {
                var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
                try
                {
                    long left = keep;
                    while (left > 0)
                    {
                        var n = fs.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                        if (n == 0) throw new IOException($"The partial file '{path}' is shorter than expected.");
                        hash.AppendData(buffer, 0, n);
                        left -= n;
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            // Cutting a file to the length it has already would make some file systems flush it at close.
            if (fs.Length != keep) fs.SetLength(keep);
            fs.Position = keep;
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>Writes and hashes the bytes on the caller's thread (the transfer's reading side); false when writing has failed (<see cref="CloseAsync"/> says why).</summary>
    public async ValueTask<bool> AppendAsync(ReadOnlyMemory<byte> data, CancellationToken token)
    {
        try
        {
            await _writer.WriteAsync(data, token).ConfigureAwait(false);
        }
        catch (IOException)
        {
            return false;
        }
        Interlocked.Add(ref _written, data.Length);
        return true;
    }

    /// <summary>Waits for every queued write off the calling thread, closes the file and gives its SHA-256, or null with the error when writing failed.</summary>
    public async Task<(string? Sha256, Exception? Error)> CloseAsync()
    {
        var error = await _writer.CloseAsync().ConfigureAwait(false);
        var sha = error is null ? Convert.ToHexStringLower(_hash.GetHashAndReset()) : null;
        _hash.Dispose();
        return (sha, error);
    }
}
