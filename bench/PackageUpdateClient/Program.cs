/*
 * Measures package updates on Linux, reading memory figures from /proc/self. For each request the
 * top-level loop clears the data folder, takes baselines, calls Update.Run and prints one line of
 * fifteen space-separated columns. Update.Run sets the package system up, gets the version and
 * manifest, and times only the download; Pump drives each operation by stepping the engine's frame
 * loop on the calling thread. Nothing catches a failure in Run, so it ends the process without a
 * line of figures.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Packages;

// The package manager's own process for the package-update benchmark: one package update per "go" line on
// standard input, each answered with one line of figures. Arguments: base address, data folder, number of
// files expected, bundle key byte.
if (args is not [var baseUrl, var persistent, var expectedText, var keyText])
{
    Console.Error.WriteLine("usage: PackageUpdateClient BASE-URL DATA-FOLDER FILES KEY");
    return 2;
}
var expected = int.Parse(expectedText, CultureInfo.InvariantCulture);
var key = byte.Parse(keyText, CultureInfo.InvariantCulture);
var dump = Environment.GetEnvironmentVariable("BENCH_SMAPS");
// End of input, or a line other than "go", leaves the loop and the process exits with 0.
while (Console.ReadLine() is "go")
{
    // Each update starts from an empty folder, because Run throws unless the downloader lists
    // exactly the expected number of files.
    if (Directory.Exists(persistent)) Directory.Delete(persistent, recursive: true);
    // Collecting comes before the peak reset and the baselines, so the previous update's garbage
    // weighs less on this one's figures.
    GC.Collect();
    Figures.ResetPeak();
    var before = Figures.MiB("VmRSS:");
    var allocated = GC.GetTotalAllocatedBytes(precise: true);
    var (gen0, gen2) = (GC.CollectionCount(0), GC.CollectionCount(2));
    if (dump is not null) File.WriteAllText(dump + ".before", File.ReadAllText("/proc/self/smaps"));
    var (seconds, longest, p99, frames, settle) = Update.Run(baseUrl, persistent, expected, key);
    // Describes the heap as of the last collection, so the committed size printed below is not a
    // reading of this moment.
    var gc = GC.GetGCMemoryInfo();
    if (dump is not null) File.WriteAllText(dump + ".after", File.ReadAllText("/proc/self/smaps"));
    using var self = Process.GetCurrentProcess();
    // Columns are known only by position, so their order must stay. A gen 2 collection also raises
    // the gen 0 count, since CollectionCount(0) includes collections of older generations.
    Console.WriteLine(FormattableString.Invariant($"{seconds} {longest} {p99} {frames} {Figures.MiB("VmHWM:")} {settle} {before} {gc.TotalCommittedBytes / 1048576.0} {Figures.MiB("RssAnon:")} {Figures.MiB("RssFile:")} {self.Threads.Count} {(GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1048576.0} {GC.CollectionCount(0) - gen0} {GC.CollectionCount(2) - gen2} {Figures.PrivateMiB()}"));
}
return 0;

internal static class Figures
{
    // Writing 5 to clear_refs sets the peak resident size back to the current one.
    public static void ResetPeak()
    {
        // When the reset is refused the run goes on, and VmHWM then still covers the time before
        // this update.
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Resident pages of this process alone (not shared with the page cache or other processes), now.</summary>
    public static double PrivateMiB()
    {
        // Adds up the kB values of the lines starting with "Private_": 2048 kB and 1024 kB give
        // 3072 / 1024 = 3 MiB.
        long kb = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            if (line.StartsWith("Private_", StringComparison.Ordinal))
                kb += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return kb / 1024.0;
    }

    /// <summary>
    /// The field is matched as a line prefix and includes the colon; "VmRSS:   51200 kB" splits
    /// into three parts, and part 1 gives 50. A missing field gives NaN, which keeps the column
    /// count unchanged.
    /// </summary>
    public static double MiB(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}

internal static class Update
{
    private sealed class PlainLoader(byte key) : IBundleLoadService
    {
        public BundleLoadResult LoadBundle(BundleFileRequest r)
        {
            var s = XorStream.OpenRead(r.LoadPath, key);
            // The stream goes back with the bundle and is not disposed here.
            return new BundleLoadResult(Bundle.LoadFromStream(s, r.Crc, 65536), null, s);
        }

        public BundleLoadResult LoadBundleAsync(BundleFileRequest r) => throw new NotSupportedException();

        public byte[] ReadRawData(BundleFileRequest r) => throw new NotSupportedException();

        public string ReadRawText(BundleFileRequest r) => throw new NotSupportedException();
    }

    private sealed class Remote(string baseUrl) : IRemoteAddressService
    {
        public string GetMainUrl(string fileName) => baseUrl + "/" + fileName;

        /// <summary>
        /// Same address as the main one, so a fallback request reaches the same server.
        /// </summary>
        public string GetFallbackUrl(string fileName) => baseUrl + "/" + fileName;
    }

    /// <summary>
    /// The steps depend on each other: the data path is set before the package system starts, and
    /// the manifest request needs the version just received. Only the download's frames are
    /// collected; the earlier operations are pumped with null.
    /// </summary>
    public static (double Seconds, double LongestFrameMs, double P99FrameMs, int Frames, double SettleSeconds) Run(string baseUrl, string persistent, int expected, byte key)
    {
        World.Reset(new RealClock());
        App.PersistentDataPath = persistent;
        PackageSystem.Initialize();
        var p = PackageSystem.CreatePackage("DefaultPackage");
        Pump(p.InitializeAsync(new HostModeOptions(new CacheFilesOptions(new Remote(baseUrl), new PlainLoader(key)))), null);
        var version = p.RequestVersionAsync(true, 60);
        Pump(version, null);
        Pump(p.UpdateManifestAsync(version.PackageVersion, 60), null);
        var d = p.CreateDownloader(16, 3, 180);
        if (d.FileCount != expected) throw new InvalidOperationException($"expected {expected} files to download, found {d.FileCount}");
        var sw = Stopwatch.StartNew();
        d.BeginDownload();
        var frames = new List<double>();
        Pump(d, frames);
        var seconds = sw.Elapsed.TotalSeconds;
        if (d.Status != OperationStatus.Succeeded) throw new InvalidOperationException(d.Error);
        // What is not measured above: the files reaching the disk behind the frames.
        DurableFile.Settle();
        // The stopwatch is still running, so subtracting the download time leaves the time spent
        // in Settle.
        var settle = sw.Elapsed.TotalSeconds - seconds;
        PackageSystem.Shutdown();
        var sorted = frames.Order().ToArray();
        // Nearest-rank percentile: 250 frames give ceil(247.5) - 1 = index 247, the third slowest.
        // No frames give 0.
        var p99 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return (seconds, sorted.Length == 0 ? 0 : sorted[^1], p99, sorted.Length, settle);
    }

    /// <summary>Steps frames at 60 a second until the operation is done, keeping each frame's work in ms.</summary>
    private static void Pump(AsyncOperation op, List<double>? took)
    {
        const double frame = 1000.0 / 60;
        var count = 0;
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        var verbose = Environment.GetEnvironmentVariable("BENCH_FRAMES") is not null;
        while (!op.IsDone)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            var g0 = GC.CollectionCount(0);
            var g2 = GC.CollectionCount(2);
            var jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            var bytes0 = op is ResourceDownloader rd0 ? rd0.BytesDone : 0;
            FrameLoop.Step();
            var bytes = (op is ResourceDownloader rd1 ? rd1.BytesDone : 0) - bytes0;
            // Taken before the sleep below, so a frame's figure holds only the work of Step.
            var ms = clock.Elapsed.TotalMilliseconds - start;
            took?.Add(ms);
            if (ms > 10 && verbose) Console.Error.WriteLine(FormattableString.Invariant($"  frame {count}: {ms:0.0} ms, pending {MainThread.Pending}, gc0 {GC.CollectionCount(0) - g0}, gc2 {GC.CollectionCount(2) - g2}, jit {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds - jit:0.0} ms, {bytes / 1048576.0:0.0} MiB"));
            count++;
            next += frame;
            var wait = next - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            else if (wait < -frame) next = clock.Elapsed.TotalMilliseconds;
        }
        if (op is PackageOperation { Status: not OperationStatus.Succeeded } po) throw new InvalidOperationException(po.Error);
    }
}
