/*
 * Separates a slow reply from a silent one by using a server that either drips its data or stops
 * sending, with a download time-out of one second. OneBigFile builds a package with a single
 * bundle, so requests can be counted by one name. The tests then check how many attempts were
 * made, whether a retry asks only for the rest, and which error remains when no attempt gets
 * anything.
 */
using System.Diagnostics;
using Engine;

namespace Packages.Tests;

/// <summary>The downloader's time-out is a time without progress: a slow reply that keeps sending finishes, a silent one is retried.</summary>
public class StallTests
{
    /// <summary>
    /// The world is handed back undisposed, and each caller takes it over with a using block. The
    /// first file of the manifest is the one to watch, as the content holds a single asset.
    /// </summary>
    private static (PackageWorld World, string Output, string Name, long Size) OneBigFile(int bytes)
    {
        var w = new PackageWorld();
        var content = new ContentFixture(w.World.Folder.Combine("content"));
        content.Write("Assets/Big/blob.bytes", Enumerable.Range(0, bytes).Select(i => (byte)(i * 7)).ToArray());
        var output = w.World.Folder.Combine("out");
        var built = content.Build(output);
        return (w, Path.Combine(output, "PC"), built.Manifest.Files[0].Name, built.Manifest.Files[0].Size);
    }

    [Fact]
    public void AReplyDrippingFarLongerThanTheTimeOutFinishesInOneAttempt()
    {
        var (w, root, name, _) = OneBigFile(64 << 10);
        using (w)
        {
            // 16 pieces, one every 200 ms: over 3 s for the file, under a time-out of 1 s.
            using var server = new PackageServer(root, bytesPerPause: 4 << 10) { PauseMilliseconds = 200 };
            var p = w.Init(new Remote(server.BaseUrl));
            var clock = Stopwatch.StartNew();
            // With no retries allowed, a single false time-out would fail the download.
            var run = UpdateRun.Run(w, p, retries: 0, timeout: 1);
            PackageWorld.Succeeded(run.Downloader!);
            // Guards the test itself: if the server had not been slow, success would prove nothing
            // about the time-out.
            Assert.True(clock.Elapsed > TimeSpan.FromSeconds(2.5), "the reply was not slow");
            Assert.Equal(1, server.CountFor(name));
            Assert.Equal(64 << 10, p.LoadAsset<TextAsset>("Assets/Big/blob.bytes").GetAsset<TextAsset>()!.Bytes.Length);
        }
    }

    [Theory]
    [InlineData(Fault.Stall)]
    [InlineData(Fault.StallHalfway)]
    public void ASilentReplyIsAbandonedAfterTheTimeOutAndRetried(Fault fault)
    {
        var (w, root, name, size) = OneBigFile(256 << 10);
        using (w)
        {
            // The second argument counts the requests for a file from 1, so only the first attempt
            // goes silent.
            using var server = new PackageServer(root, (f, n) => f == name && n == 1 ? fault : Fault.None);
            var p = w.Init(new Remote(server.BaseUrl));
            var clock = Stopwatch.StartNew();
            var run = UpdateRun.Run(w, p, retries: 1, timeout: 1);
            PackageWorld.Succeeded(run.Downloader!);
            // The lower bound sits just under the one-second time-out and shows that the wait took
            // place; the upper one is wide to allow for a busy machine.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 30);
            Assert.Equal(2, server.CountFor(name));
            // What arrived before the silence is kept: the retry asks for the rest only.
            var retry = server.Requests.Last(r => r.Path.TrimStart('/') == name);
            // StallHalfway delivers size / 2 bytes, so the retry starts at exactly that offset.
            // Stall delivers none, so there is nothing to continue and the retry asks for the
            // whole file.
            if (fault == Fault.StallHalfway) Assert.Equal("bytes=" + size / 2 + "-", retry.Header("Range"));
            else Assert.Null(retry.Header("Range"));
        }
    }

    [Fact]
    public void ASilentReplyToEveryAttemptFailsTheFileWithTheTimeOut()
    {
        var (w, root, name, _) = OneBigFile(16 << 10);
        using (w)
        {
            using var server = new PackageServer(root, (f, _) => f == name ? Fault.Stall : Fault.None);
            var p = w.Init(new Remote(server.BaseUrl));
            var run = UpdateRun.Run(w, p, retries: 1, timeout: 1);
            Assert.Equal(OperationStatus.Failed, run.Downloader!.Status);
            // One first attempt plus one retry.
            Assert.Equal(2, server.CountFor(name));
            // The error is reported once for the file, not once for each attempt.
            Assert.Contains("nothing arrived for 1 s", Assert.Single(run.Errors).Error);
        }
    }
}
