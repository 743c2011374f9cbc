using Engine;

namespace Packages.Tests;

/// <summary>
/// The test assembly run as a program: "download PERSISTENT BASEURL" updates the package on a real frame
/// loop until it is done or killed; "rewrite KIND FOLDER" replaces one file over and over until killed.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args is ["rewrite", var kind, var folder]) return KilledWriteTests.RewriteForever(kind, folder);
        if (args.Length != 3 || args[0] != "download") return 2;
        World.Reset(new RealClock());
        App.PersistentDataPath = args[1];
        PackageSystem.Initialize();
        var p = PackageSystem.CreatePackage("DefaultPackage");
        var loader = new XorBundleLoader();
        if (!Wait(p.InitializeAsync(new HostModeOptions(new CacheFilesOptions(new Remote(args[2]), loader))))) return 3;
        var version = p.RequestVersionAsync(true, 60);
        if (!Wait(version) || !Wait(p.UpdateManifestAsync(version.PackageVersion, 60))) return 4;
        var d = p.CreateDownloader(2, 3, 180);
        d.BeginDownload();
        Console.WriteLine("begun " + d.FileCount);
        return Wait(d) ? 0 : 5;
    }

    private static bool Wait(PackageOperation op)
    {
        while (!op.IsDone)
        {
            FrameLoop.Step();
            if (MainThread.Pending == 0) Thread.Sleep(1);
        }
        if (op.Status != OperationStatus.Succeeded) Console.Error.WriteLine(op.Error);
        return op.Status == OperationStatus.Succeeded;
    }
}
