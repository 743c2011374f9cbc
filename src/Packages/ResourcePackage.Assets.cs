using Engine;

namespace Packages;

/// <summary>A bundle the package has opened, with the stream it took over and the number of live handles into it.</summary>
internal sealed class LoadedBundle(ManifestFile file, Bundle bundle, Stream? stream, bool fromCache)
{
    public ManifestFile File { get; } = file;

    public Bundle Bundle { get; } = bundle;

    public Stream? Stream { get; } = stream;

    public bool FromCache { get; } = fromCache;

    public int References { get; set; }
}

public sealed partial class ResourcePackage
{
    private readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads the asset at <paramref name="address"/> as <typeparamref name="T"/>, opening its bundle through
    /// the bundle-loading service. The handle holds no asset when the address is unknown, the asset has
    /// another type or its bundle cannot be opened; <see cref="AssetHandle.Error"/> then says why.
    /// </summary>
    public AssetHandle LoadAsset<T>(string address) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(address);
        CheckInitialized("loading an asset");
        var file = Manifest?.FindByAddress(address);
        if (file is null) return Missing(address, $"Package '{PackageName}' has no asset at '{address}'.");
        if (!_bundles.TryGetValue(file.Name, out var loaded))
        {
            loaded = OpenBundle(file, out var error);
            if (loaded is null) return Missing(address, error);
            _bundles[file.Name] = loaded;
        }
        var asset = loaded.Bundle.LoadAsset<T>(address);
        if (asset is null)
            return Missing(address, $"Asset '{address}' of package '{PackageName}' is not a {typeof(T).Name}.");
        loaded.References++;
        return new AssetHandle(this, address, asset, loaded, "");
    }

    /// <summary>Unloads the bundle that holds <paramref name="address"/> when no handle into it is left.</summary>
    public void TryUnloadUnused(string address)
    {
        if (State != PackageState.Initialized || address is null) return;
        var file = Manifest?.FindByAddress(address);
        if (file is null || !_bundles.TryGetValue(file.Name, out var loaded) || loaded.References > 0) return;
        _bundles.Remove(file.Name);
        Close(loaded);
    }

    /// <summary>True while the bundle holding <paramref name="address"/> is open.</summary>
    public bool IsBundleLoaded(string address) => Manifest?.FindByAddress(address) is { } f && _bundles.ContainsKey(f.Name);

    internal void ReleaseReference(LoadedBundle loaded)
    {
        if (loaded.References > 0) loaded.References--;
    }

    private AssetHandle Missing(string address, string error)
    {
        PackageSystem.Log(LogType.Warning, error);
        return new AssetHandle(this, address, null, null, error);
    }

    private LoadedBundle? OpenBundle(ManifestFile file, out string error)
    {
        bool fromCache;
        string path;
        IBundleLoadService? loader;
        if (_verified.Contains(file.Name))
        {
            fromCache = true;
            path = _cache!.PathOf(file.Name);
            loader = _cacheLoader;
        }
        else if (_builtin is not null && _builtin.Holds(file))
        {
            fromCache = false;
            path = _builtin.PathOf(file.Name);
            loader = _builtinLoader;
        }
        else
        {
            error = $"Bundle '{file.Name}' of package '{PackageName}' is not in the local cache; download it first.";
            return null;
        }
        if (loader is null)
        {
            error = $"Package '{PackageName}' has no bundle-loading service for '{file.Name}'.";
            return null;
        }
        BundleLoadResult result;
        try
        {
            result = loader.LoadBundle(new BundleFileRequest(file.Name, path, file.Crc32));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            result = default;
            PackageSystem.Log(LogType.Error, $"Bundle '{file.Name}' cannot be opened at '{path}': {ex.Message}");
        }
        if (result.Bundle is null)
        {
            result.ManagedStream?.Dispose();
            if (fromCache)
            {
                // Damaged since it was verified: it must be fetched again.
                _verified.Remove(file.Name);
                _cache!.Discard(file.Name);
                _cache.SaveIndex();
            }
            error = $"Bundle '{file.Name}' of package '{PackageName}' could not be loaded from '{path}' (damaged or stored with another key); {(fromCache ? "it was removed from the cache and will be downloaded again" : "the packaged file is unusable")}.";
            return null;
        }
        error = "";
        return new LoadedBundle(file, result.Bundle, result.ManagedStream, fromCache);
    }

    private static void Close(LoadedBundle loaded)
    {
        loaded.Bundle.Unload(keepLoaded: false);
        loaded.Stream?.Dispose();
    }

    private void UnloadAllBundles()
    {
        foreach (var b in _bundles.Values) Close(b);
        _bundles.Clear();
    }
}
