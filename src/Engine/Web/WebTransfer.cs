using System.Buffers;
using System.Collections.Concurrent;
using System.Net.Http;

namespace Engine;

/// <summary>
/// The off-main-thread half of a request. It reads the reply into pooled chunks and hands them to the
/// main thread through one queue per request, so notices keep their order. A fixed number of chunks may be
/// in flight: when the main thread falls behind, reading waits (back-pressure) instead of buffering the body.
/// Each frame delivers every chunk that was queued when the frame began.
/// </summary>
internal sealed class WebTransfer
{
    // Bytes that may wait for the main thread per request; with 60 frames a second this allows about 1 GB/s.
    private const int WindowBytes = 16 * 1024 * 1024;

    private readonly WebRequest _request;
    private readonly HttpRequestMessage _message;
    private readonly int _chunkSize;
    private readonly int _timeoutSeconds;
    private readonly ConcurrentQueue<Notice> _queue = new();
    private readonly SemaphoreSlim _credits;
    private readonly CancellationTokenSource _cts = new();
    private readonly Action _pump;
    private int _scheduled;
    private volatile bool _ended;

    internal WebTransfer(WebRequest request, HttpRequestMessage message, int chunkSize, int timeoutSeconds)
    {
        _request = request;
        _message = message;
        _chunkSize = chunkSize;
        _timeoutSeconds = timeoutSeconds;
        var slots = Math.Clamp(WindowBytes / chunkSize, 4, 256);
        _credits = new SemaphoreSlim(slots, slots);
        _pump = Pump;
    }

    internal void Start()
    {
        if (_timeoutSeconds > 0) _cts.CancelAfter(TimeSpan.FromSeconds(_timeoutSeconds));
        _ = Task.Run(RunAsync);
    }

    /// <summary>Main thread: nothing more is delivered, and the transfer stops reading.</summary>
    internal void Cancel()
    {
        if (_ended) return;
        _ended = true;
        try
        {
            _cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        Recycle();
    }

    private async Task RunAsync()
    {
        var token = _cts.Token;
        HttpResponseMessage? response = null;
        try
        {
            response = await WebClient.Http.SendAsync(_message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Enqueue(Notice.Headers(response));
            if (_message.Method != HttpMethod.Head)
            {
                var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                while (true)
                {
                    await _credits.WaitAsync(token).ConfigureAwait(false);
                    var chunk = ArrayPool<byte>.Shared.Rent(_chunkSize);
                    int n;
                    try
                    {
                        n = await body.ReadAsync(chunk.AsMemory(0, _chunkSize), token).ConfigureAwait(false);
                    }
                    catch
                    {
                        ArrayPool<byte>.Shared.Return(chunk);
                        throw;
                    }
                    if (n == 0)
                    {
                        ArrayPool<byte>.Shared.Return(chunk);
                        break;
                    }
                    Enqueue(new Notice(NoticeKind.Chunk, chunk, n));
                }
            }
            Enqueue(new Notice(NoticeKind.Complete));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Cancelled by the main thread (nothing more to say) or by the time-out.
            Enqueue(Notice.Failed(WebRequestResult.ConnectionError, "Request timeout"));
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
            response?.Dispose();
            _message.Dispose();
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

    /// <summary>Main thread: delivers what was queued when the pump began; later notices wait for the next frame.</summary>
    private void Pump()
    {
        Volatile.Write(ref _scheduled, 0);
        var n = _queue.Count;
        for (var i = 0; i < n && !_ended && _queue.TryDequeue(out var notice); i++)
        {
            try
            {
                Deliver(notice);
            }
            finally
            {
                if (notice.Kind == NoticeKind.Chunk)
                {
                    notice.Release();
                    if (!_ended) _credits.Release();
                }
            }
        }
        if (_ended) Recycle();
    }

    private void Deliver(in Notice notice)
    {
        switch (notice.Kind)
        {
            case NoticeKind.Headers:
                _request.OnHeaders(notice.Code, notice.Text!, notice.HeaderTable!, notice.Length);
                break;
            case NoticeKind.Chunk:
                _request.OnChunk(notice.Chunk!, notice.Count);
                break;
            case NoticeKind.Complete:
                _ended = true;
                _request.OnComplete();
                break;
            case NoticeKind.Failed:
                _ended = true;
                _request.OnFailed(notice.Result, notice.Text!);
                break;
        }
    }

    private void Recycle()
    {
        while (_queue.TryDequeue(out var notice)) notice.Release();
    }

    private enum NoticeKind
    {
        Headers,
        Chunk,
        Complete,
        Failed,
    }

    private readonly struct Notice
    {
        public readonly NoticeKind Kind;
        public readonly byte[]? Chunk;
        public readonly int Count;
        public readonly long Code;
        public readonly string? Text;
        public readonly Dictionary<string, string>? HeaderTable;
        public readonly ulong? Length;
        public readonly WebRequestResult Result;

        public Notice(NoticeKind kind, byte[]? chunk = null, int count = 0, long code = 0, string? text = null,
            Dictionary<string, string>? headers = null, ulong? length = null, WebRequestResult result = WebRequestResult.InProgress)
        {
            Kind = kind;
            Chunk = chunk;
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
            if (Kind == NoticeKind.Chunk && Chunk is not null) ArrayPool<byte>.Shared.Return(Chunk);
        }
    }
}
