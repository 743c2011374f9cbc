using Engine;

namespace Packages;

/// <summary>
/// One bundle file of a download, attempt by attempt: the main address first, then the fallback and back.
/// An attempt resumes the partial file with a range request; a 200 reply starts it over. The whole file
/// must match the manifest's size and SHA-256 before it is renamed into the cache.
/// </summary>
internal sealed class FileDownload
{
    private readonly ResourceDownloader _owner;
    private readonly PackageCache _cache;
    private readonly IRemoteAddressService _remote;
    private readonly int _maxAttempts;
    private readonly int _timeout;
    private WebRequest? _request;
    // Set on the reading side of the transfer, read on the main thread once the transfer has ended.
    private volatile FileSink? _sink;
    private (string? Sha256, Exception? Error) _written;
    private long _resumeFrom;
    private volatile string? _refusal;
    private volatile bool _discardPartial;
    private volatile bool _stopped;
    private string _url = "";

    public FileDownload(ResourceDownloader owner, ManifestFile file, PackageCache cache, IRemoteAddressService remote, int maxAttempts, int timeout)
    {
        _owner = owner;
        File = file;
        _cache = cache;
        _remote = remote;
        _maxAttempts = Math.Max(1, maxAttempts);
        _timeout = timeout;
    }

    public ManifestFile File { get; }

    public int Attempts { get; private set; }

    /// <summary>Bytes of this file on disk or queued for it, for the progress.</summary>
    public long Received => _sink?.Length ?? _resumeFrom;

    public void Start() => Attempt();

    /// <summary>Starts the next attempt after a failed one; the downloader calls it when a slot is free.</summary>
    public void Retry() => Attempt();

    public void Stop()
    {
        _stopped = true;
        _request?.Abort();
    }

    private void Attempt()
    {
        Attempts++;
        _sink = null;
        _written = default;
        _refusal = null;
        _discardPartial = false;
        var partial = _cache.PartialPathOf(File.Name);
        var info = new FileInfo(partial);
        _resumeFrom = info.Exists ? info.Length : 0;
        if (_resumeFrom > File.Size)
        {
            PackageCache.TryDelete(partial);
            _resumeFrom = 0;
        }
        _url = Attempts % 2 == 1 ? _remote.GetMainUrl(File.Name) : _remote.GetFallbackUrl(File.Name);
        if (_resumeFrom == File.Size && File.Size > 0)
        {
            // Everything is there already (a download killed just before its rename): only verify it.
            _sink = new FileSink(partial, _resumeFrom);
            _owner.TransferEnded(this);
            _ = VerifyWhole();
            return;
        }
        try
        {
            _request = WebRequest.Get(_url);
        }
        catch (ArgumentException ex)
        {
            _owner.TransferEnded(this);
            Failed(ex.Message);
            return;
        }
        if (_resumeFrom > 0) _request.SetRequestHeader("Range", "bytes=" + _resumeFrom + "-");
        // A time without progress: a slow reply that keeps sending is never cut, a silent one is retried.
        _request.StallTimeoutSeconds = Math.Max(0, _timeout);
        _request.Receiver = new Receiver(this);
        var request = _request;
        request.Send().Completed += sent =>
        {
            var result = request.Result;
            var error = request.Error;
            var code = request.ResponseCode;
            request.Dispose();
            if (ReferenceEquals(_request, request)) _request = null;
            if (_stopped) return;
            // The connection is free now: the next file need not wait for this one's check.
            _owner.TransferEnded(this);
            // The reading side has closed the file before the completion came: its digest is ready.
            Judge(result, error, code, _sink, _written.Sha256, _written.Error);
        };
    }

    /// <summary>Reading thread: the reply's status and Content-Range decide whether the partial file is continued or started over.</summary>
    private bool BeginBody(long code, IReadOnlyDictionary<string, string> headers)
    {
        if (_stopped) return false;
        long keep;
        if (code == 206)
        {
            headers.TryGetValue("Content-Range", out var header);
            var parsed = ContentRange.TryParse(header, out var range);
            if (!parsed || range.First != (ulong)_resumeFrom)
            {
                var from = parsed ? range.First.ToString(System.Globalization.CultureInfo.InvariantCulture) : "an unknown place";
                _refusal = $"the server answered with a range from {from} instead of {_resumeFrom}";
                return false;
            }
            keep = _resumeFrom;
        }
        else if (code == 200) keep = 0;
        else
        {
            // Neither the file nor a part of it: the partial file stays as it is for the next attempt.
            if (code < 400) _refusal = $"the server answered HTTP {code} without the file";
            return false;
        }
        _sink = new FileSink(_cache.PartialPathOf(File.Name), keep);
        return true;
    }

    /// <summary>Reading thread: queues the bytes for the file, waiting while its writer is full.</summary>
    private async ValueTask<bool> TakeAsync(ReadOnlyMemory<byte> data, CancellationToken token)
    {
        var sink = _sink!;
        if (_stopped) return false;
        if (sink.Length + data.Length > File.Size)
        {
            _refusal = $"the server sent more than the {File.Size} bytes of the manifest";
            _discardPartial = true;
            return false;
        }
        return await sink.AppendAsync(data, token).ConfigureAwait(false);
    }

    private async ValueTask EndBodyAsync()
    {
        if (_sink is { } sink) _written = await sink.CloseAsync().ConfigureAwait(false);
    }

    /// <summary>A file already whole on disk: hashed off the main thread, then judged like a download.</summary>
    private async Task VerifyWhole()
    {
        var sink = _sink!;
        var written = await sink.CloseAsync().ConfigureAwait(false);
        MainThread.Post(() => Judge(WebRequestResult.Success, null, 206, sink, written.Sha256, written.Error));
    }

    private void Judge(WebRequestResult result, string? error, long code, FileSink? sink, string? sha, Exception? ioError)
    {
        if (_stopped) return;
        var partial = _cache.PartialPathOf(File.Name);
        if (ioError is not null)
        {
            PackageCache.TryDelete(partial);
            Failed($"the file could not be written: {ioError.Message}");
            return;
        }
        if (result != WebRequestResult.Success)
        {
            if (_discardPartial) PackageCache.TryDelete(partial);
            Failed(_refusal ?? (result == WebRequestResult.ProtocolError ? $"HTTP {code} ({error})" : error ?? result.ToString()));
            return;
        }
        var length = sink?.Length ?? 0;
        if (length != File.Size)
        {
            Failed($"the reply ended after {length} of {File.Size} bytes");
            return;
        }
        if (sha != File.Sha256)
        {
            // A damaged file cannot be resumed: the next attempt starts from nothing.
            PackageCache.TryDelete(partial);
            Failed($"its SHA-256 {sha} does not match the manifest's {File.Sha256} (the file on the server is damaged or of another version)");
            return;
        }
        try
        {
            _cache.Commit(File.Name, File.Sha256);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failed($"the verified file could not be moved into the cache: {ex.Message}");
            return;
        }
        _owner.FileDone(this);
    }

    private void Failed(string cause)
    {
        var text = $"Bundle '{File.Name}' of package '{_cache.PackageName}' failed from '{_url}' (attempt {Attempts} of {_maxAttempts}): {cause}.";
        if (_stopped) return;
        if (Attempts < _maxAttempts)
        {
            _owner.RetryLater(this);
            return;
        }
        _owner.FileFailed(this, text);
    }

    private sealed class Receiver(FileDownload owner) : BackgroundReceiver
    {
        protected override bool BeginBody(long responseCode, IReadOnlyDictionary<string, string> headers) => owner.BeginBody(responseCode, headers);

        protected override ValueTask<bool> TakeAsync(ReadOnlyMemory<byte> data, CancellationToken token) => owner.TakeAsync(data, token);

        protected override ValueTask EndBodyAsync(bool complete) => owner.EndBodyAsync();
    }
}
