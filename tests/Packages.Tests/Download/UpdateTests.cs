/*
 * Drives the update from start to finish: version request, manifest, download, then loading from
 * the cache. Most tests build a package, serve it from a loopback server that can spoil chosen
 * replies, run UpdateRun and then compare three views of the outcome: the downloader's state and
 * notices, the requests the server saw, and the files in the cache. Restart followed by a new Init
 * stands for the next start of the program on the same cache. Tests of a single step call the
 * package's operations directly instead of UpdateRun.
 */
using Engine;
using PackageTool.Serve;

namespace Packages.Tests;

/// <summary>The whole update against a real loopback server: version, manifest, download, load.</summary>
public class UpdateTests
{
    private static (ContentFixture Content, string Out) Sample(PackageWorld w) =>
        (ContentFixture.Sample(w.World.Folder.Combine("content")), w.World.Folder.Combine("out"));

    [Fact]
    public async Task FirstStartDownloadsEverythingAndASecondStartFindsNothingToDownload()
    {
        using var w = new PackageWorld();
        var (content, output) = Sample(w);
        var built = content.Build(output);
        await using var server = await StaticServer.StartAsync(output);
        // This server is rooted at the output folder, so the address names the platform folder.
        // The tests with PackageServer root it in that folder and leave this out.
        var remote = new Remote(server.BaseUrl + "/PC");

        var p = w.Init(remote);
        var run = UpdateRun.Run(w, p);
        Assert.Equal(built.Version, run.Version);
        var d = run.Downloader!;
        Assert.Equal(built.Manifest.Files.Count, d.FileCount);
        Assert.Equal(built.Manifest.TotalSize, d.ByteTotal);
        PackageWorld.Succeeded(d);
        Assert.Empty(run.Errors);
        Assert.Equal(d.FileCount, run.Begun.Count);
        Assert.True(Assert.Single(run.Finished).Succeeded);
        var last = run.Progress[^1];
        Assert.Equal((1f, d.FileCount, d.FileCount), (last.Progress, last.FilesDone, last.FileCount));
        // Compared with its own sorted copy: the byte count may stand still but must not go back
        // from one notice to the next.
        Assert.Equal(run.Progress.Select(x => x.BytesDone).Order(), run.Progress.Select(x => x.BytesDone));

        var entry = p.LoadAsset<SceneTemplate>("Assets/Prefab/MustLoadByFix/LoadImportantFunc.prefab");
        Assert.Equal("LoadImportantFunc", EngineObject.Instantiate(entry.GetAsset<SceneTemplate>()!).Name);
        // "MZ" opens every Windows executable image, so this shows that the asset came back as its
        // original bytes and not in its stored form.
        Assert.StartsWith("MZ", p.LoadAsset<TextAsset>("Assets/HotUpdatebytes/HotUpdate.dll.bytes").GetAsset<TextAsset>()!.Text);
        Assert.Empty(Directory.GetFiles(w.CacheFolder(), "*.part"));

        // A start that finds its version already active rewrites nothing.
        var versionFile = Path.Combine(w.CacheFolder(), "DefaultPackage.version");
        // A date far in the past serves as a marker: any rewrite of the version file would replace
        // it with the current time.
        var written = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(versionFile, written);
        w.Restart();
        var again = w.Init(remote);
        var second = UpdateRun.Run(w, again);
        Assert.Equal(0, second.Downloader!.FileCount);
        Assert.Equal(0, second.Downloader.ByteTotal);
        Assert.Equal(written, File.GetLastWriteTimeUtc(versionFile));
        Assert.True(again.LoadAsset<TextAsset>("Assets/Texts/welcome.txt").IsValid);
    }

    [Fact]
    public void ANewVersionDownloadsOnlyTheChangedFiles()
    {
        using var w = new PackageWorld();
        var (content, output) = Sample(w);
        var first = content.Build(output);
        using var server = new PackageServer(Path.Combine(output, "PC"));
        var remote = new Remote(server.BaseUrl);
        PackageWorld.Succeeded(UpdateRun.Run(w, w.Init(remote)).Downloader!);

        content.Write("Assets/Texts/welcome.txt", "a new welcome");
        var second = content.Build(output);
        Assert.NotEqual(first.Version, second.Version);
        w.Restart();
        var p = w.Init(remote);
        // Marks where the first update's requests end, so that the comparison below sees only
        // those of the second.
        var before = server.Requests.Count;
        var run = UpdateRun.Run(w, p);
        Assert.Equal(second.Version, run.Version);
        var changed = second.Manifest.FindByAddress("Assets/Texts/welcome.txt")!;
        Assert.Equal([changed.Name], run.Begun.Select(b => b.FileName));
        PackageWorld.Succeeded(run.Downloader!);
        // The exact list, in order: version, manifest, then the one changed bundle. Queries are
        // cut off because the version request carries a changing one.
        Assert.Equal(["/DefaultPackage.version", "/" + PackageFileNames.ManifestFile("DefaultPackage", second.Version), "/" + changed.Name],
            server.Requests.Skip(before).Select(r => r.Path.Split('?')[0]));
        Assert.Equal("a new welcome", p.LoadAsset<TextAsset>("Assets/Texts/welcome.txt").GetAsset<TextAsset>()!.Text);
    }

    [Fact]
    public void AFileCorruptedOnTheServerFailsItsRetriesAndNeverEntersTheCache()
    {
        using var w = new PackageWorld();
        var (content, output) = Sample(w);
        var built = content.Build(output);
        var bad = built.Manifest.FindByAddress("Assets/HotUpdatebytes/HotUpdate.dll.bytes")!.Name;
        using var server = new PackageServer(Path.Combine(output, "PC"), (name, _) => name == bad ? Fault.Corrupt : Fault.None);
        var p = w.Init(new Remote(server.BaseUrl));
        // One file at a time, with three retries after the first attempt, which gives the four
        // requests counted below.
        var run = UpdateRun.Run(w, p, maxConcurrent: 1, retries: 3);

        Assert.Equal(OperationStatus.Failed, run.Downloader!.Status);
        Assert.Equal(4, server.CountFor(bad));
        var error = Assert.Single(run.Errors);
        Assert.Equal(bad, error.FileName);
        Assert.Contains(bad, error.Error);
        Assert.Contains("SHA-256", error.Error);
        // With one failed file, the downloader's own error is that file's error.
        Assert.Equal(error.Error, run.Downloader.Error);
        Assert.False(Assert.Single(run.Finished).Succeeded);
        Assert.False(File.Exists(Path.Combine(w.CacheFolder(), bad)));
        // The partial file has to go as well: its bytes failed the hash check, so continuing from
        // them could never give a good file. A dropped connection is different, and there the
        // partial file is kept.
        Assert.False(File.Exists(Path.Combine(w.CacheFolder(), bad + ".part")));
        Assert.False(p.LoadAsset<TextAsset>("Assets/HotUpdatebytes/HotUpdate.dll.bytes").IsValid);
    }

    [Fact]
    public void AConnectionDroppedInTheMiddleOfAFileResumesOnRetry()
    {
        using var w = new PackageWorld();
        var content = new ContentFixture(w.World.Folder.Combine("content"));
        var big = new byte[3 << 20];
        new Random(3).NextBytes(big);
        content.Write("Assets/Big/blob.bytes", big);
        var output = w.World.Folder.Combine("out");
        var built = content.Build(output);
        var name = built.Manifest.Files[0].Name;
        // Only the first request for the bundle is cut off; the version and manifest requests pass
        // untouched.
        using var server = new PackageServer(Path.Combine(output, "PC"), (f, n) => n == 1 && f == name ? Fault.DropHalfway : Fault.None);
        var p = w.Init(new Remote(server.BaseUrl));
        var run = UpdateRun.Run(w, p);

        PackageWorld.Succeeded(run.Downloader!);
        var gets = server.Requests.Where(r => r.Path == "/" + name).ToArray();
        Assert.Equal(2, gets.Length);
        Assert.Null(gets[0].Header("Range"));
        var range = gets[1].Header("Range");
        Assert.NotNull(range);
        // The header has the open form "bytes=N-", so cutting the six leading characters and the
        // final dash leaves the number: "bytes=1500-" gives 1500.
        var from = long.Parse(range["bytes=".Length..^1]);
        // An offset of 0 would mean starting over, and one equal to the size would leave nothing
        // to ask for.
        Assert.InRange(from, 1, built.Manifest.Files[0].Size - 1);
        Assert.Equal(big, p.LoadAsset<TextAsset>("Assets/Big/blob.bytes").GetAsset<TextAsset>()!.Bytes);
    }

    [Fact]
    public void AServerThatIgnoresTheRangeStartsTheFileOver()
    {
        using var w = new PackageWorld();
        var content = new ContentFixture(w.World.Folder.Combine("content"));
        content.Write("Assets/Big/blob.bytes", Enumerable.Range(0, 1 << 20).Select(i => (byte)(i * 7)).ToArray());
        var output = w.World.Folder.Combine("out");
        var name = content.Build(output).Manifest.Files[0].Name;
        // The first request leaves half a file; the next one asks for the rest but is sent the
        // whole file from its beginning. Appending that to the kept half would spoil the file, so
        // success shows that the half was dropped.
        using var server = new PackageServer(Path.Combine(output, "PC"), (f, n) => f != name ? Fault.None : n == 1 ? Fault.DropHalfway : Fault.IgnoreRange);
        var run = UpdateRun.Run(w, w.Init(new Remote(server.BaseUrl)));
        PackageWorld.Succeeded(run.Downloader!);
        Assert.Equal(2, server.CountFor(name));
        // Confirms that the second request did ask for a range, without which the server would
        // have had nothing to ignore.
        Assert.NotNull(server.Requests.Last(r => r.Path == "/" + name).Header("Range"));
    }

    [Fact]
    public void AMainAddressThatFailsFallsBackToTheOtherForEveryFile()
    {
        using var w = new PackageWorld();
        var (content, output) = Sample(w);
        var built = content.Build(output);
        // Each request to the main address fails, whatever the file, so any success must come from
        // the fallback.
        using var main = new PackageServer(Path.Combine(output, "PC"), (_, _) => Fault.ServerError);
        using var fallback = new PackageServer(Path.Combine(output, "PC"));
        var p = w.Init(new Remote(main.BaseUrl, fallback.BaseUrl));
        var run = UpdateRun.Run(w, p, retries: 1);
        PackageWorld.Succeeded(run.Downloader!);
        // Bundles plus version and manifest. Equal counts on both servers show that each file was
        // tried once at the main address and once at the other; the single retry is what allows
        // the second try for a bundle.
        Assert.Equal(built.Manifest.Files.Count + 2, main.Requests.Count);
        Assert.Equal(built.Manifest.Files.Count + 2, fallback.Requests.Count);
        Assert.True(p.LoadAsset<TextAsset>("Assets/Texts/welcome.txt").IsValid);
    }

    [Fact]
    public void ADamagedCacheFileIsFetchedAgainAtTheNextStart()
    {
        using var w = new PackageWorld();
        var (content, output) = Sample(w);
        var built = content.Build(output);
        using var server = new PackageServer(Path.Combine(output, "PC"));
        var remote = new Remote(server.BaseUrl);
        PackageWorld.Succeeded(UpdateRun.Run(w, w.Init(remote)).Downloader!);

        var victim = built.Manifest.FindByAddress("Assets/Texts/welcome.txt")!.Name;
        // Damaged after a complete update and before the restart, so the next start has to notice
        // it by itself.
        File.WriteAllText(Path.Combine(w.CacheFolder(), victim), "garbage");
        w.Restart();
        var p = w.Init(remote);
        var run = UpdateRun.Run(w, p);
        // The other cached files are left alone; only the damaged one is fetched again.
        Assert.Equal([victim], run.Begun.Select(b => b.FileName));
        PackageWorld.Succeeded(run.Downloader!);
        Assert.True(p.LoadAsset<TextAsset>("Assets/Texts/welcome.txt").IsValid);
    }

    [Fact]
    public void ACacheFromGameZipNeedsNoDownload()
    {
        using var w = new PackageWorld();
        var (content, output) = Sample(w);
        var built = content.Build(output);
        using var server = new PackageServer(Path.Combine(output, "PC"));
        w.UnzipIntoCache(built.GameZipPath);
        var run = UpdateRun.Run(w, w.Init(new Remote(server.BaseUrl)));
        Assert.Equal(0, run.Downloader!.FileCount);
        // The archive brings the manifest along with the bundles, so the version file is the only
        // thing asked of the server.
        Assert.Equal(["/DefaultPackage.version"], server.Requests.Select(r => r.Path.Split('?')[0]));
    }

    [Theory]
    [InlineData("version", "<html>oops</html>", "Version file")]
    [InlineData("version", "", "is empty")]
    [InlineData("manifest", "{\"format\":1}", "damaged or not of version")]
    public void AMalformedVersionFileOrManifestFailsItsOperation(string which, string body, string expected)
    {
        using var w = new PackageWorld();
        var (content, output) = Sample(w);
        var built = content.Build(output);
        var folder = Path.Combine(output, "PC");
        // The built file is overwritten in place before the server starts, so the reply itself is
        // sound HTTP and only its content is bad.
        if (which == "version") File.WriteAllText(Path.Combine(folder, "DefaultPackage.version"), body);
        else File.WriteAllText(built.ManifestPath, body);
        using var server = new PackageServer(folder);
        var p = w.Init(new Remote(server.BaseUrl));
        var version = w.Run(p.RequestVersionAsync(true, 60));
        // A failed version request yields no version to ask a manifest for, so these cases end
        // here.
        if (which == "version")
        {
            Assert.Equal(OperationStatus.Failed, version.Status);
            Assert.Contains(expected, version.Error);
            Assert.Contains("DefaultPackage.version", version.Error);
            return;
        }
        var manifest = w.Run(p.UpdateManifestAsync(version.PackageVersion, 60));
        Assert.Equal(OperationStatus.Failed, manifest.Status);
        Assert.Contains(expected, manifest.Error);
        Assert.Contains(Path.GetFileName(built.ManifestPath), manifest.Error);
        // Without an accepted manifest there is no list of files to compare with the cache, so
        // asking for a downloader throws instead of returning an empty one.
        Assert.Throws<InvalidOperationException>(() => p.CreateDownloader(16, 3, 180));
    }

    [Fact]
    public void TheVersionRequestCarriesTheTimeAndGivesUpAtItsTimeout()
    {
        using var w = new PackageWorld();
        var (content, output) = Sample(w);
        content.Build(output);
        using var server = new PackageServer(Path.Combine(output, "PC"), (_, _) => Fault.Stall);
        var p = w.Init(new Remote(server.BaseUrl));
        // The first argument adds the time as a query and the second is the time-out, kept to 1 so
        // that the stalled server does not hold up the test.
        var op = w.Run(p.RequestVersionAsync(true, 1));
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("timeout", op.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Matches(@"^/DefaultPackage\.version\?t=\d+$", server.Requests[0].Path);
        var plain = w.Run(p.RequestVersionAsync(false, 1));
        Assert.Equal(OperationStatus.Failed, plain.Status);
        // Without the flag the path is bare. The last request is the one to look at, as the first
        // belongs to the operation above.
        Assert.Equal("/DefaultPackage.version", server.Requests[^1].Path);
    }

    [Fact]
    public void TwoDownloadsOfOneCacheNeverRunAtOnce()
    {
        using var w = new PackageWorld();
        var (content, output) = Sample(w);
        content.Build(output);
        using var server = new PackageServer(Path.Combine(output, "PC"));
        var p = w.Init(new Remote(server.BaseUrl));
        var version = w.Run(p.RequestVersionAsync(true, 60));
        PackageWorld.Succeeded(w.Run(p.UpdateManifestAsync(version.PackageVersion, 60)));
        var first = p.CreateDownloader(16, 3, 180);
        var second = p.CreateDownloader(16, 3, 180);
        first.BeginDownload();
        second.BeginDownload();
        // The refusal comes from BeginDownload itself: the status is checked before anything has
        // run the second operation.
        Assert.Equal(OperationStatus.Failed, second.Status);
        Assert.Contains("in use", second.Error);
        PackageWorld.Succeeded(w.Run(first));
        // The first download was not disturbed by the refused one and completed the cache.
        Assert.Equal(0, p.CreateDownloader(16, 3, 180).FileCount);
    }

    [Fact]
    public void BundlesStoredWithAnotherKeyAreRefusedAtLoad()
    {
        using var w = new PackageWorld();
        var (content, output) = Sample(w);
        content.Build(output, key: 0x11);
        using var server = new PackageServer(Path.Combine(output, "PC"));
        var p = w.Init(new Remote(server.BaseUrl));
        // The download succeeds despite the other key, so the mismatch has to be caught when the
        // bundle is opened.
        PackageWorld.Succeeded(UpdateRun.Run(w, p).Downloader!);
        var h = p.LoadAsset<TextAsset>("Assets/Texts/welcome.txt");
        // The load does not throw: it gives back an invalid handle that carries the reason, and
        // the log gets an error as well.
        Assert.False(h.IsValid);
        Assert.Contains("another key", h.Error);
        Assert.Contains(w.Log.Messages(LogType.Error), m => m.Contains("no bundle"));
    }

    [Fact]
    public void AReplyWithoutTheFileKeepsThePartialFileForALaterAttempt()
    {
        using var w = new PackageWorld();
        var content = new ContentFixture(w.World.Folder.Combine("content"));
        content.Write("Assets/Big/blob.bytes", Enumerable.Range(0, 1 << 20).Select(i => (byte)(i * 3)).ToArray());
        var output = w.World.Folder.Combine("out");
        var built = content.Build(output);
        var name = built.Manifest.Files[0].Name;
        // The first attempt leaves half a file, and each later one is answered with success but no
        // content. Such a reply must count as a failure without costing the bytes already kept.
        using var server = new PackageServer(Path.Combine(output, "PC"), (f, n) => f != name ? Fault.None : n == 1 ? Fault.DropHalfway : Fault.NoContent);
        var p = w.Init(new Remote(server.BaseUrl));
        // One retry, so the second and last attempt is the one that gets the empty reply, and its
        // status is the one reported below.
        var run = UpdateRun.Run(w, p, retries: 1);

        Assert.Equal(OperationStatus.Failed, run.Downloader!.Status);
        // FileInfo keeps the length it reads here. The last assertion relies on that, because by
        // then the partial file has been completed and is gone from this path; a Refresh in
        // between would break it.
        var part = new FileInfo(Path.Combine(w.CacheFolder(), name + PackageFileNames.PartialSuffix));
        Assert.True(part.Exists);
        Assert.InRange(part.Length, 1, built.Manifest.Files[0].Size - 1);
        Assert.Contains("HTTP 204", Assert.Single(run.Errors).Error);

        // The next download resumes it and finishes the file.
        server.Faults = (_, _) => Fault.None;
        // No retries: the resumed request has to finish the file at the first attempt.
        var again = p.CreateDownloader(4, 0);
        again.BeginDownload();
        PackageWorld.Succeeded(w.Run(again));
        // The range must start exactly where the kept bytes end.
        Assert.StartsWith("bytes=" + part.Length + "-", server.Requests[^1].Header("Range"));
    }

    /// <summary>
    /// Each case pairs a bad reply with a piece of the message it must produce. A range that states
    /// a wrong start is named by that start, while one that cannot be read as a proper range is
    /// reported as coming from an unknown place.
    /// </summary>
    [Theory]
    [InlineData(Fault.WrongRangeStart, "range from 0 instead of")]
    [InlineData(Fault.OpenEndedRange, "range from an unknown place instead of")]
    [InlineData(Fault.BackwardRange, "range from an unknown place instead of")]
    [InlineData(Fault.TooLong, "more than the")]
    [InlineData(Fault.ServerError, "HTTP 500")]
    public void ABadReplyToEveryAttemptFailsTheFileWithItsCause(Fault fault, string cause)
    {
        using var w = new PackageWorld();
        var content = new ContentFixture(w.World.Folder.Combine("content"));
        content.Write("Assets/Big/blob.bytes", Enumerable.Range(0, 1 << 20).Select(i => (byte)i).ToArray());
        var output = w.World.Folder.Combine("out");
        var built = content.Build(output);
        var name = built.Manifest.Files[0].Name;
        // The first attempt leaves half a file, so the later ones ask for a range.
        using var server = new PackageServer(Path.Combine(output, "PC"), (f, n) => f != name ? Fault.None : n == 1 ? Fault.DropHalfway : fault);
        var p = w.Init(new Remote(server.BaseUrl));
        var run = UpdateRun.Run(w, p, retries: 2);
        Assert.Equal(OperationStatus.Failed, run.Downloader!.Status);
        // The first attempt that is cut off, plus two retries that both get the bad reply.
        Assert.Equal(3, server.CountFor(name));
        var error = Assert.Single(run.Errors).Error;
        Assert.Contains(name, error);
        // The first attempt failed for another reason, the dropped connection, so finding this
        // cause shows that the error comes from a later attempt.
        Assert.Contains(cause, error);
        // Whatever the bad reply delivered, nothing may appear under the final name, since that is
        // where a finished file is looked for.
        Assert.False(File.Exists(Path.Combine(w.CacheFolder(), name)));
    }
}
