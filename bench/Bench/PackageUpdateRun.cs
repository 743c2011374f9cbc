using System.Diagnostics;
using System.Globalization;
using Engine;
using Packages;
using PackageTool.Build;
using PackageTool.Serve;

namespace Bench;

/// <summary>
/// `package-update [--files N] [--mib M] [--rounds R]`: a package of N bundle files, M MiB in all, served by the
/// PackageTool server on loopback, updated by the package manager 16 files at once on a real frame loop paced
/// at 60 frames a second, against `curl --parallel --parallel-max 16` fetching the same files from the same
/// server in the same run. Prints both times, their ratio and the longest frame while the download ran.
/// </summary>
public static class PackageUpdateRun
{
    private sealed class PlainLoader : IBundleLoadService
    {
        public BundleLoadResult LoadBundle(BundleFileRequest r)
        {
            var s = XorStream.OpenRead(r.LoadPath, BuildOptions.DefaultBundleKey);
            return new BundleLoadResult(Bundle.LoadFromStream(s, r.Crc, 65536), null, s);
        }

        public BundleLoadResult LoadBundleAsync(BundleFileRequest r) => throw new NotSupportedException();

        public byte[] ReadRawData(BundleFileRequest r) => throw new NotSupportedException();

        public string ReadRawText(BundleFileRequest r) => throw new NotSupportedException();
    }

    private sealed class Remote(string baseUrl) : IRemoteAddressService
    {
        public string GetMainUrl(string fileName) => baseUrl + "/" + fileName;

        public string GetFallbackUrl(string fileName) => baseUrl + "/" + fileName;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var files = 200;
        var mib = 256;
        var rounds = 3;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--files": files = v; break;
                case "--mib": mib = v; break;
                case "--rounds": rounds = v; break;
            }
        }
        var work = Path.Combine(Path.GetTempPath(), "package-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            Console.WriteLine($"building a package of {files} files, {mib} MiB ...");
            var content = Path.Combine(work, "content");
            var each = (int)((long)mib * 1024 * 1024 / files);
            var rng = new Random(1);
            var blob = new byte[each];
            for (var i = 0; i < files; i++)
            {
                rng.NextBytes(blob);
                var dir = Path.Combine(content, "Assets", "Part" + i.ToString("D3", CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, "blob.bytes"), blob);
            }
            var built = PackageBuilder.Build(new BuildOptions { ContentFolder = content, OutputFolder = Path.Combine(work, "out") });
            await using var server = await StaticServer.StartAsync(Path.Combine(work, "out"));
            var baseUrl = server.BaseUrl + "/PC";
            var names = built.Manifest.Files.Select(f => f.Name).ToArray();

            var curlTimes = new List<double>();
            var ourTimes = new List<double>();
            var frames = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                curlTimes.Add(RunCurl(baseUrl, names, Path.Combine(work, "curl")));
                var (seconds, longest, count) = RunPackage(baseUrl, Path.Combine(work, "persistent"), built.Manifest.Files.Count);
                ourTimes.Add(seconds);
                frames.Add(longest);
                Console.WriteLine(FormattableString.Invariant($"round {round + 1}: curl {curlTimes[^1]:0.000} s, package manager {seconds:0.000} s ({seconds / curlTimes[^1]:0.00}x), {count} frames, longest frame {longest:0.0} ms"));
            }
            var curl = Median(curlTimes);
            var ours = Median(ourTimes);
            var mbps = mib / ours;
            // The first round runs in a cold process (code compiled on first use, buffers allocated on first use).
            var warm = frames.Count > 1 ? frames.Skip(1).Max() : frames[0];
            Console.WriteLine(FormattableString.Invariant($"median: curl {curl:0.000} s, package manager {ours:0.000} s ({mbps:0} MiB/s), ratio {ours / curl:0.00}x (goal <= 1.20x); longest frame {frames[0]:0.0} ms in the cold first round, {warm:0.0} ms in the others (goal < 20 ms)"));
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static double RunCurl(string baseUrl, string[] names, string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "list.txt");
        File.WriteAllLines(config, names.SelectMany(n => new[] { $"url = \"{baseUrl}/{n}\"", $"output = \"{Path.Combine(folder, n)}\"" }));
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "--parallel", "--parallel-max", "16", "-s", "-f", "-K", config }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        var t = sw.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p.ExitCode);
        Directory.Delete(folder, recursive: true);
        return t;
    }

    private static (double Seconds, double LongestFrameMs, int Frames) RunPackage(string baseUrl, string persistent, int expected)
    {
        if (Directory.Exists(persistent)) Directory.Delete(persistent, recursive: true);
        World.Reset(new RealClock());
        App.PersistentDataPath = persistent;
        PackageSystem.Shutdown();
        PackageSystem.Initialize();
        var p = PackageSystem.CreatePackage("DefaultPackage");
        var loader = new PlainLoader();
        Pump(p.InitializeAsync(new HostModeOptions(new CacheFilesOptions(new Remote(baseUrl), loader))));
        var version = p.RequestVersionAsync(true, 60);
        Pump(version);
        Pump(p.UpdateManifestAsync(version.PackageVersion, 60));
        var d = p.CreateDownloader(16, 3, 180);
        if (d.FileCount != expected) throw new InvalidOperationException($"expected {expected} files to download, found {d.FileCount}");
        var sw = Stopwatch.StartNew();
        d.BeginDownload();
        var (longest, frames) = Pump(d);
        var seconds = sw.Elapsed.TotalSeconds;
        if (d.Status != OperationStatus.Succeeded) throw new InvalidOperationException(d.Error);
        PackageSystem.Shutdown();
        Directory.Delete(persistent, recursive: true);
        return (seconds, longest, frames);
    }

    /// <summary>Steps frames at 60 a second until the operation is done; gives the longest frame's work in ms.</summary>
    private static (double LongestMs, int Frames) Pump(AsyncOperation op)
    {
        const double frame = 1000.0 / 60;
        double longest = 0;
        var count = 0;
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (!op.IsDone)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            var g0 = GC.CollectionCount(0);
            var g2 = GC.CollectionCount(2);
            var jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            var bytes0 = op is ResourceDownloader rd0 ? rd0.BytesDone : 0;
            FrameLoop.Step();
            var bytes = (op is ResourceDownloader rd1 ? rd1.BytesDone : 0) - bytes0;
            var took = clock.Elapsed.TotalMilliseconds - start;
            longest = Math.Max(longest, took);
            if (took > 10 && Environment.GetEnvironmentVariable("BENCH_FRAMES") is not null) Console.WriteLine(FormattableString.Invariant($"  frame {count}: {took:0.0} ms, pending {MainThread.Pending}, gc0 {GC.CollectionCount(0) - g0}, gc2 {GC.CollectionCount(2) - g2}, jit {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds - jit:0.0} ms, {bytes / 1048576.0:0.0} MiB"));
            count++;
            next += frame;
            var wait = next - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            else if (wait < -frame) next = clock.Elapsed.TotalMilliseconds;
        }
        if (op is PackageOperation { Status: not OperationStatus.Succeeded } po) throw new InvalidOperationException(po.Error);
        return (longest, count);
    }
}
