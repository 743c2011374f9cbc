using System.Text;

namespace Engine;

/// <summary>
/// Takes the body of a web request as it streams in. Every notice comes on the main thread, in order:
/// the content length (when the reply has one), the chunks, then the completion. A receiver made with a
/// preallocated buffer gets every chunk in that buffer; otherwise each chunk comes in an array that is
/// only valid during the call.
/// </summary>
public abstract class BodyReceiver : IDisposable
{
    /// <summary>Chunk size for receivers without a buffer of their own.</summary>
    internal const int DefaultChunkSize = 256 * 1024;

    private byte[]? _buffer;
    private bool _pooled;

    protected BodyReceiver()
    {
    }

    protected BodyReceiver(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("The buffer cannot be empty.", nameof(preallocatedBuffer));
        _buffer = preallocatedBuffer;
    }

    /// <summary>
    /// A receiver with a preallocated buffer of <paramref name="bufferLength"/> bytes taken from the transfers'
    /// pool, which gets it back when the receiver is released: a receiver per download costs no new buffer.
    /// </summary>
    protected BodyReceiver(int bufferLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bufferLength, TransferBuffers.MaxPooledLength);
        // The pool's buffers come in powers of two: a length between them gets a buffer of its own.
        _pooled = System.Numerics.BitOperations.IsPow2(bufferLength);
        _buffer = _pooled ? TransferBuffers.Rent(bufferLength) : new byte[bufferLength];
    }

    /// <summary>True once the whole body has been taken.</summary>
    public bool IsDone { get; private set; }

    public bool IsDisposed { get; private set; }

    public byte[]? Data => GetData();

    public string? Text => GetText();

    public float Progress => GetProgress();

    internal byte[]? Buffer => _buffer;

    internal int ChunkSize => _buffer?.Length ?? DefaultChunkSize;

    /// <summary>The reply's content length. The base passes it on, cut to 32 bits, to <see cref="ReceiveContentLength"/>.</summary>
    protected virtual void ReceiveContentLengthHeader(ulong contentLength) => ReceiveContentLength(unchecked((int)contentLength));

    protected virtual void ReceiveContentLength(int contentLength)
    {
    }

    /// <summary>One chunk of the body; the first <paramref name="dataLength"/> bytes are valid. False stops the transfer.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The whole body has arrived.</summary>
    protected virtual void CompleteContent()
    {
    }

    /// <summary>False while the receiver cannot take another chunk yet (say, its file writes lag): the client holds it back.</summary>
    protected virtual bool IsReadyForData => true;

    /// <summary>False while the receiver still works through what it took: the completion notice waits for it.</summary>
    protected virtual bool IsSettled => true;

    protected virtual float GetProgress() => 0f;

    protected virtual byte[]? GetData() => null;

    /// <summary>The body as text: UTF-8 of <see cref="GetData"/>.</summary>
    protected virtual string? GetText()
    {
        var data = GetData();
        return data is null ? null : DecodeText(data, data.Length);
    }

    internal static string DecodeText(byte[] data, int length)
    {
        var span = data.AsSpan(0, length);
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    internal bool QueryReadyForData => IsReadyForData;

    internal bool QuerySettled => IsSettled;

    internal void NotifyContentLength(ulong length) => ReceiveContentLengthHeader(length);

    internal bool NotifyData(byte[] data, int length) => ReceiveData(data, length);

    internal void NotifyComplete()
    {
        IsDone = true;
        CompleteContent();
    }

    /// <summary>Releases what the receiver holds for the client. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        try
        {
            Released();
        }
        finally
        {
            // Released, the receiver is never handed another chunk: its pooled buffer can serve the next one.
            if (_pooled && _buffer is not null) TransferBuffers.Return(_buffer);
            _buffer = null;
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>
    /// Runs once, on the thread that releases the receiver (with its request or on its own): the end of its
    /// life, so a receiver that holds a file closes it here rather than in a finaliser that no longer runs.
    /// </summary>
    protected virtual void Released()
    {
    }
}
