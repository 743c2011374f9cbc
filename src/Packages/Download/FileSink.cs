using System.Buffers;
using System.Security.Cryptography;

namespace Packages;

/// <summary>
/// Writes one download to its partial file and hashes it, off the main thread and in arrival order.
/// The main thread only copies each chunk and queues it, so frames stay short however fast the data comes.
/// </summary>
internal sealed class FileSink
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private FileStream? _file;
    private Task _tail;
    private Exception? _error;
    private long _queued;

    /// <summary>Opens the partial file: kept up to <paramref name="keep"/> bytes (which are hashed first), or emptied.</summary>
    public FileSink(string path, long keep)
    {
        Path = path;
        Start = keep;
        _tail = Task.Run(() => Open(keep));
    }

    public string Path { get; }

    /// <summary>Bytes already in the file before this transfer.</summary>
    public long Start { get; }

    /// <summary>Bytes queued by this transfer so far.</summary>
    public long Queued => _queued;

    public long Length => Start + _queued;

    private void Open(long keep)
    {
        var fs = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1 << 16);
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
                        if (n == 0) throw new IOException($"The partial file '{Path}' is shorter than expected.");
                        _hash.AppendData(buffer, 0, n);
                        left -= n;
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            fs.SetLength(keep);
            fs.Position = keep;
            _file = fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>Main thread: queues a copy of the chunk.</summary>
    public void Append(byte[] data, int length)
    {
        if (length <= 0) return;
        var copy = ArrayPool<byte>.Shared.Rent(length);
        Buffer.BlockCopy(data, 0, copy, 0, length);
        _queued += length;
        _tail = _tail.ContinueWith(previous =>
        {
            try
            {
                if (previous.IsFaulted) _error ??= previous.Exception!.GetBaseException();
                if (_error is not null || _file is null) return;
                _file.Write(copy, 0, length);
                _hash.AppendData(copy, 0, length);
            }
            catch (Exception ex)
            {
                _error ??= ex;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(copy);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Waits for every queued write, closes the file and gives its SHA-256 (null with <paramref name="error"/> when writing failed).</summary>
    public async Task<(string? Sha256, Exception? Error)> CloseAsync()
    {
        try
        {
            await _tail.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _error ??= ex;
        }
        try
        {
            if (_file is not null)
            {
                _file.Flush();
                await _file.DisposeAsync().ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            _error ??= ex;
        }
        _file = null;
        var sha = _error is null ? Convert.ToHexStringLower(_hash.GetHashAndReset()) : null;
        _hash.Dispose();
        return (sha, _error);
    }
}
