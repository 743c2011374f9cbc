using Engine;

namespace Packages;

/// <summary>
/// Downloads the files of the package's manifest that neither the packaged files nor the cache hold
/// intact, a number at once, each retried. It is an operation: done when every file is in the cache
/// (succeeded) or when one has failed for good (failed, the others stopped and their partial files kept
/// for the next attempt). Its four notice slots are called on the main thread.
/// </summary>
public sealed class ResourceDownloader : PackageOperation
{
    private readonly ResourcePackage _package;
    private readonly PackageCache? _cache;
    private readonly IRemoteAddressService? _remote;
    private readonly IReadOnlyList<ManifestFile> _files;
    private readonly int _maxConcurrent;
    private readonly int _retries;
    private readonly int _timeout;
    // Files whose transfer is running, files being checked or waiting for a retry, and retries waiting for a free connection.
    private readonly List<FileDownload> _active = new();
    private readonly List<FileDownload> _checking = new();
    private readonly Queue<FileDownload> _waitingRetry = new();
    private readonly Action _frameHook;
    private int _next;
    private readonly Dictionary<string, long> _kept = new(StringComparer.Ordinal);
    private long _finishedBytes;
    private bool _started;
    private bool _ended;
    private bool _dirty;
    private long _reported;
    private FileStream? _lock;

    internal ResourceDownloader(ResourcePackage package, PackageCache? cache, IRemoteAddressService? remote, IReadOnlyList<ManifestFile> files, int maxConcurrent, int retries, int timeout)
    {
        _package = package;
        _cache = cache;
        _remote = remote;
        _files = files;
        _maxConcurrent = Math.Max(1, maxConcurrent);
        _retries = Math.Max(0, retries);
        _timeout = Math.Max(0, timeout);
        // What a killed or failed download left of a file counts neither in the total nor as progress: the
        // player is asked for what remains, and the bar runs from 0 to 1 over it. The sizes are of one
        // manifest, whose sizes add up within the 64-bit range (checked when it was read).
        var partials = files.Count == 0 || cache is null ? new Dictionary<string, long>() : cache.PartialLengths();
        foreach (var f in files)
        {
            // One longer than the file is started over.
            var kept = partials.TryGetValue(f.Name, out var length) && length <= f.Size ? length : 0;
            _kept[f.Name] = kept;
            ByteTotal += f.Size - kept;
        }
        _frameHook = OnFrame;
    }

    public string PackageName => _package.PackageName;

    /// <summary>The number of files to download.</summary>
    public int FileCount => _files.Count;

    /// <summary>The bytes still to fetch: the files' sizes less what their partial files already hold.</summary>
    public long ByteTotal { get; }

    public int FilesDone { get; private set; }

    /// <summary>The bytes fetched of <see cref="ByteTotal"/>; a file started over counts again once it is past what it had kept.</summary>
    public long BytesDone => _finishedBytes + _active.Sum(Fetched) + _checking.Sum(Fetched);

    public IReadOnlyList<string> FileNames => _files.Select(f => f.Name).ToArray();

    public Action<DownloadErrorNotice>? OnError { get; set; }

    public Action<DownloadProgressNotice>? OnProgress { get; set; }

    public Action<DownloadFinishNotice>? OnFinish { get; set; }

    public Action<DownloadFileBeginNotice>? OnFileBegin { get; set; }

    /// <summary>Starts fetching; nothing is fetched before. A second call does nothing.</summary>
    public void BeginDownload()
    {
        if (_started) return;
        _started = true;
        if (_files.Count == 0)
        {
            End(null);
            return;
        }
        try
        {
            _lock = _cache!.AcquireLock();
        }
        catch (IOException ex)
        {
            End($"Package '{PackageName}' cannot download: {ex.Message}");
            return;
        }
        FrameLoop.AddHook(FramePhase.Queue, _frameHook);
        Fill();
    }

    /// <summary>Stops every transfer; the partial files stay for a later download.</summary>
    public void Cancel()
    {
        if (!_started || _ended) return;
        End($"The download of package '{PackageName}' was cancelled.");
    }

    /// <summary>A file's transfer has ended (its check may still run): its connection goes to the next file.</summary>
    internal void TransferEnded(FileDownload file)
    {
        if (_ended) return;
        if (_active.Remove(file)) _checking.Add(file);
        Fill();
    }

    internal void RetryLater(FileDownload file)
    {
        if (_ended) return;
        _checking.Remove(file);
        _active.Remove(file);
        _waitingRetry.Enqueue(file);
        Fill();
    }

    internal void FileDone(FileDownload file)
    {
        if (_ended) return;
        _active.Remove(file);
        _checking.Remove(file);
        _finishedBytes += file.File.Size - _kept[file.File.Name];
        FilesDone++;
        _package.MarkVerified(file.File.Name);
        _dirty = true;
        if (FilesDone == _files.Count)
        {
            End(null);
            return;
        }
        Fill();
    }

    internal void FileFailed(FileDownload file, string error)
    {
        if (_ended) return;
        _active.Remove(file);
        _checking.Remove(file);
        Notify(OnError, new DownloadErrorNotice(PackageName, file.File.Name, error));
        End(error);
    }

    private void Fill()
    {
        while (!_ended && _active.Count < _maxConcurrent && _waitingRetry.Count > 0)
        {
            var r = _waitingRetry.Dequeue();
            _active.Add(r);
            r.Retry();
        }
        while (!_ended && _active.Count < _maxConcurrent && _next < _files.Count)
        {
            var f = _files[_next++];
            var d = new FileDownload(this, f, _cache!, _remote!, 1 + _retries, _timeout);
            _active.Add(d);
            Notify(OnFileBegin, new DownloadFileBeginNotice(PackageName, f.Name, f.Size));
            if (_ended) return;
            d.Start();
        }
    }

    private long Fetched(FileDownload d) => Math.Max(0, d.Received - _kept[d.File.Name]);

    // The bytes arrive off the main thread: a frame reports progress when the count has moved.
    private void OnFrame()
    {
        if (_ended) return;
        var done = BytesDone;
        if (!_dirty && done == _reported) return;
        _dirty = false;
        SendProgress();
    }

    private void SendProgress()
    {
        var done = BytesDone;
        _reported = done;
        var progress = ByteTotal == 0 ? 1f : (float)((double)done / ByteTotal);
        Notify(OnProgress, new DownloadProgressNotice(PackageName, progress, FilesDone, FileCount, done, ByteTotal));
    }

    private void End(string? error)
    {
        if (_ended) return;
        _ended = true;
        FrameLoop.RemoveHook(FramePhase.Queue, _frameHook);
        foreach (var a in _active.Concat(_checking).Concat(_waitingRetry).ToArray()) a.Stop();
        _active.Clear();
        _checking.Clear();
        _waitingRetry.Clear();
        _package.Forget(this);
        if (_cache is not null && _lock is not null)
        {
            try
            {
                _cache.SaveIndex();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                PackageSystem.Log(LogType.Warning, $"The index of the package cache '{_cache.Folder}' could not be saved: {ex.Message}");
            }
        }
        _lock?.Dispose();
        _lock = null;
        if (error is null) SendProgress();
        Notify(OnFinish, new DownloadFinishNotice(PackageName, error is null));
        if (error is null) Succeed();
        else Fail(error);
    }

    private static void Notify<T>(Action<T>? slot, T notice)
    {
        if (slot is null) return;
        try
        {
            slot(notice);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
