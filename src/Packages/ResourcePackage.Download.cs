namespace Packages;

public sealed partial class ResourcePackage
{
    private readonly List<ResourceDownloader> _downloaders = new();

    /// <summary>
    /// A downloader for every file of the current manifest that neither the packaged files nor the cache
    /// hold intact: <paramref name="maxConcurrent"/> at once, each retried <paramref name="retries"/> times,
    /// each attempt given up (and retried) when the server sends nothing for <paramref name="timeout"/> seconds;
    /// an attempt that keeps receiving is never cut. Nothing is fetched before <see cref="ResourceDownloader.BeginDownload"/>.
    /// </summary>
    public ResourceDownloader CreateDownloader(int maxConcurrent, int retries, int timeout = 60)
    {
        CheckInitialized("creating a downloader");
        if (Manifest is null) throw new InvalidOperationException($"Package '{PackageName}' has no manifest yet; update the manifest first.");
        var missing = Manifest.Files.Where(f => !_verified.Contains(f.Name) && !(_builtin?.Holds(f) ?? false)).ToArray();
        var d = new ResourceDownloader(this, _cache, _remote, missing, maxConcurrent, retries, timeout);
        _downloaders.Add(d);
        return d;
    }

    internal void MarkVerified(string fileName) => _verified.Add(fileName);

    internal void Forget(ResourceDownloader d) => _downloaders.Remove(d);

    private void CancelDownloads()
    {
        foreach (var d in _downloaders.ToArray()) d.Cancel();
        _downloaders.Clear();
    }
}
