using Engine;

/// <summary>
/// Downloads whole files for the game code: one downloader per URL, first in first out, at most
/// <see cref="MaxDownloaderCount"/> at once, polled once per frame. Each body goes to the local path +
/// ".temp" and is moved into place when the reply is complete and successful.
/// </summary>
public partial class NewDownloadManager : GameComponent
{
    public delegate void DownFinishCallback(string localPath);

    public delegate void DownProgressCallback(float progress);

    public delegate void DownLengthCallback(int downedLength, int totalLength);

    public delegate void DownExceptionCallback(string url);

    private static NewDownloadManager? instance;

    static NewDownloadManager() => World.RegisterState(static () => instance = null);

    public int MaxDownloaderCount = 5;

    private Queue<NewDownloader> mWaitingLoader = new();
    private Dictionary<string, NewDownloader> mDownloading = new(StringComparer.Ordinal);
    private LinkedList<NewDownloader> mWorkingLoader = new();
    private Reachability curNetworkReachability = Reachability.NotReachable;
    private readonly List<NewDownloader> mHeldBack = new();
    private bool mInitialised;

    /// <summary>The registered manager; none until one has been made, and none once it is destroyed.</summary>
    public static NewDownloadManager? Instance => instance ? instance : null;

    public int DowningLoaderCount => mWorkingLoader.Count;

    public override void OnCreate()
    {
        if (!instance) instance = this;
        instance.Init();
    }

    public override void OnDestroyed()
    {
        if (instance != this) return;
        // Nothing polls this manager's transfers any more: stop them, so none can race a later manager's.
        Release();
        instance = null;
    }

    public void Download(string url, DownFinishCallback? callback, string? localPath, DownExceptionCallback? exceptionCallback) =>
        Download(url, callback, null, null, exceptionCallback, localPath, null);

    public void Download(string url, DownFinishCallback? callback, DownProgressCallback? progress, DownExceptionCallback? exceptionCallback, string? localPath) =>
        Download(url, callback, null, progress, exceptionCallback, localPath, null);

    public void SafeDownload(string url, string? surl, DownFinishCallback? callback, DownProgressCallback? roteProgress, string? localPath) =>
        Download(url, callback, null, roteProgress, null, localPath, surl);

    public void Download(string url, DownFinishCallback? callback, DownLengthCallback? progress, DownProgressCallback? roteProgress,
        DownExceptionCallback? exceptionCallback, string? localPath, string? surl)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (instance != this) throw new InvalidOperationException("Only the registered download manager downloads; use NewDownloadManager.Instance.");
        if (string.IsNullOrEmpty(localPath)) localPath = url.Substring(url.IndexOf("AssetBundle", StringComparison.Ordinal));
        if (File.Exists(localPath))
        {
            progress?.Invoke(1, 1);
            roteProgress?.Invoke(1.0f);
            callback?.Invoke(localPath);
            return;
        }
        var isNew = false;
        if (!mDownloading.TryGetValue(url, out var loader))
        {
            loader = new NewDownloader(url, surl, localPath) { Forgetting = Forget };
            mDownloading.Add(url, loader);
            isNew = true;
        }
        loader.AddCallBack(callback, progress, roteProgress, exceptionCallback);
        if (isNew) mWaitingLoader.Enqueue(loader);
    }

    /// <summary>Aborts the URL's downloader and forgets it; its temporary file stays and no callback is called.</summary>
    public void StopDownload(string url)
    {
        if (url is null || !mDownloading.TryGetValue(url, out var loader)) return;
        mWorkingLoader.Remove(loader);
        loader.OnDispose();
        mDownloading.Remove(url);
        DropWaiting(loader);
    }

    /// <summary>Aborts and forgets every downloader.</summary>
    public void Release()
    {
        mWorkingLoader.Clear();
        foreach (var loader in mDownloading.Values) loader.OnDispose();
        mDownloading.Clear();
        mWaitingLoader.Clear();
    }

    /// <summary>True while the network is as it was; a change sets the limit to 5 (reachable) or 0 (not reachable).</summary>
    public bool IsNetworkReachability()
    {
        if (App.NetworkReachability == curNetworkReachability) return true;
        curNetworkReachability = App.NetworkReachability;
        var reachable = curNetworkReachability is Reachability.Carrier or Reachability.LocalNetwork;
        MaxDownloaderCount = reachable ? 5 : 0;
        return reachable;
    }

    /// <summary>The per-frame poll: retire what has finished, then start what may start.</summary>
    public override void OnUpdate()
    {
        if (instance != this) return;
        var node = mWorkingLoader.First;
        while (node is not null)
        {
            var loader = node.Value;
            bool finished;
            try
            {
                finished = LoadFinished(loader);
            }
            catch
            {
                // A failure callback threw after its downloader had retired: it must not be polled again.
                if (loader.Retired && node.List == mWorkingLoader) mWorkingLoader.Remove(node);
                throw;
            }
            var next = node.Next;
            if (finished && node.List == mWorkingLoader) mWorkingLoader.Remove(node);
            node = next;
        }
        StartWaiting();
    }

    private void StartWaiting()
    {
        mHeldBack.Clear();
        try
        {
            while (mWaitingLoader.Count > 0 && mWorkingLoader.Count < MaxDownloaderCount)
            {
                if (!IsNetworkReachability()) break;
                var loader = mWaitingLoader.Dequeue();
                if (!IsRegistered(loader)) continue;
                if (TempFileInUse(loader))
                {
                    mHeldBack.Add(loader);
                    continue;
                }
                try
                {
                    loader.StartTransfer(loader.Url);
                }
                catch (Exception ex)
                {
                    loader.OnDispose();
                    Forget(loader);
                    EngineLog.Exception(ex, this);
                    loader.ReportFailure();
                    continue;
                }
                mWorkingLoader.AddLast(loader);
            }
        }
        finally
        {
            if (mHeldBack.Count > 0)
            {
                // Held back behind a running transfer to the same temporary file: they keep their turn.
                var rest = mWaitingLoader.ToArray();
                mWaitingLoader.Clear();
                foreach (var l in mHeldBack) mWaitingLoader.Enqueue(l);
                foreach (var l in rest) mWaitingLoader.Enqueue(l);
                mHeldBack.Clear();
            }
        }
    }

    private void Init()
    {
        if (mInitialised)
        {
            // Replacing the tables would leave running transfers unpolled, free to race a newer one for the same file.
            Release();
        }
        mInitialised = true;
        mWaitingLoader = new Queue<NewDownloader>();
        mDownloading = new Dictionary<string, NewDownloader>(StringComparer.Ordinal);
        mWorkingLoader = new LinkedList<NewDownloader>();
    }

    private bool LoadFinished(NewDownloader loader)
    {
        var finished = loader.Tick();
        if (finished) Forget(loader);
        return finished;
    }

    private bool IsRegistered(NewDownloader loader) => mDownloading.TryGetValue(loader.Url, out var d) && d == loader;

    private void Forget(NewDownloader loader)
    {
        if (IsRegistered(loader)) mDownloading.Remove(loader.Url);
    }

    private bool TempFileInUse(NewDownloader loader)
    {
        foreach (var running in mWorkingLoader)
            if (string.Equals(running.TempKey, loader.TempKey, StringComparison.Ordinal)) return true;
        return false;
    }

    private void DropWaiting(NewDownloader loader)
    {
        if (!mWaitingLoader.Contains(loader)) return;
        var rest = mWaitingLoader.Where(l => l != loader).ToArray();
        mWaitingLoader.Clear();
        foreach (var l in rest) mWaitingLoader.Enqueue(l);
    }
}
