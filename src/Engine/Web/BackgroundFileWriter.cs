using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// Writes a file in order on the thread pool, so a slow disk never holds up a frame. <see cref="Append"/>
/// copies the bytes and returns at once; <see cref="IsFull"/> tells a receiver to hold further data;
/// <see cref="Drain"/>, <see cref="SetLength"/> and <see cref="Dispose"/> wait for what is queued, while
/// <see cref="CloseAsync"/> closes the file without waiting on the caller's thread. The first write error
/// is kept and thrown by the next call, so nothing is lost silently. Writes stay in order: after a kill the
/// file holds a prefix of what was appended, never a hole. A hash, when given, sees every byte written.
/// </summary>
public sealed class BackgroundFileWriter : IDisposable
{
    public const long DefaultMaxPendingBytes = 32L * 1024 * 1024;

    private readonly long _maxPending;
    private readonly IncrementalHash? _hash;
    private readonly ConcurrentQueue<Item> _queue = new();
    private readonly object _gate = new();
    private FileStream? _stream;
    private TaskCompletionSource? _idle;
    private bool _writing;
    private long _pending;
    private Exception? _error;
    private bool _disposed;

    public BackgroundFileWriter(FileStream stream, long maxPendingBytes = DefaultMaxPendingBytes, IncrementalHash? hash = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPendingBytes);
        _stream = stream;
        _maxPending = maxPendingBytes;
        _hash = hash;
    }

    /// <summary>Opens the file on the thread pool, before the first write: <paramref name="open"/> may read or cut what is there.</summary>
    public BackgroundFileWriter(Func<FileStream> open, long maxPendingBytes = DefaultMaxPendingBytes, IncrementalHash? hash = null)
    {
        ArgumentNullException.ThrowIfNull(open);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPendingBytes);
        _maxPending = maxPendingBytes;
        _hash = hash;
        Queue(new Item(null, 0, () => _stream = open()));
    }

    /// <summary>Bytes appended but not yet written.</summary>
    public long PendingBytes => Interlocked.Read(ref _pending);

    public bool IsFull => PendingBytes >= _maxPending;

    public bool IsIdle
    {
        get
        {
            lock (_gate) return !_writing;
        }
    }

    /// <summary>The first write error, if any.</summary>
    public Exception? Error => Volatile.Read(ref _error);

    public void Append(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        Append(data.AsSpan(offset, count));
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfFailed();
        if (data.IsEmpty) return;
        var copy = TransferBuffers.Rent(data.Length);
        data.CopyTo(copy);
        Interlocked.Add(ref _pending, data.Length);
        Queue(new Item(copy, data.Length, null));
    }

    /// <summary>
    /// For a caller off the main thread, which may wait: writes the bytes on the caller's thread once what was
    /// queued before is written, so no copy of them is kept. Throws the first write error.
    /// </summary>
    public async ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken token = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        while (true)
        {
            Task idle;
            lock (_gate)
            {
                if (!_writing)
                {
                    // Held like the pool's writer, so that Drain and IsIdle count this write too.
                    _writing = true;
                    break;
                }
                idle = (_idle ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            }
            await idle.WaitAsync(token).ConfigureAwait(false);
        }
        try
        {
            ThrowIfFailed();
            if (data.IsEmpty) return;
            try
            {
                Stream.Write(data.Span);
                _hash?.AppendData(data.Span);
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref _error, ex, null);
                throw new IOException("Writing the file failed: " + ex.Message, ex);
            }
        }
        finally
        {
            Release();
        }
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
        var stream = Stream;
        stream.SetLength(length);
        stream.Position = length;
    }

    public void Flush()
    {
        Drain();
        Stream.Flush();
    }

    /// <summary>Writes what is queued, then closes the file. Throws the first write error after closing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Drain();
            _stream?.Flush();
        }
        finally
        {
            _stream?.Dispose();
        }
    }

    /// <summary>
    /// Closes the file once what is queued is written, on the thread pool (making it last on disk is the
    /// durable move's job). Gives the first error, or null.
    /// </summary>
    public Task<Exception?> CloseAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _disposed = true;
        var done = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue(new Item(null, 0, () =>
        {
            try
            {
                if (Volatile.Read(ref _error) is null) _stream?.Flush();
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref _error, ex, null);
            }
            try
            {
                _stream?.Dispose();
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref _error, ex, null);
            }
            done.SetResult(Volatile.Read(ref _error));
        }));
        return done.Task;
    }

    private FileStream Stream => _stream ?? throw new IOException("The file was not opened.", _error);

    private void Queue(Item item)
    {
        _queue.Enqueue(item);
        lock (_gate)
        {
            if (_writing) return;
            _writing = true;
        }
        _ = Task.Run(WriteQueued);
    }

    private void WriteQueued()
    {
        while (true)
        {
            while (_queue.TryDequeue(out var item))
            {
                if (item.Work is { } work)
                {
                    try
                    {
                        work();
                    }
                    catch (Exception ex)
                    {
                        Interlocked.CompareExchange(ref _error, ex, null);
                    }
                    continue;
                }
                try
                {
                    if (Volatile.Read(ref _error) is null)
                    {
                        Stream.Write(item.Buffer!, 0, item.Length);
                        _hash?.AppendData(item.Buffer!, 0, item.Length);
                    }
                }
                catch (Exception ex)
                {
                    Interlocked.CompareExchange(ref _error, ex, null);
                }
                finally
                {
                    TransferBuffers.Return(item.Buffer!);
                    Interlocked.Add(ref _pending, -item.Length);
                }
            }
            if (Release(poolWriter: true)) return;
        }
    }

    /// <summary>Ends a turn at the file. With more queued, the pool's writer goes on (false: the caller is it).</summary>
    private bool Release(bool poolWriter = false)
    {
        TaskCompletionSource? idle;
        lock (_gate)
        {
            if (!_queue.IsEmpty)
            {
                if (poolWriter) return false;
                // Queued while a direct write held the file: the pool writes it.
                _ = Task.Run(WriteQueued);
                return true;
            }
            _writing = false;
            Monitor.PulseAll(_gate);
            idle = _idle;
            _idle = null;
        }
        idle?.TrySetResult();
        return true;
    }

    private void ThrowIfFailed()
    {
        if (Volatile.Read(ref _error) is { } e) throw new IOException("Writing the file failed: " + e.Message, e);
    }

    private readonly record struct Item(byte[]? Buffer, int Length, Action? Work);
}
