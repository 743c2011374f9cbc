using Engine;

namespace Packages;

public enum PackageState
{
    NotInitialized,
    Initializing,
    Initialized,
    Failed,
}

/// <summary>
/// One resource package: its manifest, its local cache and packaged files, the version and manifest
/// requests, the downloader and asset loads by address. Everything is called on the main thread;
/// file and network work runs in the background and finishes on the main thread.
/// </summary>
public sealed partial class ResourcePackage
{
    private IRemoteAddressService? _remote;
    private IBundleLoadService? _cacheLoader;
    private IBundleLoadService? _builtinLoader;
    private BuiltinFiles? _builtin;
    private PackageCache? _cache;
    private HashSet<string> _verified = new(StringComparer.Ordinal);

    internal ResourcePackage(string packageName) => PackageName = packageName;

    public string PackageName { get; }

    public PackageState State { get; private set; }

    /// <summary>The version of the manifest the package works with; empty while it has none.</summary>
    public string ActiveVersion { get; private set; } = "";

    public PackageManifest? Manifest { get; private set; }

    /// <summary>The folder of the local cache, once initialised in host mode.</summary>
    public string CacheFolder => _cache?.Folder ?? "";

    /// <summary>
    /// Starts the initialisation. A package whose earlier initialisation failed is reset and initialised
    /// anew; one that is initialised, or being initialised, is refused here with an error.
    /// </summary>
    public PackageOperation InitializeAsync(PackageInitOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (State is PackageState.Initialized or PackageState.Initializing)
            throw new InvalidOperationException($"Package '{PackageName}' is already {(State == PackageState.Initialized ? "initialised" : "being initialised")}; it cannot be initialised again.");
        ResetState();
        State = PackageState.Initializing;
        var op = new PackageOperation();
        switch (options)
        {
            case EditorSimulationOptions:
                // The shell never runs inside the editor, so this mode has nothing to simulate.
                State = PackageState.Failed;
                op.Fail($"Package '{PackageName}' cannot be initialised: the editor simulation mode works only inside the editor.");
                return op;
            case HostModeOptions host:
                StartHostMode(host, op);
                return op;
            default:
                State = PackageState.Failed;
                op.Fail($"Package '{PackageName}' cannot be initialised: unknown mode {options.GetType().Name}.");
                return op;
        }
    }

    private sealed record HostSetup(PackageCache Cache, BuiltinFiles? Builtin, PackageManifest? Manifest, string Version, HashSet<string> Verified, string? Warning);

    private void StartHostMode(HostModeOptions host, PackageOperation op)
    {
        var cacheRoot = host.CacheFiles.RootFolder ?? PackageSystem.RootFolderName;
        var builtinRoot = host.BuiltinFiles?.RootFolder ?? PackageSystem.RootFolderName;
        if (!PackageFileNames.IsSafeName(cacheRoot) || !PackageFileNames.IsSafeName(builtinRoot))
        {
            State = PackageState.Failed;
            op.Fail($"Package '{PackageName}' cannot be initialised: root folder '{(PackageFileNames.IsSafeName(cacheRoot) ? builtinRoot : cacheRoot)}' is not a plain folder name.");
            return;
        }
        var cacheFolder = Path.Combine(App.PersistentDataPath, cacheRoot, PackageName);
        var builtinFolder = host.BuiltinFiles is null ? null : Path.Combine(App.PackagedAssetsPath, builtinRoot, PackageName);
        var name = PackageName;
        PackageOperation.RunInBackground(op, () =>
        {
            Directory.CreateDirectory(cacheFolder);
            var cache = new PackageCache(cacheFolder, name);
            var builtin = builtinFolder is null ? null : BuiltinFiles.Open(builtinFolder, name);
            var manifest = cache.LoadActiveManifest(out var version, out var warning);
            var cacheManifest = manifest;
            if (manifest is null && builtin is not null)
            {
                manifest = builtin.Manifest;
                version = builtin.Version;
            }
            var verified = manifest is null ? new HashSet<string>(StringComparer.Ordinal) : cache.Scan(manifest);
            // Nothing is loaded yet. Only the cache's own manifest says what the cache no longer needs.
            if (cacheManifest is not null) cache.RemoveUnnamed(cacheManifest, version);
            return new HostSetup(cache, builtin, manifest, version, verified, warning);
        }, setup =>
        {
            if (setup.Warning is not null) PackageSystem.Log(LogType.Warning, setup.Warning);
            _remote = host.CacheFiles.RemoteServices;
            _cacheLoader = host.CacheFiles.BundleLoader;
            _builtinLoader = host.BuiltinFiles?.BundleLoader;
            _cache = setup.Cache;
            _builtin = setup.Builtin;
            Manifest = setup.Manifest;
            ActiveVersion = setup.Version;
            _verified = setup.Verified;
            State = PackageState.Initialized;
            op.Succeed();
        }, ex =>
        {
            State = PackageState.Failed;
            return $"Package '{name}' cannot be initialised: {ex.Message}";
        });
    }

    internal void CheckInitialized(string what)
    {
        if (State != PackageState.Initialized)
            throw new InvalidOperationException($"Package '{PackageName}' is not initialised; {what} needs an initialised package.");
    }

    private void ResetState()
    {
        CancelDownloads();
        UnloadAllBundles();
        _remote = null;
        _cacheLoader = null;
        _builtinLoader = null;
        _builtin = null;
        _cache = null;
        _verified = new HashSet<string>(StringComparer.Ordinal);
        Manifest = null;
        ActiveVersion = "";
        State = PackageState.NotInitialized;
    }

    internal void Shutdown() => ResetState();
}
