using System.Buffers;
using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Writes a file in order on the thread pool, so a slow disk never holds up a frame. <see cref="Append"/>
/// copies the bytes and returns at once; <see cref="IsFull"/> tells a receiver to hold further data;
/// <see cref="Drain"/>, <see cref="SetLength"/> and <see cref="Dispose"/> wait for what is queued. The
/// first write error is kept and thrown by the next call, so nothing is lost silently. Writes stay in
/// order: after a kill the file holds a prefix of what was appended, never a hole.
/// </summary>
public sealed class BackgroundFileWriter : IDisposable
{
    public const long DefaultMaxPendingBytes = 32L * 1024 * 1024;

    private readonly FileStream _stream;
    private readonly long _maxPending;
    private readonly ConcurrentQueue<(byte[] Buffer, int Length)> _queue = new();
    private readonly object _gate = new();
    private bool _writing;
    private long _pending;
    private Exception? _error;
    private bool _disposed;

    public BackgroundFileWriter(FileStream stream, long maxPendingBytes = DefaultMaxPendingBytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPendingBytes);
        _stream = stream;
        _maxPending = maxPendingBytes;
    }

    /// <summary>Bytes appended but not yet written.</summary>
    public long PendingBytes => Interlocked.Read(ref _pending);

    public bool IsFull => PendingBytes >= _maxPending;

    public bool IsIdle => PendingBytes == 0;

    /// <summary>The first write error, if any.</summary>
    public Exception? Error => Volatile.Read(ref _error);

    public void Append(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfFailed();
        if (count <= 0) return;
        var copy = ArrayPool<byte>.Shared.Rent(count);
        Buffer.BlockCopy(data, offset, copy, 0, count);
        Interlocked.Add(ref _pending, count);
        _queue.Enqueue((copy, count));
        lock (_gate)
        {
            if (_writing) return;
            _writing = true;
        }
        _ = Task.Run(WriteQueued);
    }

    /// <summary>Waits until everything appended is in the file; throws the first write error.</summary>
    public void Drain()
    {
        lock (_gate)
        {
            while (_writing) Monitor.Wait(_gate);
        }
        ThrowIfFailed();
    }

    public void SetLength(long length)
    {
        Drain();
        _stream.SetLength(length);
        _stream.Position = length;
    }

    public void Flush()
    {
        Drain();
        _stream.Flush();
    }

    /// <summary>Writes what is queued, then closes the file. Throws the first write error after closing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Drain();
            _stream.Flush();
        }
        finally
        {
            _stream.Dispose();
        }
    }

    private void WriteQueued()
    {
        while (true)
        {
            while (_queue.TryDequeue(out var item))
            {
                try
                {
                    if (Volatile.Read(ref _error) is null) _stream.Write(item.Buffer, 0, item.Length);
                }
                catch (Exception ex)
                {
                    Interlocked.CompareExchange(ref _error, ex, null);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(item.Buffer);
                    Interlocked.Add(ref _pending, -item.Length);
                }
            }
            lock (_gate)
            {
                if (!_queue.IsEmpty) continue;
                _writing = false;
                Monitor.PulseAll(_gate);
                return;
            }
        }
    }

    private void ThrowIfFailed()
    {
        if (Volatile.Read(ref _error) is { } e) throw new IOException("Writing the file failed: " + e.Message, e);
    }
}
