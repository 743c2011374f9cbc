namespace Packages.Tests;

/// <summary>After an interrupted download, the byte total and the progress both count what remains.</summary>
public class ResumedTotalTests
{
    [Fact]
    public void TheTotalIsWhatRemainsAndTheProgressRunsFromZeroOverIt()
    {
        using var w = new PackageWorld();
        var content = new ContentFixture(w.World.Folder.Combine("content"));
        var rng = new Random(5);
        for (var i = 0; i < 2; i++)
        {
            var blob = new byte[1 << 20];
            rng.NextBytes(blob);
            content.Write($"Assets/Part{i}/blob.bytes", blob);
        }
        var output = w.World.Folder.Combine("out");
        var built = content.Build(output);
        using var server = new PackageServer(Path.Combine(output, "PC"));
        var p = w.Init(new Remote(server.BaseUrl));
        var version = w.Run(p.RequestVersionAsync(true, 60));
        PackageWorld.Succeeded(w.Run(p.UpdateManifestAsync(version.PackageVersion, 60)));

        // What a download killed half-way leaves: the first half of each file under its partial name.
        long kept = 0;
        foreach (var f in built.Manifest.Files)
        {
            var half = File.ReadAllBytes(Path.Combine(output, "PC", f.Name))[..(int)(f.Size / 2)];
            File.WriteAllBytes(Path.Combine(w.CacheFolder(), f.Name + PackageFileNames.PartialSuffix), half);
            kept += half.Length;
        }

        // Slow until the first notice, so that it comes early in the transfer.
        server.BytesPerPause = 1 << 10;
        var d = p.CreateDownloader(16, 3, 180);
        Assert.Equal(2, d.FileCount);
        Assert.Equal(built.Manifest.TotalSize - kept, d.ByteTotal);
        Assert.Equal(0, d.BytesDone);
        var notices = new List<DownloadProgressNotice>();
        d.OnProgress = n =>
        {
            notices.Add(n);
            server.BytesPerPause = 0;
        };
        d.BeginDownload();
        PackageWorld.Succeeded(w.Run(d, 60));

        Assert.All(server.Requests.Skip(2), r => Assert.StartsWith("bytes=", r.Header("Range")));
        // Counting the kept halves as done would start the bar at one half or more.
        Assert.InRange(notices[0].Progress, 0f, 0.4f);
        Assert.Equal(notices.Select(n => n.BytesDone).Order(), notices.Select(n => n.BytesDone));
        Assert.All(notices, n => Assert.Equal(d.ByteTotal, n.ByteTotal));
        Assert.Equal((1f, d.ByteTotal, 2), (notices[^1].Progress, notices[^1].BytesDone, notices[^1].FilesDone));
    }
}
