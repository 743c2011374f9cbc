namespace Packages;

/// <summary>How a package is initialised: <see cref="HostModeOptions"/> or <see cref="EditorSimulationOptions"/>.</summary>
public abstract class PackageInitOptions
{
}

/// <summary>The local cache of downloaded files: where its files come from and how they are opened. A null root folder means the manager's default.</summary>
public sealed class CacheFilesOptions(IRemoteAddressService remoteServices, IBundleLoadService bundleLoader, string? rootFolder = null)
{
    public IRemoteAddressService RemoteServices { get; } = remoteServices ?? throw new ArgumentNullException(nameof(remoteServices));

    public IBundleLoadService BundleLoader { get; } = bundleLoader ?? throw new ArgumentNullException(nameof(bundleLoader));

    public string? RootFolder { get; } = rootFolder;
}

/// <summary>The package files shipped with the application, in the packaged-assets folder. A null root folder means the manager's default.</summary>
public sealed class BuiltinFilesOptions(IBundleLoadService bundleLoader, string? rootFolder = null)
{
    public IBundleLoadService BundleLoader { get; } = bundleLoader ?? throw new ArgumentNullException(nameof(bundleLoader));

    public string? RootFolder { get; } = rootFolder;
}

/// <summary>Host mode: the cache file system, with or without the built-in one.</summary>
public sealed class HostModeOptions(CacheFilesOptions cacheFiles, BuiltinFilesOptions? builtinFiles = null) : PackageInitOptions
{
    public CacheFilesOptions CacheFiles { get; } = cacheFiles ?? throw new ArgumentNullException(nameof(cacheFiles));

    public BuiltinFilesOptions? BuiltinFiles { get; } = builtinFiles;
}

/// <summary>Files read straight from a simulated build's folder; accepted only inside the editor.</summary>
public sealed class EditorFilesOptions(string packageRoot)
{
    public string PackageRoot { get; } = packageRoot;
}

public sealed class EditorSimulationOptions(EditorFilesOptions editorFiles) : PackageInitOptions
{
    public EditorFilesOptions EditorFiles { get; } = editorFiles ?? throw new ArgumentNullException(nameof(editorFiles));
}

/// <summary>The editor's simulated build of a package. Outside the editor it only names the folder a simulated build would use.</summary>
public static class EditorSimulation
{
    public sealed record SimulatedBuild(string PackageName, string PackageRootFolder);

    public static SimulatedBuild Build(string packageName)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageName);
        return new SimulatedBuild(packageName, Path.Combine(Engine.App.DataPath, "Simulated", packageName));
    }
}
