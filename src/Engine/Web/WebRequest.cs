using System.Net.Http;

namespace Engine;

/// <summary>
/// One HTTP request. Made and used on the main thread; the transfer runs on the shared client off the
/// main thread, and every notice (reply headers, content length, body chunks, completion) reaches the
/// receiver on the main thread, in order, several per frame.
/// </summary>
public sealed class WebRequest : IDisposable
{
    static WebRequest() => World.RegisterState(CancelAll);

    private static readonly HashSet<WebRequest> Running = new();

    private readonly HttpMethod _method;
    private readonly Uri _uri;
    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private BodyReceiver? _receiver;
    private int _timeoutSeconds;
    private int _stallTimeoutSeconds;
    private WebTransfer? _transfer;
    private WebRequestOperation? _operation;
    private Dictionary<string, string>? _responseHeaders;
    private ulong? _contentLength;
    private byte[]? _delivery;
    private string? _statusLine;
    private bool _disposed;

    private WebRequest(string url, HttpMethod method)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{url}' is not an http or https address.", nameof(url));
        Url = url;
        _uri = uri;
        _method = method;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get);

    public static WebRequest Head(string url) => new(url, HttpMethod.Head);

    public string Url { get; }

    public string Method => _method.Method;

    /// <summary>Whole-request time-out in seconds; 0 waits as long as it takes. A time-out ends as a connection error.</summary>
    public int TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _timeoutSeconds = value;
        }
    }

    /// <summary>
    /// Seconds the server may stay silent (no reply, no body byte) before the request ends as a time-out; 0: no
    /// limit. A reply that keeps sending is never cut by it, and time spent waiting for the receiver is not counted.
    /// </summary>
    public int StallTimeoutSeconds
    {
        get => _stallTimeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _stallTimeoutSeconds = value;
        }
    }

    public BodyReceiver? Receiver
    {
        get => _receiver;
        set
        {
            ThrowIfSent();
            _receiver = value;
        }
    }

    /// <summary>When true (the default), disposing the request disposes its receiver too.</summary>
    public bool DisposeReceiverWithRequest { get; set; } = true;

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>What went wrong, or null. A reply with an error status gives its status line.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply's status code; 0 until the reply headers have arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes delivered so far.</summary>
    public ulong DownloadedBytes { get; private set; }

    public float DownloadProgress => IsDone ? 1f : _contentLength is > 0 ? (float)DownloadedBytes / _contentLength.Value : 0f;

    public bool IsSent => _operation is not null;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        using (var probe = new HttpRequestMessage())
        {
            if (!probe.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"'{name}' cannot be set as a request header.", nameof(name));
        }
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in _requestHeaders)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    /// <summary>A reply header as the server sent it (several values joined by ", "), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the transfer. The operation is done once the request is.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("A request can be sent only once.");
        _operation = new WebRequestOperation(this);
        var message = new HttpRequestMessage(_method, _uri);
        foreach (var h in _requestHeaders) message.Headers.TryAddWithoutValidation(h.Key, h.Value);
        Running.Add(this);
        EnsureEndOfFrameDelivery();
        _transfer = new WebTransfer(this, message, _receiver?.ChunkSize ?? BodyReceiver.DefaultChunkSize, _timeoutSeconds, _receiver as BackgroundReceiver, _stallTimeoutSeconds);
        _transfer.Start();
        return _operation;
    }

    /// <summary>Stops a transfer in progress; it ends as a connection error and no further notice arrives.</summary>
    public void Abort()
    {
        if (_operation is null || IsDone) return;
        Finish(WebRequestResult.ConnectionError, "Request aborted");
    }

    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        if (DisposeReceiverWithRequest) _receiver?.Dispose();
    }

    /// <summary>Whether the receiver can take the next notice now; held notices wait for a later frame.</summary>
    internal bool CanDeliver(bool completion) =>
        _receiver is null || _receiver.IsDisposed || (completion ? _receiver.QuerySettled : _receiver.QueryReadyForData);

    internal void OnHeaders(long code, string statusLine, Dictionary<string, string> headers, ulong? contentLength)
    {
        ResponseCode = code;
        _statusLine = statusLine;
        _responseHeaders = headers;
        _contentLength = contentLength;
        if (contentLength is not { } length || _receiver is null || _method == HttpMethod.Head) return;
        if (!EnsureReceiver()) return;
        try
        {
            _receiver.NotifyContentLength(length);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            Stop("The body receiver failed: " + ex.Message);
        }
    }

    /// <summary>The most bytes one data notice may carry: the receiver's own buffer, else the transfer's block.</summary>
    internal int ChunkCapacity(int blockSize) => _receiver?.Buffer?.Length ?? blockSize;

    /// <summary>One chunk from the transfer: bytes of a pooled block that the transfer takes back after the call.</summary>
    internal void OnChunk(byte[] block, int offset, int length)
    {
        DownloadedBytes += (ulong)length;
        if (_receiver is null) return;
        if (!EnsureReceiver()) return;
        // The receiver sees its own buffer (or the request's, from the pool), never the shared block.
        var target = _receiver.Buffer ?? DeliveryBuffer(length);
        System.Buffer.BlockCopy(block, offset, target, 0, length);
        bool accepted;
        try
        {
            accepted = _receiver.NotifyData(target, length);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            Stop("The body receiver failed: " + ex.Message);
            return;
        }
        if (!accepted) Stop("The body receiver refused the data.");
    }

    /// <summary>A background receiver took the body: only the count reaches the main thread.</summary>
    internal void OnBackgroundProgress(ulong total) => DownloadedBytes = total;

    private byte[] DeliveryBuffer(int length)
    {
        if (_delivery is { } d && d.Length >= length) return d;
        if (_delivery is not null) TransferBuffers.Return(_delivery);
        return _delivery = TransferBuffers.Rent(Math.Max(length, DeliveryMinimum));
    }

    // Most reads are far smaller than a block; a larger chunk rents a larger buffer.
    private const int DeliveryMinimum = 64 * 1024;

    internal void OnComplete()
    {
        if (_receiver is not null && EnsureReceiver())
        {
            // The body is whole by now: an error in the receiver's own completion is its business, not the transfer's.
            try
            {
                _receiver.NotifyComplete();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        if (IsDone) return;
        if (ResponseCode >= 400) Finish(WebRequestResult.ProtocolError, _statusLine);
        else Finish(WebRequestResult.Success, null);
    }

    internal void OnFailed(WebRequestResult result, string error)
    {
        if (ResponseCode >= 400 && result != WebRequestResult.ConnectionError) Finish(WebRequestResult.ProtocolError, _statusLine);
        else Finish(result, error);
    }

    private bool EnsureReceiver()
    {
        if (!_receiver!.IsDisposed) return true;
        Stop("The body receiver was released during the transfer.");
        return false;
    }

    // The receiver stopped the transfer: an error status still counts as a protocol error with its code.
    private void Stop(string reason)
    {
        if (ResponseCode >= 400) Finish(WebRequestResult.ProtocolError, _statusLine);
        else Finish(WebRequestResult.DataProcessingError, reason);
    }

    private void Finish(WebRequestResult result, string? error)
    {
        if (IsDone) return;
        Result = result;
        Error = error;
        IsDone = true;
        Running.Remove(this);
        _transfer?.Cancel();
        if (_delivery is not null)
        {
            TransferBuffers.Return(_delivery);
            _delivery = null;
        }
        _operation!.Complete();
    }

    private void ThrowIfSent()
    {
        if (_operation is not null) throw new InvalidOperationException("The request has been sent already.");
    }

    /// <summary>Stops every transfer of the old world without notices.</summary>
    internal static void CancelAll()
    {
        foreach (var r in Running) r._transfer?.Cancel();
        Running.Clear();
        _endOfFrameHooked = false;
    }

    private static readonly List<WebRequest> PumpBuffer = new();
    private static bool _endOfFrameHooked;

    // Notices are delivered at the start of a frame and once more after rendering: what arrived during the
    // frame reaches the receiver before the idle time between frames, so file writes overlap with it.
    private static void EnsureEndOfFrameDelivery()
    {
        if (_endOfFrameHooked) return;
        _endOfFrameHooked = true;
        FrameLoop.AddHook(FramePhase.EndOfFrame, DeliverAtEndOfFrame);
    }

    private static void DeliverAtEndOfFrame()
    {
        PumpBuffer.Clear();
        PumpBuffer.AddRange(Running);
        foreach (var r in PumpBuffer) r._transfer?.PumpIfPending();
        PumpBuffer.Clear();
    }
}

/// <summary>The operation of a sent request; a routine that yields it resumes once the request is done.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override float Progress
    {
        get => IsDone ? 1f : Request.DownloadProgress;
    }

    internal void Complete() => Finish();
}
