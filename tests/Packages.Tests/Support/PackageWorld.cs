using System.IO.Compression;
using Engine;
using Testing;

namespace Packages.Tests;

/// <summary>A headless world with a fresh package system, and helpers to run package operations.</summary>
public sealed class PackageWorld : IDisposable
{
    public PackageWorld()
    {
        World = new HeadlessWorld();
        PackageSystem.Shutdown();
        PackageSystem.Initialize();
        Log = World.Log;
    }

    public HeadlessWorld World { get; }

    /// <summary>The log since the last start.</summary>
    public LogRecorder Log { get; private set; }

    public XorBundleLoader Loader { get; } = new();

    public string CacheFolder(string package = "DefaultPackage") => Path.Combine(App.PersistentDataPath, PackageSystem.RootFolderName, package);

    public string BuiltinFolder(string package = "DefaultPackage") => Path.Combine(App.PackagedAssetsPath, PackageSystem.RootFolderName, package);

    public T Run<T>(T op, double seconds = 20) where T : AsyncOperation
    {
        Assert.True(World.RunUntilReal(() => op.IsDone, TimeSpan.FromSeconds(seconds)), "the operation did not finish in time");
        return op;
    }

    public static void Succeeded(PackageOperation op) => Assert.True(op.Status == OperationStatus.Succeeded, "failed: " + op.Error);

    /// <summary>A new package initialised in host mode: cache only, or with the packaged files too.</summary>
    public ResourcePackage Init(IRemoteAddressService remote, bool builtin = false, string name = "DefaultPackage")
    {
        var p = PackageSystem.FindPackage(name) ?? PackageSystem.CreatePackage(name);
        var options = new HostModeOptions(new CacheFilesOptions(remote, Loader), builtin ? new BuiltinFilesOptions(Loader) : null);
        Succeeded(Run(p.InitializeAsync(options)));
        return p;
    }

    /// <summary>Starts the process over: the same folders, a new world and a new package system.</summary>
    public void Restart()
    {
        var persistent = App.PersistentDataPath;
        var packaged = App.PackagedAssetsPath;
        PackageSystem.Shutdown();
        Engine.World.Reset(World.Clock);
        App.PersistentDataPath = persistent;
        App.PackagedAssetsPath = packaged;
        if (!ReferenceEquals(Log, World.Log)) Log.Dispose();
        Log = new LogRecorder();
        PackageSystem.Initialize();
    }

    public void UnzipIntoCache(string zipPath) => ZipFile.ExtractToDirectory(zipPath, CacheFolder(), overwriteFiles: true);

    public void Dispose()
    {
        PackageSystem.Shutdown();
        if (!ReferenceEquals(Log, World.Log)) Log.Dispose();
        World.Dispose();
    }
}
