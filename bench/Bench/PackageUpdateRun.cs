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
            var curlPeaks = new List<double>();
            var ourTimes = new List<double>();
            var longest = new List<double>();
            var p99 = new List<double>();
            var peaks = new List<double>();
            var settles = new List<double>();
            using var client = StartClient(baseUrl, Path.Combine(work, "persistent"), built.Manifest.Files.Count);
            for (var round = 0; round < rounds; round++)
            {
                var (curlSeconds, curlPeak) = RunCurl(baseUrl, names, Path.Combine(work, "curl"));
                curlTimes.Add(curlSeconds);
                curlPeaks.Add(curlPeak);
                client.StandardInput.WriteLine("go");
                var line = client.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the package manager's process ended early");
                var f = line.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                ourTimes.Add(f[0]);
                longest.Add(f[1]);
                p99.Add(f[2]);
                peaks.Add(f[4]);
                settles.Add(f[5]);
                Console.WriteLine(FormattableString.Invariant($"round {round + 1}: curl {curlTimes[^1]:0.000} s (peak {curlPeak:0.0} MiB), package manager {f[0]:0.000} s ({f[0] / curlTimes[^1]:0.00}x), {f[3]:0} frames, longest {f[1]:0.0} ms, p99 {f[2]:0.0} ms, peak {f[4]:0.0} MiB (resident {f[6]:0.0} MiB before, GC heap committed {f[7]:0.0} MiB, anonymous {f[8]:0.0} MiB, files {f[9]:0.0} MiB, {f[10]:0} threads, {f[11]:0.0} MiB allocated, {f[12]:0} collections, {f[13]:0} of gen 2, {f[14]:0.0} MiB private at the end), on disk {f[5] * 1000:0} ms later; load {Load()}"));
            }
            client.StandardInput.Close();
            client.WaitForExit();
            var curl = Median(curlTimes);
            var ours = Median(ourTimes);
            var mbps = mib / ours;
            // The first round runs in a cold process (code compiled on first use, buffers allocated on first use).
            var warm = longest.Count > 1 ? longest.Skip(1).Max() : longest[0];
            var warmP99 = p99.Count > 1 ? p99.Skip(1).Max() : p99[0];
            Console.WriteLine(FormattableString.Invariant($"median: curl {curl:0.000} s, package manager {ours:0.000} s ({mbps:0} MiB/s), ratio {ours / curl:0.00}x (goal <= 1.00x); longest frame {longest[0]:0.0} ms in the cold first round, {warm:0.0} ms in the others (p99 {warmP99:0.0} ms; goal: none over 20 ms); peak memory {peaks[0]:0.0} MiB in the first round, {peaks.Max():0.0} MiB in all (goal <= 48 MiB; curl {curlPeaks.Max():0.0} MiB); load {Load()}"));
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>
    /// The package manager's process: its own small program beside this one, built with the shipped program's
    /// runtime settings and loading only what an update needs, so its memory is what a user's update takes.
    /// </summary>
    private static Process StartClient(string baseUrl, string persistent, int expected)
    {
        var folder = AppContext.BaseDirectory;
        var host = Path.Combine(folder, OperatingSystem.IsWindows() ? "PackageUpdateClient.exe" : "PackageUpdateClient");
        var wrap = Environment.GetEnvironmentVariable("BENCH_WRAP");
        var psi = new ProcessStartInfo(wrap ?? host) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true };
        if (wrap is not null) psi.ArgumentList.Add(host);
        foreach (var a in new[] { baseUrl, persistent, expected.ToString(CultureInfo.InvariantCulture), BuildOptions.DefaultBundleKey.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("the package manager's process did not start");
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>curl's time and, where /usr/bin/time is there to tell it, its peak resident memory in MiB (else NaN).</summary>
    private static (double Seconds, double PeakMiB) RunCurl(string baseUrl, string[] names, string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "list.txt");
        File.WriteAllLines(config, names.SelectMany(n => new[] { $"url = \"{baseUrl}/{n}\"", $"output = \"{Path.Combine(folder, n)}\"" }));
        const string timer = "/usr/bin/time";
        var peakFile = Path.Combine(folder, "peak.txt");
        var timed = File.Exists(timer);
        var psi = new ProcessStartInfo(timed ? timer : "curl") { UseShellExecute = false };
        if (timed)
            foreach (var a in new[] { "-f", "%M", "-o", peakFile, "curl" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--parallel", "--parallel-max", "16", "-s", "--no-progress-meter", "-f", "-K", config }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        var t = sw.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p.ExitCode);
        var peak = timed && double.TryParse(File.ReadAllText(peakFile).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var kb) ? kb / 1024 : double.NaN;
        Directory.Delete(folder, recursive: true);
        return (t, peak);
    }
}
