/*
 * Kills a second process in the middle of a download and checks that the next start completes the
 * work. The child and this process share the same data path and the same server, which is
 * throttled while the child runs and unthrottled afterwards. The test polls the cache for a
 * partial file that has grown far enough, kills the child, then updates in this process and looks
 * for range requests, whole files and no leftovers.
 */
using Engine;
using Testing;

namespace Packages.Tests;

public class KilledDownloadTests
{
    [Fact]
    public void ADownloadKilledInTheMiddleIsCompletedAndVerifiedByTheNextStart()
    {
        using var w = new PackageWorld();
        var content = new ContentFixture(w.World.Folder.Combine("content"));
        var rng = new Random(11);
        for (var i = 0; i < 6; i++)
        {
            var blob = new byte[2 << 20];
            rng.NextBytes(blob);
            content.Write($"Assets/Part{i}/blob.bytes", blob);
        }
        var output = w.World.Folder.Combine("out");
        var built = content.Build(output);
        // At 16 KiB between pauses a 2 MiB file takes about 128 pieces, which leaves the polling
        // loop time to catch it half done.
        using var server = new PackageServer(Path.Combine(output, "PC"), bytesPerPause: 16 << 10);

        using (var child = SecondProcess.Start(typeof(ChildProcess).Assembly, "download", App.PersistentDataPath, server.BaseUrl))
        {
            var cache = w.CacheFolder();
            var caught = false;
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!caught && !child.HasExited && DateTime.UtcNow < until)
            {
                // The threshold is 262,144 bytes, an eighth of a 2 MiB blob, so the kill lands
                // well inside a file and not at its creation.
                caught = Directory.Exists(cache) && Directory.GetFiles(cache, "*.part").Any(f => new FileInfo(f).Length > 256 << 10);
                if (!caught) Thread.Sleep(10);
            }
            Assert.True(caught, "the second process never got into the middle of a file: " + (child.HasExited ? child.StandardError.ReadToEnd() : "timed out"));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // Cutting the five characters of ".part" leaves the bundle name, which is also its request
        // path.
        var partials = Directory.GetFiles(w.CacheFolder(), "*.part").Select(f => Path.GetFileName(f)[..^5]).ToArray();
        Assert.NotEmpty(partials);

        server.BytesPerPause = 0;
        var before = server.Requests.Count;
        var p = w.Init(new Remote(server.BaseUrl));
        var run = UpdateRun.Run(w, p);
        PackageWorld.Succeeded(run.Downloader!);
        // Each partial file still counts as a download. Files the child had finished may be left
        // out, so the count has a range and not one value.
        Assert.InRange(run.Downloader!.FileCount, partials.Length, built.Manifest.Files.Count);
        // Skipping the earlier requests keeps the child's own out of the evidence.
        var resumed = server.Requests.Skip(before).Where(r => r.Header("Range") is not null).Select(r => r.Path.TrimStart('/')).ToArray();
        Assert.Contains(resumed, partials.Contains);
        Assert.Empty(Directory.GetFiles(w.CacheFolder(), "*.part"));
        for (var i = 0; i < 6; i++)
            Assert.Equal(2 << 20, p.LoadAsset<TextAsset>($"Assets/Part{i}/blob.bytes").GetAsset<TextAsset>()!.Bytes.Length);

        // The next start trusts what was verified.
        w.Restart();
        Assert.Equal(0, UpdateRun.Run(w, w.Init(new Remote(server.BaseUrl))).Downloader!.FileCount);
    }
}
