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
        using var server = new PackageServer(Path.Combine(output, "PC"), (name, n) => n == 1 && name.EndsWith(PackageFileNames.BundleExtension, StringComparison.Ordinal) ? Fault.DropHalfway : Fault.None);
        var p = w.Init(new Remote(server.BaseUrl));

        // The first download breaks off half-way through both files.
        var broken = UpdateRun.Run(w, p, retries: 0);
        Assert.Equal(OperationStatus.Failed, broken.Downloader!.Status);
        var kept = built.Manifest.Files.Sum(f => new FileInfo(Path.Combine(w.CacheFolder(), f.Name + PackageFileNames.PartialSuffix)) is { Exists: true } part ? part.Length : 0);
        Assert.InRange(kept, 1, built.Manifest.TotalSize - 1);

        server.BytesPerPause = 4 << 10;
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

        Assert.All(server.Requests.Skip(2 + 2), r => Assert.NotNull(r.Header("Range")));
        Assert.InRange(notices[0].Progress, 0f, 0.25f);
        Assert.Equal(notices.Select(n => n.BytesDone).Order(), notices.Select(n => n.BytesDone));
        Assert.All(notices, n => Assert.Equal(d.ByteTotal, n.ByteTotal));
        Assert.Equal((1f, d.ByteTotal, 2), (notices[^1].Progress, notices[^1].BytesDone, notices[^1].FilesDone));
    }
}
