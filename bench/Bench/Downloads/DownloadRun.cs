/*
 * Times the same downloads through curl and through the engine's own downloaders, and prints how
 * they compare. RunAsync generates the files, starts the server, runs everything once unmeasured,
 * then in each round times curl and the engine one after the other on the same URLs. OursSingle
 * and OursMany each call StartWorld for a reset world, start their work and hand a finish
 * condition to RunPaced, which steps the frames that move the downloads along. Report sums up the
 * collected rounds, and the finally block stops the server before deleting the data.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Engine;

namespace Bench.Downloads;

/// <summary>
/// Whole downloads against curl, from the package tool's server (its own process) on loopback, in one run:
/// one large file through ResumableDownload, and many 4 MiB files through NewDownloadManager
/// (curl --parallel --parallel-max 5). The frame loop runs paced at 60 frames a second, as the desktop
/// program does; the longest frame is the longest Step(), and the longest gap between frame starts.
/// Data is generated in a temporary folder and removed afterwards.
/// </summary>
public static class DownloadRun
{
    /// <summary>
    /// In seconds, as RunPaced compares it with Stopwatch seconds: about 0.0167.
    /// </summary>
    private const double FramePeriod = 1.0 / 60.0;

    public static async Task<int> RunAsync(string[] args)
    {
        // Keeps a dot as the decimal mark in the printed figures, whatever the machine's locale.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var bigMiB = Option(args, "--big-mib", 512);
        var count = Option(args, "--files", 64);
        var fileMiB = Option(args, "--file-mib", 4);
        var rounds = Option(args, "--rounds", 3);
        var parent = OptionText(args, "--temp", Path.GetTempPath());
        // Eight hex digits of a new GUID keep runs that share a parent folder apart, and let the
        // cleanup delete the whole root.
        var root = Path.Combine(parent, "bench-downloads-" + Guid.NewGuid().ToString("N")[..8]);
        var site = Path.Combine(root, "site");
        Directory.CreateDirectory(Path.Combine(site, "files"));
        Process? server = null;
        try
        {
            Console.WriteLine($"generating {bigMiB} MiB + {count} x {fileMiB} MiB in {root}");
            Generate(Path.Combine(site, "big.bin"), bigMiB, 1);
            // Seeds 100, 101 and so on give each small file its own content, so a file saved under
            // another's name fails the hash in Check even though the lengths agree.
            for (var i = 0; i < count; i++) Generate(Path.Combine(site, "files", $"f{i:D3}.bin"), fileMiB, 100 + i);
            var port = Testing.FreePorts.Next();
            server = StartServer(site, port);
            var baseUrl = $"http://127.0.0.1:{port}";
            await WaitForServer(baseUrl);

            var bigUrl = baseUrl + "/big.bin";
            var urls = Enumerable.Range(0, count).Select(i => $"{baseUrl}/files/f{i:D3}.bin").ToArray();
            // Warm the page cache and the server once before measuring.
            Curl(root, ["-s", "-o", "/dev/null", bigUrl]);
            // curl pairs each -o with one URL, so /dev/null is repeated for every file; a single
            // -o would cover only the first.
            Curl(root, ["-s", "--parallel", "--parallel-max", "5", .. urls.SelectMany(u => new[] { "-o", "/dev/null", u })]);

            // And our own code paths once, so compiling them is not counted as a frame.
            OursSingle(bigUrl, Fresh(root, "out"));
            OursMany(urls, Fresh(root, "out"));

            var single = new List<(double Curl, double Ours, double MaxStep, double MaxGap)>();
            var many = new List<(double Curl, double Ours, double MaxStep, double MaxGap)>();
            for (var r = 0; r < rounds; r++)
            {
                // Emptied before each measurement, so the big.bin left by the warm-up or the
                // previous round is gone and the resumable download has to fetch the whole file.
                var outDir = Fresh(root, "out");
                Settle();
                var curlSingle = Curl(root, ["-s", "-o", Path.Combine(outDir, "curl-big.bin"), bigUrl]);
                Settle();
                var (oursSingle, step1, gap1) = OursSingle(bigUrl, outDir);
                // Runs after the clock has stopped, so hashing costs no measured time. Only the
                // first round is hashed; later rounds compare lengths.
                Check(Path.Combine(outDir, "big.bin"), Path.Combine(site, "big.bin"), r == 0);
                single.Add((curlSingle, oursSingle, step1, gap1));

                outDir = Fresh(root, "out");
                var curlArgs = new List<string> { "-s", "--parallel", "--parallel-max", "5" };
                for (var i = 0; i < count; i++) curlArgs.AddRange(["-o", Path.Combine(outDir, $"curl-{i:D3}.bin"), urls[i]]);
                Settle();
                var curlMany = Curl(root, curlArgs.ToArray());
                Settle();
                var (oursMany, step2, gap2) = OursMany(urls, outDir);
                // Every file's length is checked in every round, but only the last file of the
                // first round is hashed.
                for (var i = 0; i < count; i++) Check(Path.Combine(outDir, $"m{i:D3}.bin"), Path.Combine(site, "files", $"f{i:D3}.bin"), r == 0 && i == count - 1);
                many.Add((curlMany, oursMany, step2, gap2));
                Console.WriteLine(($"round {r + 1}: single curl {curlSingle:0.000}s ours {oursSingle:0.000}s (max step {step1 * 1000:0.0} ms, max gap {gap1 * 1000:0.0} ms); " +
                    $"manager curl {curlMany:0.000}s ours {oursMany:0.000}s (max step {step2 * 1000:0.0} ms, max gap {gap2 * 1000:0.0} ms)"));
            }
            // The same paced loop with nothing to do: how late this machine wakes a sleeping thread anyway.
            StartWorld(Fresh(root, "out"));
            var idleEnd = Stopwatch.StartNew();
            var (idleStep, idleGap) = RunPaced(() => idleEnd.Elapsed.TotalSeconds > 2);
            Console.WriteLine($"idle loop for 2 s: longest step {idleStep * 1000:0.0} ms, longest frame gap {idleGap * 1000:0.0} ms");
            Console.WriteLine($"collections during the run: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms");
            Report($"{bigMiB} MiB through ResumableDownload", bigMiB, single);
            Report($"{count} x {fileMiB} MiB through NewDownloadManager", count * fileMiB, many);
            return 0;
        }
        finally
        {
            // The pattern is also false for null, which is the case when generating the data
            // failed before the server was started.
            if (server is { HasExited: false })
            {
                server.Kill();
                // Kill does not wait for the process to end, so this wait comes before the folder
                // it serves is deleted.
                await server.WaitForExitAsync();
            }
            // A folder that cannot be removed because of an IOException is left behind, so that
            // the cleanup does not replace the run's result or its exception.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The routine reports through its callback: result stays null while the download runs, which
    /// keeps RunPaced stepping, then turns true or false. Only the name big.bin is passed, and the
    /// caller looks for the file in outDir, which StartWorld made the persistent data path.
    /// </summary>
    private static (double Seconds, double MaxStep, double MaxGap) OursSingle(string url, string outDir)
    {
        StartWorld(outDir);
        bool? result = null;
        var host = new SceneObject("bench").AddComponent<BenchHost>();
        var clock = Stopwatch.StartNew();
        host.StartRoutine(ResumableDownload.DownloadPatchSupportResume(url, "big.bin", null, ok => result = ok));
        var (maxStep, maxGap) = RunPaced(() => result is not null);
        var seconds = clock.Elapsed.TotalSeconds;
        if (result != true) throw new InvalidOperationException("the single download failed");
        return (seconds, maxStep, maxGap);
    }

    /// <summary>
    /// Queues all the files at once and leaves the number running together to the manager. The file
    /// for urls[i] goes to m000.bin, m001.bin and so on, the names the caller checks.
    /// </summary>
    private static (double Seconds, double MaxStep, double MaxGap) OursMany(string[] urls, string outDir)
    {
        StartWorld(outDir);
        var manager = new SceneObject("downloads").AddComponent<NewDownloadManager>();
        var done = 0;
        var failed = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < urls.Length; i++)
            manager.Download(urls[i], _ => done++, null, null, _ => failed++, Path.Combine(outDir, $"m{i:D3}.bin"), null);
        // Waits for a callback from every file and also for the manager to count no active
        // downloader, so its winding down is part of the time.
        var (maxStep, maxGap) = RunPaced(() => done + failed == urls.Length && manager.DowningLoaderCount == 0);
        var seconds = clock.Elapsed.TotalSeconds;
        if (failed > 0) throw new InvalidOperationException($"{failed} manager downloads failed");
        return (seconds, maxStep, maxGap);
    }

    /// <summary>
    /// Must run before any SceneObject is created for a measurement, as it resets the world they
    /// live in.
    /// </summary>
    private static void StartWorld(string persistent)
    {
        World.Reset(new RealClock());
        EngineLog.Enabled = false;
        App.PersistentDataPath = persistent;
        App.NetworkReachabilityOverride = Reachability.LocalNetwork;
    }

    /// <summary>Steps frames at 60 a second until the condition holds; gives the longest step and the longest gap between frame starts.</summary>
    private static (double MaxStep, double MaxGap) RunPaced(Func<bool> finished)
    {
        double maxStep = 0, maxGap = 0;
        var clock = Stopwatch.StartNew();
        // Negative means no frame has started yet, so the first frame yields no gap.
        var lastStart = -1.0;
        var next = 0.0;
        // The condition is tested only at a frame boundary, so a caller's time includes the rest
        // of the frame in which the work finished, up to about 16.7 ms.
        while (!finished())
        {
            var start = clock.Elapsed.TotalSeconds;
            if (lastStart >= 0) maxGap = Math.Max(maxGap, start - lastStart);
            lastStart = start;
            FrameLoop.Step();
            maxStep = Math.Max(maxStep, clock.Elapsed.TotalSeconds - start);
            // Taking the later of the two drops lost time instead of catching up in a burst. If
            // the first step takes 50 ms, the second frame starts at 0.050 and next becomes 0.050,
            // not 0.033; the frame after it is back on a 16.7 ms period.
            next = Math.Max(next + FramePeriod, start);
            var wait = next - clock.Elapsed.TotalSeconds;
            // Sleep can overshoot, so it stops 1.5 ms early and the spin below covers the rest: a
            // wait of 10 ms sleeps 8.5 ms.
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
            while (clock.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
        }
        return (maxStep, maxGap);
    }

    /// <summary>
    /// The main ratio divides the best times, which may come from different rounds; the median is
    /// over ratios taken within each round. With curl at 1.0 and 2.0 s and ours at 1.5 and 2.0 s,
    /// they are 1.50x and 1.25x. Needs at least one run, as Min throws on an empty list.
    /// </summary>
    private static void Report(string title, int mib, List<(double Curl, double Ours, double MaxStep, double MaxGap)> runs)
    {
        var curl = runs.Min(r => r.Curl);
        var ours = runs.Min(r => r.Ours);
        Console.WriteLine(($"{title}: curl best {curl:0.000}s ({mib / curl:0} MiB/s), ours best {ours:0.000}s ({mib / ours:0} MiB/s), " +
            $"ratio {ours / curl:0.00}x (median {Median(runs.Select(r => r.Ours / r.Curl)):0.00}x); longest step {runs.Max(r => r.MaxStep) * 1000:0.0} ms, longest frame gap {runs.Max(r => r.MaxGap) * 1000:0.0} ms"));
    }

    /// <summary>
    /// An even count averages the middle two: 1, 2, 4, 9 gives 3.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var a = values.OrderBy(v => v).ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>
    /// A name given last, with no value after it, yields the fallback.
    /// </summary>
    private static string OptionText(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// Same lookup as OptionText, but a value that is not a whole number throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// The time covers the whole process, start-up included. With --fail an HTTP error gives a
    /// non-zero exit code and so an exception, instead of a fast time for an error page.
    /// </summary>
    private static double Curl(string workDir, string[] args)
    {
        var psi = new ProcessStartInfo("curl") { WorkingDirectory = workDir, RedirectStandardError = true };
        psi.ArgumentList.Add("--fail");
        foreach (var a in args) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed ({p.ExitCode}): {p.StandardError.ReadToEnd()}");
        return seconds;
    }

    /// <summary>Writes back what earlier runs left dirty, so each run starts from the same disk state.</summary>
    private static void Settle()
    {
        using var p = Process.Start(new ProcessStartInfo("sync"));
        p?.WaitForExit();
    }

    /// <summary>
    /// Returns before the server is listening, so WaitForServer has to follow. PackageTool.dll must
    /// lie beside the benchmark's own binaries.
    /// </summary>
    private static Process StartServer(string site, int port)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "PackageTool.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        foreach (var a in new[] { tool, "serve", "--root", site, "--port", port.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The server logs one line per request; drain it so it never blocks on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>
    /// Tries up to 100 connections with 100 ms after each refusal, so at least 10 s pass before it
    /// gives up. Each try uses a new TcpClient.
    /// </summary>
    private static async Task WaitForServer(string baseUrl)
    {
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(IPAddress.Loopback, new Uri(baseUrl).Port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        throw new InvalidOperationException("the server did not start");
    }

    /// <summary>
    /// The generator runs on from block to block, so each MiB differs, while a fixed seed repeats
    /// the same file in every run.
    /// </summary>
    private static void Generate(string path, int mib, int seed)
    {
        var rng = new Random(seed);
        var block = new byte[1024 * 1024];
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        for (var i = 0; i < mib; i++)
        {
            rng.NextBytes(block);
            f.Write(block);
        }
    }

    /// <summary>
    /// Deletes whatever the folder held, so paths from an earlier call with the same name are no
    /// longer valid.
    /// </summary>
    private static string Fresh(string root, string name)
    {
        var dir = Path.Combine(root, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Compares lengths first, which is cheap; the hash reads both files in full.
    /// </summary>
    private static void Check(string got, string expected, bool hash)
    {
        if (new FileInfo(got).Length != new FileInfo(expected).Length) throw new InvalidOperationException($"{got} has the wrong length");
        if (!hash) return;
        using var a = File.OpenRead(got);
        using var b = File.OpenRead(expected);
        if (!SHA256.HashData(a).AsSpan().SequenceEqual(SHA256.HashData(b))) throw new InvalidOperationException($"{got} differs from {expected}");
    }

    /// <summary>
    /// Adds nothing to GameComponent; OursSingle only needs a component to start its routine on.
    /// </summary>
    private sealed class BenchHost : GameComponent
    {
    }
}
