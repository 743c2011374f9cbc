using System.Collections.Concurrent;
using System.Net.Http;

namespace Engine;

/// <summary>
/// The off-main-thread half of a request. The reply is read into pooled blocks; every read is handed to
/// the main thread at once, as a slice of its block, through one queue per request, so notices keep their
/// order. At most <see cref="WindowBytes"/> may wait for the main thread: when it falls behind (or the
/// receiver says it is busy), reading pauses instead of buffering the body. Each frame delivers what was
/// queued when the frame began, joining neighbouring slices into chunks of up to the receiver's buffer size.
/// </summary>
internal sealed class WebTransfer
{
    // What may wait for the main thread: up to 32 MiB for a lone request (about 2 GB/s at 60 frames a
    // second), shared out when several run, never below 4 MiB each.
    private const long MaxWindow = 32L * 1024 * 1024;
    private const long MinWindow = 4L * 1024 * 1024;
    private const long SharedWindow = 64L * 1024 * 1024;
    // A read straight to a background receiver: a loopback socket seldom gives more at once, and a buffer this
    // size stays off the large-object heap, whose first allocations would cost a full collection.
    private const int BackgroundReadLength = 64 * 1024;
    private static int s_active;

    private readonly WebRequest _request;
    private readonly BackgroundReceiver? _background;
    private readonly HttpRequestMessage _message;
    private readonly int _blockSize;
    private readonly int _timeoutSeconds;
    private readonly int _stallSeconds;
    // Fires when the server sends nothing for the stall time: armed only while the transfer waits for the server.
    private readonly CancellationTokenSource? _stall;
    private readonly ConcurrentQueue<Notice> _queue = new();
    private readonly SemaphoreSlim _windowOpened = new(0);
    // Disposed (with its time-out timer) by the reading side when it ends; the main thread may still ask to cancel.
    private readonly CancellationTokenSource _cts = new();
    private bool _ctsDisposed;
    private readonly Action _pump;
    private long _inFlight;
    private int _readerWaiting;
    private int _scheduled;
    private long _backgroundBytes;
    private int _progressQueued;
    private volatile bool _ended;

    internal WebTransfer(WebRequest request, HttpRequestMessage message, int chunkSize, int timeoutSeconds, BackgroundReceiver? background = null, int stallSeconds = 0)
    {
        _stallSeconds = stallSeconds;
        _stall = stallSeconds > 0 ? new CancellationTokenSource() : null;
        _request = request;
        _background = background;
        _message = message;
        _blockSize = chunkSize;
        _timeoutSeconds = timeoutSeconds;
        _pump = Pump;
    }

    private static long WindowBytes => Math.Clamp(SharedWindow / Math.Max(1, Volatile.Read(ref s_active)), MinWindow, MaxWindow);

    internal void Start()
    {
        Interlocked.Increment(ref s_active);
        if (_timeoutSeconds > 0) _cts.CancelAfter(TimeSpan.FromSeconds(_timeoutSeconds));
        _ = Task.Run(RunAsync);
    }

    /// <summary>Main thread: nothing more is delivered, and the transfer stops reading.</summary>
    internal void Cancel()
    {
        if (_ended) return;
        _ended = true;
        lock (_cts)
        {
            if (!_ctsDisposed) _cts.Cancel();
        }
        Recycle();
    }

    private void Arm() => _stall?.CancelAfter(TimeSpan.FromSeconds(_stallSeconds));

    private void Disarm() => _stall?.CancelAfter(Timeout.InfiniteTimeSpan);

    /// <summary>A read from the server, under the stall time; the transfer's own waits (a busy receiver, a full window) are not counted.</summary>
    private async ValueTask<int> ReadAsync(Stream body, Memory<byte> into, CancellationToken token)
    {
        Arm();
        try
        {
            return await body.ReadAsync(into, token).ConfigureAwait(false);
        }
        finally
        {
            Disarm();
        }
    }

    private async Task RunAsync()
    {
        using var linked = _stall is null ? null : CancellationTokenSource.CreateLinkedTokenSource(_cts.Token, _stall.Token);
        var token = linked?.Token ?? _cts.Token;
        HttpResponseMessage? response = null;
        Block? block = null;
        try
        {
            Arm();
            response = await WebClient.Http.SendAsync(_message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Disarm();
            var head = Notice.Headers(response);
            Enqueue(head);
            if (_message.Method != HttpMethod.Head && _background is not null)
            {
                var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                if (!await ReadInBackground(_background, body, head, token).ConfigureAwait(false))
                {
                    Enqueue(Notice.Failed(WebRequestResult.DataProcessingError, "The body receiver refused the data."));
                    return;
                }
            }
            else if (_message.Method != HttpMethod.Head)
            {
                var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                var position = 0;
                while (true)
                {
                    await WaitForWindow(token).ConfigureAwait(false);
                    if (block is null)
                    {
                        block = new Block(TransferBuffers.Rent(_blockSize));
                        position = 0;
                    }
                    var n = await ReadAsync(body, block.Array.AsMemory(position, _blockSize - position), token).ConfigureAwait(false);
                    if (n == 0) break;
                    block.AddRef();
                    Interlocked.Add(ref _inFlight, n);
                    Enqueue(new Notice(NoticeKind.Chunk, block, position, n));
                    position += n;
                    if (position == _blockSize)
                    {
                        block.Release();
                        block = null;
                    }
                }
            }
            Enqueue(new Notice(NoticeKind.Complete));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Cancelled by the main thread (then nothing more is delivered), by the time-out or by a silent server.
            var silent = _stall is { IsCancellationRequested: true } && !_cts.IsCancellationRequested;
            Enqueue(Notice.Failed(WebRequestResult.ConnectionError, silent
                ? $"Request timeout: nothing arrived for {_stallSeconds} s"
                : "Request timeout"));
        }
        catch (HttpRequestException ex)
        {
            Enqueue(Notice.Failed(WebRequestResult.ConnectionError, Describe(ex)));
        }
        catch (IOException ex)
        {
            Enqueue(Notice.Failed(WebRequestResult.ConnectionError, Describe(ex)));
        }
        catch (Exception ex)
        {
            Enqueue(Notice.Failed(WebRequestResult.DataProcessingError, Describe(ex)));
        }
        finally
        {
            Interlocked.Decrement(ref s_active);
            block?.Release();
            response?.Dispose();
            _message.Dispose();
            lock (_cts)
            {
                _ctsDisposed = true;
                _cts.Dispose();
            }
            _stall?.Dispose();
        }
    }

    /// <summary>The body straight to a background receiver on this thread; the main thread hears of the progress at most once a frame.</summary>
    private async Task<bool> ReadInBackground(BackgroundReceiver receiver, Stream body, Notice head, CancellationToken token)
    {
        if (!receiver.NotifyBegin(head.Code, head.HeaderTable!)) return false;
        var size = Math.Min(_blockSize, BackgroundReadLength);
        var buffer = TransferBuffers.Rent(size);
        var complete = false;
        try
        {
            while (true)
            {
                var n = await ReadAsync(body, buffer.AsMemory(0, size), token).ConfigureAwait(false);
                if (n == 0)
                {
                    complete = true;
                    return true;
                }
                Interlocked.Add(ref _backgroundBytes, n);
                if (!await receiver.NotifyTake(buffer.AsMemory(0, n), token).ConfigureAwait(false)) return false;
                if (Interlocked.Exchange(ref _progressQueued, 1) == 0) Enqueue(new Notice(NoticeKind.Progress));
            }
        }
        finally
        {
            await receiver.NotifyEnd(complete).ConfigureAwait(false);
            TransferBuffers.Return(buffer);
        }
    }

    private async ValueTask WaitForWindow(CancellationToken token)
    {
        while (Volatile.Read(ref _inFlight) >= WindowBytes)
        {
            Volatile.Write(ref _readerWaiting, 1);
            if (Volatile.Read(ref _inFlight) < WindowBytes)
            {
                Volatile.Write(ref _readerWaiting, 0);
                return;
            }
            await _windowOpened.WaitAsync(token).ConfigureAwait(false);
        }
    }

    private static string Describe(Exception ex)
    {
        var text = ex.Message;
        if (ex.InnerException is { } inner && !text.Contains(inner.Message, StringComparison.Ordinal)) text += " (" + inner.Message + ")";
        return text;
    }

    private void Enqueue(Notice notice)
    {
        if (_ended)
        {
            notice.Release();
            return;
        }
        _queue.Enqueue(notice);
        if (Interlocked.Exchange(ref _scheduled, 1) == 0) MainThread.Post(_pump);
    }

    internal void PumpIfPending()
    {
        if (!_ended && !_queue.IsEmpty) Pump();
    }

    /// <summary>Main thread: delivers what was queued when the pump began; later notices wait for the next frame.</summary>
    private void Pump()
    {
        Volatile.Write(ref _scheduled, 0);
        var n = _queue.Count;
        for (var i = 0; i < n && !_ended && _queue.TryPeek(out var next); i++)
        {
            if (next.Kind is NoticeKind.Chunk or NoticeKind.Complete && !_request.CanDeliver(next.Kind == NoticeKind.Complete)
                && !(next.Kind == NoticeKind.Complete && WaitBrieflyForSettle()))
            {
                // The receiver is busy: the rest waits for a later frame, and reading stops once the window is full.
                if (Interlocked.Exchange(ref _scheduled, 1) == 0) MainThread.Post(_pump);
                return;
            }
            _queue.TryDequeue(out var notice);
            switch (notice.Kind)
            {
                case NoticeKind.Headers:
                    _request.OnHeaders(notice.Code, notice.Text!, notice.HeaderTable!, notice.Length);
                    break;
                case NoticeKind.Chunk:
                    i += DeliverChunk(notice, n - i - 1);
                    break;
                case NoticeKind.Progress:
                    Volatile.Write(ref _progressQueued, 0);
                    _request.OnBackgroundProgress((ulong)Interlocked.Read(ref _backgroundBytes));
                    break;
                case NoticeKind.Complete:
                    _ended = true;
                    if (_background is not null) _request.OnBackgroundProgress((ulong)Interlocked.Read(ref _backgroundBytes));
                    _request.OnComplete();
                    break;
                case NoticeKind.Failed:
                    _ended = true;
                    _request.OnFailed(notice.Result, notice.Text!);
                    break;
            }
        }
        if (_ended) Recycle();
    }

    // A receiver that has just been handed the last chunks usually finishes its file writes within a
    // millisecond or two; waiting that long (at most SettleBudget per frame, all requests together) lets the
    // completion land in this frame instead of the next.
    private const double SettleBudget = 0.002;
    private const int SettleSpinLimit = 2000;
    private static int s_settleFrame = -1;
    private static double s_settleSpent;

    // Frame numbers start again in a new world, so the budget of an old frame must not carry over.
    static WebTransfer() => World.RegisterState(static () =>
    {
        s_settleFrame = -1;
        s_settleSpent = 0;
    });

    private bool WaitBrieflyForSettle()
    {
        if (s_settleFrame != GameTime.FrameCount)
        {
            s_settleFrame = GameTime.FrameCount;
            s_settleSpent = 0;
        }
        if (s_settleSpent >= SettleBudget) return false;
        var start = World.Clock.Seconds;
        var spin = new SpinWait();
        for (var spins = 0; !_request.CanDeliver(completion: true); spins++)
        {
            var spent = World.Clock.Seconds - start;
            if (s_settleSpent + spent >= SettleBudget || spins >= SettleSpinLimit)
            {
                s_settleSpent = SettleBudget;
                return false;
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
        s_settleSpent += World.Clock.Seconds - start;
        return true;
    }

    /// <summary>Joins the slice with the queued slices right after it in the same block, then hands the chunk over. Gives the number joined.</summary>
    private int DeliverChunk(Notice first, int more)
    {
        var block = first.Block!;
        var total = first.Count;
        var joined = 0;
        var limit = _request.ChunkCapacity(_blockSize);
        while (joined < more && _queue.TryPeek(out var next) && next.Kind == NoticeKind.Chunk && next.Block == block
               && next.Offset == first.Offset + total && total + next.Count <= limit)
        {
            _queue.TryDequeue(out _);
            total += next.Count;
            joined++;
            block.Release();
        }
        try
        {
            _request.OnChunk(block.Array, first.Offset, total);
        }
        finally
        {
            block.Release();
            var left = Interlocked.Add(ref _inFlight, -total);
            if (left < WindowBytes && Interlocked.Exchange(ref _readerWaiting, 0) == 1) _windowOpened.Release();
        }
        return joined;
    }

    private void Recycle()
    {
        while (_queue.TryDequeue(out var notice)) notice.Release();
    }

    /// <summary>A pooled read buffer shared by the slices read into it; back to the pool when the last one is done.</summary>
    private sealed class Block(byte[] array)
    {
        private int _refs = 1;

        public byte[] Array { get; } = array;

        public void AddRef() => Interlocked.Increment(ref _refs);

        public void Release()
        {
            if (Interlocked.Decrement(ref _refs) == 0) TransferBuffers.Return(Array);
        }
    }

    private enum NoticeKind
    {
        Headers,
        Chunk,
        Progress,
        Complete,
        Failed,
    }

    private readonly struct Notice
    {
        public readonly NoticeKind Kind;
        public readonly Block? Block;
        public readonly int Offset;
        public readonly int Count;
        public readonly long Code;
        public readonly string? Text;
        public readonly Dictionary<string, string>? HeaderTable;
        public readonly ulong? Length;
        public readonly WebRequestResult Result;

        public Notice(NoticeKind kind, Block? block = null, int offset = 0, int count = 0, long code = 0, string? text = null,
            Dictionary<string, string>? headers = null, ulong? length = null, WebRequestResult result = WebRequestResult.InProgress)
        {
            Kind = kind;
            Block = block;
            Offset = offset;
            Count = count;
            Code = code;
            Text = text;
            HeaderTable = headers;
            Length = length;
            Result = result;
        }

        public static Notice Failed(WebRequestResult result, string error) => new(NoticeKind.Failed, text: error, result: result);

        public static Notice Headers(HttpResponseMessage response)
        {
            var table = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.NonValidated) table[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers.NonValidated) table[h.Key] = string.Join(", ", h.Value);
            var code = (int)response.StatusCode;
            var line = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
            // A Content-Length the client cannot read still gets its notice, with 0 for "unknown";
            // the receiver can look at the header's text itself.
            ulong? length = response.Content.Headers.ContentLength is long l and >= 0 ? (ulong)l
                : table.ContainsKey("Content-Length") ? 0UL : null;
            return new Notice(NoticeKind.Headers, code: code, text: line, headers: table, length: length);
        }

        public void Release()
        {
            if (Kind == NoticeKind.Chunk) Block?.Release();
        }
    }
}
