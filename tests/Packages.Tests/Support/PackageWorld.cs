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
        Engine.World.Reset(World);
        App.PersistentDataPath = persistent;
        App.PackagedAssetsPath = packaged;
        if (!ReferenceEquals(Log, World.Log)) Log.Dispose();
        Log = new LogRecorder();
        PackageSystem.Initialize();
    }

    public void UnzipIntoCache(string zipPath) => ZipFile.ExtractToDirectory(zipPath, CacheFolder(), overwriteFiles: true);

    public void Dispose()
    {
        if (!ReferenceEquals(Log, World.Log)) Log.Dispose();
        World.Dispose();
    }
}

/// <summary>The launcher's road through one package update, recording the downloader's notices.</summary>
public sealed class UpdateRun
{
    public List<DownloadErrorNotice> Errors { get; } = new();
    public List<DownloadProgressNotice> Progress { get; } = new();
    public List<DownloadFinishNotice> Finished { get; } = new();
    public List<DownloadFileBeginNotice> Begun { get; } = new();
    public string Version { get; private set; } = "";
    public ResourceDownloader? Downloader { get; private set; }

    /// <summary>Version, manifest and downloader; the download is begun when there is something to fetch.</summary>
    public static UpdateRun Run(PackageWorld w, ResourcePackage p, int maxConcurrent = 16, int retries = 3, int timeout = 180)
    {
        var run = new UpdateRun();
        var version = w.Run(p.RequestVersionAsync(true, 60));
        PackageWorld.Succeeded(version);
        run.Version = version.PackageVersion;
        PackageWorld.Succeeded(w.Run(p.UpdateManifestAsync(version.PackageVersion, 60)));
        var d = p.CreateDownloader(maxConcurrent, retries, timeout);
        run.Downloader = d;
        d.OnError = run.Errors.Add;
        d.OnProgress = run.Progress.Add;
        d.OnFinish = run.Finished.Add;
        d.OnFileBegin = run.Begun.Add;
        if (d.FileCount > 0)
        {
            d.BeginDownload();
            w.Run(d, 60);
        }
        return run;
    }
}
