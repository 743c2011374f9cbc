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
/// server in the same run, rounds alternating. The package manager runs in a second process of its own (one
/// for all rounds, so later rounds are warm), whose peak memory is read per round. Prints both times, their
/// ratio, the longest and 99th-percentile frame, the peak memory and the load average.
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
            var longest = new List<double>();
            var p99 = new List<double>();
            var peaks = new List<double>();
            var settles = new List<double>();
            using var client = StartClient(baseUrl, Path.Combine(work, "persistent"), built.Manifest.Files.Count);
            for (var round = 0; round < rounds; round++)
            {
                curlTimes.Add(RunCurl(baseUrl, names, Path.Combine(work, "curl")));
                client.StandardInput.WriteLine("go");
                var line = client.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the package manager's process ended early");
                var f = line.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                ourTimes.Add(f[0]);
                longest.Add(f[1]);
                p99.Add(f[2]);
                peaks.Add(f[4]);
                settles.Add(f[5]);
                Console.WriteLine(FormattableString.Invariant($"round {round + 1}: curl {curlTimes[^1]:0.000} s, package manager {f[0]:0.000} s ({f[0] / curlTimes[^1]:0.00}x), {f[3]:0} frames, longest {f[1]:0.0} ms, p99 {f[2]:0.0} ms, peak {f[4]:0.0} MiB (resident {f[6]:0.0} MiB before, GC heap committed {f[7]:0.0} MiB, anonymous {f[8]:0.0} MiB, files {f[9]:0.0} MiB, {f[10]:0} threads), on disk {f[5] * 1000:0} ms later; load {Load()}"));
            }
            client.StandardInput.Close();
            client.WaitForExit();
            var curl = Median(curlTimes);
            var ours = Median(ourTimes);
            var mbps = mib / ours;
            // The first round runs in a cold process (code compiled on first use, buffers allocated on first use).
            var warm = longest.Count > 1 ? longest.Skip(1).Max() : longest[0];
            var warmP99 = p99.Count > 1 ? p99.Skip(1).Max() : p99[0];
            Console.WriteLine(FormattableString.Invariant($"median: curl {curl:0.000} s, package manager {ours:0.000} s ({mbps:0} MiB/s), ratio {ours / curl:0.00}x (goal <= 1.00x); longest frame {longest[0]:0.0} ms in the cold first round, {warm:0.0} ms in the others (p99 {warmP99:0.0} ms; goal: none over 20 ms); peak memory {peaks.Max():0.0} MiB (goal <= 48 MiB); load {Load()}"));
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    private static Process StartClient(string baseUrl, string persistent, int expected)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true };
        var self = typeof(PackageUpdateRun).Assembly.Location;
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("Bench", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(self);
        foreach (var a in new[] { "package-update-client", baseUrl, persistent, expected.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("the package manager's process did not start");
    }

    /// <summary>The second process: one package update per "go" line, each answered with one line of figures.</summary>
    public static int RunClient(string baseUrl, string persistent, int expected)
    {
        while (Console.ReadLine() is "go")
        {
            if (Directory.Exists(persistent)) Directory.Delete(persistent, recursive: true);
            GC.Collect();
            ResetPeak();
            var before = MiB("VmRSS:");
            var (seconds, longest, p99, frames, settle) = RunPackage(baseUrl, persistent, expected);
            var gc = GC.GetGCMemoryInfo();
            Console.WriteLine(FormattableString.Invariant($"{seconds} {longest} {p99} {frames} {MiB("VmHWM:")} {settle} {before} {gc.TotalCommittedBytes / 1048576.0} {MiB("RssAnon:")} {MiB("RssFile:")} {System.Diagnostics.Process.GetCurrentProcess().Threads.Count}"));
        }
        return 0;
    }

    // Writing 5 to clear_refs sets the peak resident size back to the current one.
    private static void ResetPeak()
    {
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

    private static double MiB(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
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

    private static (double Seconds, double LongestFrameMs, double P99FrameMs, int Frames, double SettleSeconds) RunPackage(string baseUrl, string persistent, int expected)
    {
        World.Reset(new RealClock());
        App.PersistentDataPath = persistent;
        PackageSystem.Initialize();
        var p = PackageSystem.CreatePackage("DefaultPackage");
        var loader = new PlainLoader();
        Pump(p.InitializeAsync(new HostModeOptions(new CacheFilesOptions(new Remote(baseUrl), loader))), null);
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
        var settle = sw.Elapsed.TotalSeconds - seconds;
        PackageSystem.Shutdown();
        var sorted = frames.Order().ToArray();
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
        while (!op.IsDone)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            var g0 = GC.CollectionCount(0);
            var g2 = GC.CollectionCount(2);
            var jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            var bytes0 = op is ResourceDownloader rd0 ? rd0.BytesDone : 0;
            FrameLoop.Step();
            var bytes = (op is ResourceDownloader rd1 ? rd1.BytesDone : 0) - bytes0;
            var ms = clock.Elapsed.TotalMilliseconds - start;
            took?.Add(ms);
            if (ms > 10 && Environment.GetEnvironmentVariable("BENCH_FRAMES") is not null) Console.Error.WriteLine(FormattableString.Invariant($"  frame {count}: {ms:0.0} ms, pending {MainThread.Pending}, gc0 {GC.CollectionCount(0) - g0}, gc2 {GC.CollectionCount(2) - g2}, jit {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds - jit:0.0} ms, {bytes / 1048576.0:0.0} MiB"));
            count++;
            next += frame;
            var wait = next - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            else if (wait < -frame) next = clock.Elapsed.TotalMilliseconds;
        }
        if (op is PackageOperation { Status: not OperationStatus.Succeeded } po) throw new InvalidOperationException(po.Error);
    }
}
