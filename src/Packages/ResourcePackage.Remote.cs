using Engine;

namespace Packages;

public sealed partial class ResourcePackage
{
    private const int VersionFileLimit = 256;
    private const int ManifestLimit = 64 << 20;

    /// <summary>
    /// Fetches the version file from the main address, then the fallback. With <paramref name="appendTime"/>
    /// the current time is appended as a query, so no cache between here and the server answers with an old version.
    /// </summary>
    public RequestVersionOperation RequestVersionAsync(bool appendTime = true, int timeout = 60)
    {
        CheckInitialized("the version request");
        var op = new RequestVersionOperation();
        var file = PackageFileNames.VersionFile(PackageName);
        var query = appendTime ? "?t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        SmallFileFetch.Start($"Version file '{file}' of package '{PackageName}'",
            [_remote!.GetMainUrl(file) + query, _remote.GetFallbackUrl(file) + query], VersionFileLimit, timeout,
            (bytes, url) =>
            {
                try
                {
                    op.PackageVersion = VersionFile.Parse(bytes, url);
                    op.Succeed();
                }
                catch (ManifestException ex)
                {
                    op.Fail(ex.Message);
                }
            },
            op.Fail);
        return op;
    }

    /// <summary>
    /// Brings the manifest to <paramref name="packageVersion"/>: the cached copy when it is intact, else the
    /// server's, whose digest must give that version. The cache is then checked against it; once this has
    /// succeeded the package works with that manifest, and the cache holds no file that it does not name.
    /// </summary>
    public PackageOperation UpdateManifestAsync(string packageVersion, int timeout = 60)
    {
        CheckInitialized("the manifest update");
        var op = new PackageOperation();
        if (!PackageFileNames.IsSafeToken(packageVersion))
        {
            op.Fail($"Manifest of package '{PackageName}' cannot be updated: '{packageVersion}' is not a package version.");
            return op;
        }
        var cache = _cache!;
        var name = PackageFileNames.ManifestFile(PackageName, packageVersion);
        var cached = cache.TryLoadManifest(packageVersion);
        if (cached is not null)
        {
            Adopt(op, cache, packageVersion, cached, null);
            return op;
        }
        SmallFileFetch.Start($"Manifest '{name}' of package '{PackageName}'",
            [_remote!.GetMainUrl(name), _remote.GetFallbackUrl(name)], ManifestLimit, timeout,
            (bytes, url) =>
            {
                PackageOperation.RunInBackground(op, () => PackageManifest.Parse(bytes, url, packageVersion, PackageName),
                    manifest => Adopt(op, cache, packageVersion, manifest, bytes), ex => ex.Message);
            },
            op.Fail);
        return op;
    }

    private void Adopt(PackageOperation op, PackageCache cache, string version, PackageManifest manifest, byte[]? bytes)
    {
        PackageOperation.RunInBackground(op, () =>
        {
            cache.StoreActive(version, bytes);
            return cache.Scan(manifest);
        }, verified =>
        {
            if (_cache != cache) throw new InvalidOperationException($"Package '{PackageName}' was reset during the manifest update.");
            UnloadAllBundles();
            Manifest = manifest;
            ActiveVersion = version;
            _verified = verified;
            // The files of older versions go only now, when no bundle of theirs is open and none can be opened.
            PackageOperation.RunInBackground(op, () => cache.RemoveUnnamed(manifest, version), _ => op.Succeed(), ex => ex.Message);
        }, ex => $"Manifest of package '{PackageName}' version {version} cannot be stored in the cache '{cache.Folder}': {ex.Message}");
    }
}
