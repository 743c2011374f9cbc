/*
 * Checks that files the current manifest no longer names leave the cache. Each test builds
 * content, runs an update to fill the cache, deletes or changes source assets, builds again into
 * the same output folder and then looks at what the cache holds. One server runs through the whole
 * test, so a rebuild becomes the new remote version without restarting it. Two tests call Restart
 * between updates to act as a new start of the program. The open-bundle test keeps one package
 * alive instead, because it needs a handle that is still held when the old file goes.
 */
using Engine;
using PackageTool.Build;

namespace Packages.Tests;

/// <summary>Files that the current manifest no longer names leave the cache once it has moved on.</summary>
public class StaleFileTests
{
    private static ContentFixture Content(PackageWorld w) => new ContentFixture(w.World.Folder.Combine("content"))
        .Write("Assets/A/a.txt", "first a")
        .Write("Assets/B/b.txt", "only in the first version")
        .Write("Assets/C/c.txt", "the same in every version");

    /// <summary>
    /// Bare names in ordinal order. GetFiles promises no order, so the tests sort the expected list
    /// with the same comparer before comparing.
    /// </summary>
    private static string[] CacheListing(PackageWorld w) =>
        Directory.GetFiles(w.CacheFolder()).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// The complete content of a clean cache: each file the manifest names, plus the verification
    /// record, the version file and the manifest of that one version. Because the comparison is
    /// exact, a leftover older manifest or a partial file fails the test just as a missing bundle
    /// does.
    /// </summary>
    private static string[] Expected(BuildResult built) =>
        [.. built.Manifest.Files.Select(f => f.Name), ".verified", "DefaultPackage.version", PackageFileNames.ManifestFile("DefaultPackage", built.Version)];

    [Fact]
    public void AfterEachUpdateOnlyTheFilesOfTheCurrentManifestRemain()
    {
        using var w = new PackageWorld();
        var content = Content(w);
        var output = w.World.Folder.Combine("out");
        var first = content.Build(output);
        using var server = new PackageServer(Path.Combine(output, "PC"));
        var remote = new Remote(server.BaseUrl);
        PackageWorld.Succeeded(UpdateRun.Run(w, w.Init(remote)).Downloader!);
        // Two strays that no manifest has ever named, one under a whole file's name and one under
        // a partial name. Neither is in Expected, so the listing after the next update matches
        // only if both are removed.
        File.WriteAllText(Path.Combine(w.CacheFolder(), "brought_by_an_archive.bin"), "stray");
        File.WriteAllText(Path.Combine(w.CacheFolder(), "assets_gone_0000.bundle.part"), "half of a file no manifest names");

        // A new version changes one file and drops another.
        File.Delete(Path.Combine(content.Folder, "Assets/B/b.txt"));
        content.Write("Assets/A/a.txt", "second a");
        var second = content.Build(output);
        w.Restart();
        var p = w.Init(remote);
        var run = UpdateRun.Run(w, p);
        PackageWorld.Succeeded(run.Downloader!);
        // Only a.txt needs fetching: b.txt is gone from the manifest and the unchanged c.txt is
        // still in the cache.
        Assert.Equal(1, run.Downloader!.FileCount);
        Assert.Equal(Expected(second).Order(StringComparer.Ordinal), CacheListing(w));
        Assert.Equal("second a", p.LoadAsset<TextAsset>("Assets/A/a.txt").GetAsset<TextAsset>()!.Text);

        // One that only drops a file has nothing to download, and the file still goes.
        File.Delete(Path.Combine(content.Folder, "Assets/C/c.txt"));
        var third = content.Build(output);
        w.Restart();
        var again = UpdateRun.Run(w, w.Init(remote));
        Assert.Equal(third.Version, again.Version);
        // With zero files to fetch, the listing below shows that the clean-up does not depend on a
        // bundle having been downloaded.
        Assert.Equal(0, again.Downloader!.FileCount);
        Assert.Equal(Expected(third).Order(StringComparer.Ordinal), CacheListing(w));
    }

    [Fact]
    public void AnOpenBundleOfTheOldVersionIsClosedBeforeItsFileIsRemoved()
    {
        using var w = new PackageWorld();
        var content = Content(w);
        var output = w.World.Folder.Combine("out");
        var first = content.Build(output);
        using var server = new PackageServer(Path.Combine(output, "PC"));
        // Passed in by hand through the options, so that the test sees when the package closes its
        // bundle streams.
        var loader = new WatchingLoader();
        var p = PackageSystem.CreatePackage("DefaultPackage");
        PackageWorld.Succeeded(w.Run(p.InitializeAsync(new HostModeOptions(new CacheFilesOptions(new Remote(server.BaseUrl), loader)))));
        PackageWorld.Succeeded(UpdateRun.Run(w, p).Downloader!);
        // Loaded and not released before the second update, so the bundle is open when its file
        // becomes stale.
        var held = p.LoadAsset<TextAsset>("Assets/B/b.txt");
        Assert.True(held.IsValid);
        // Looked up in the first manifest, since the second one has no entry for this address.
        var oldFile = Path.Combine(w.CacheFolder(), first.Manifest.FindByAddress("Assets/B/b.txt")!.Name);

        File.Delete(Path.Combine(content.Folder, "Assets/B/b.txt"));
        content.Build(output);
        var run = UpdateRun.Run(w, p);

        Assert.Equal(0, run.Downloader!.FileCount);
        // One entry with true means the stream was closed once and the file was still on disk at
        // that moment. Removing the file first would give false, and never closing the stream
        // would leave the list empty.
        Assert.Equal([(oldFile, true)], loader.Closed);
        Assert.False(File.Exists(oldFile));
        Assert.False(p.IsBundleLoaded("Assets/B/b.txt"));
    }

    [Fact]
    public void AStartAfterAnInterruptedCleanUpAcceptsTheCacheAndFinishesIt()
    {
        using var w = new PackageWorld();
        var content = Content(w);
        var output = w.World.Folder.Combine("out");
        var first = content.Build(output);
        using var server = new PackageServer(Path.Combine(output, "PC"));
        var remote = new Remote(server.BaseUrl);
        PackageWorld.Succeeded(UpdateRun.Run(w, w.Init(remote)).Downloader!);
        var dropped = first.Manifest.FindByAddress("Assets/B/b.txt")!.Name;
        // Read before the update deletes the file, so that the same bytes can be put back below.
        var kept = File.ReadAllBytes(Path.Combine(w.CacheFolder(), dropped));
        File.Delete(Path.Combine(content.Folder, "Assets/B/b.txt"));
        var second = content.Build(output);
        w.Restart();
        Assert.Equal(0, UpdateRun.Run(w, w.Init(remote)).Downloader!.FileCount);
        Assert.False(File.Exists(Path.Combine(w.CacheFolder(), dropped)));

        // As a kill between storing the new manifest and removing the old files leaves it.
        File.WriteAllBytes(Path.Combine(w.CacheFolder(), dropped), kept);
        w.Restart();
        var p = w.Init(remote);

        // No update has run since the restart: initializing alone must pick up the stored second
        // version and remove the file put back above.
        Assert.Equal(second.Version, p.ActiveVersion);
        Assert.Empty(w.Log.Messages(LogType.Warning));
        Assert.Equal(0, p.CreateDownloader(16, 3, 180).FileCount);
        Assert.Equal(Expected(second).Order(StringComparer.Ordinal), CacheListing(w));
        Assert.True(p.LoadAsset<TextAsset>("Assets/C/c.txt").IsValid);
    }

    /// <summary>Loads like the launcher's service, and notes for each closed stream whether its file was still there.</summary>
    private sealed class WatchingLoader : IBundleLoadService
    {
        private readonly XorBundleLoader _inner = new();

        public List<(string Path, bool Existed)> Closed { get; } = new();

        public BundleLoadResult LoadBundle(BundleFileRequest request)
        {
            var r = _inner.LoadBundle(request);
            // The inner result is rebuilt around a wrapped stream. The list is shared with the
            // wrapper, so closings show up in Closed as they happen.
            return new BundleLoadResult(r.Bundle, r.Request, new Watched(r.ManagedStream!, request.LoadPath, Closed));
        }

        /// <summary>
        /// Passed through unwrapped: a bundle opened this way leaves no entry in Closed. The test
        /// loads with LoadAsset and sees its entry through LoadBundle.
        /// </summary>
        public BundleLoadResult LoadBundleAsync(BundleFileRequest request) => _inner.LoadBundleAsync(request);

        /// <summary>
        /// Raw reads play no part in this test; a call would fail it at once.
        /// </summary>
        public byte[] ReadRawData(BundleFileRequest request) => throw new NotImplementedException();

        public string ReadRawText(BundleFileRequest request) => throw new NotImplementedException();
    }

    /// <summary>
    /// Read-only pass-through to the inner stream, which it owns and disposes.
    /// </summary>
    private sealed class Watched(Stream inner, string path, List<(string, bool)> closed) : Stream
    {
        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Existence is checked before the inner stream is released, so the note describes
                // the disk while the file was still open. There is no guard against a second
                // dispose: it would add a second entry and fail the test's exact comparison.
                closed.Add((path, File.Exists(path)));
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
