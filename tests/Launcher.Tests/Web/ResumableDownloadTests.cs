/*
 * Drives the resumable download routine and its FileRangeReceiver over real loopback HTTP inside a
 * HeadlessWorld. A StaticServer serves the archive, while a FaultServer scripted by the test gives
 * the odd replies. Most tests prepare the local copy first, since its length decides where the
 * requested range starts, then run the routine to its end through Download or DownloadAtMost. The
 * routine's callbacks fill _progress and _results, which are checked along with the file on disk
 * and the logged lines. Those log texts are part of what is asserted, so rewording them in the
 * download code breaks tests here.
 */
using System.Collections;
using System.Text;
using Engine;
using PackageTool.Serve;
using Testing;

namespace Launcher.Tests.Web;

/// <summary>
/// xUnit builds a new instance for each test and awaits InitializeAsync before it, so the world,
/// the server and both callback lists start fresh.
/// </summary>
public sealed class ResumableDownloadTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly HeadlessWorld _world = new();
    private readonly StringWriter _serverLog = new();
    /// <summary>
    /// The i / 1000 term keeps the data from simply repeating every 256 bytes: byte 0 is 0, but
    /// byte 1024 is 1. A resume at a wrong offset therefore shows up in the comparison.
    /// </summary>
    private readonly byte[] _archive = Enumerable.Range(0, 2_500_000).Select(i => (byte)(i * 13 + i / 1000)).ToArray();
    private readonly List<ulong> _progress = new();
    private readonly List<bool> _results = new();
    private StaticServer _server = null!;

    public async Task InitializeAsync()
    {
        var root = _world.Folder.Combine("site");
        Directory.CreateDirectory(Path.Combine(root, "PC"));
        File.WriteAllBytes(Path.Combine(root, "PC", "Game.zip"), _archive);
        _server = await StaticServer.StartAsync(root, 0, _serverLog);
    }

    public async Task DisposeAsync()
    {
        // The served folder lies inside the world's folder, so the server stops before the world
        // goes.
        await _server.DisposeAsync();
        _world.Dispose();
    }

    private string LocalCopy => Path.Combine(App.PersistentDataPath, "Game.zip");

    private string ArchiveUrl => _server.BaseUrl + "/PC/Game.zip";

    private void Download(string url)
    {
        var host = RoutineHost.Make();
        var handle = host.StartRoutine(ResumableDownload.DownloadPatchSupportResume(url, "Game.zip", _progress.Add, _results.Add));
        Assert.True(_world.RunUntilReal(() => handle.IsFinished, Patience), "the download did not end");
        // IsFinished alone does not tell how the routine ended, so the state is checked as well. A
        // failed download still has to end as Done and report false through its callback.
        Assert.Equal(RoutineState.Done, handle.State);
    }

    /// <summary>
    /// The bound covers the finished file, not just this transfer: a 1000-byte copy plus a
    /// 1000-byte 206 just fits a bound of 2000.
    /// </summary>
    private void DownloadAtMost(string url, ulong maxFileLength)
    {
        var host = RoutineHost.Make();
        var handle = host.StartRoutine(ResumableDownload.DownloadPatchSupportResume(url, "Game.zip", _progress.Add, _results.Add, maxFileLength));
        Assert.True(_world.RunUntilReal(() => handle.IsFinished, Patience), "the download did not end");
        Assert.Equal(RoutineState.Done, handle.State);
    }

    private IEnumerable<string> Log => _world.Log.Messages(LogType.Log);

    /// <summary>
    /// Picks out the receiver's closing steps in logged order, so a test can compare the exact
    /// sequence and notice a missing or repeated step.
    /// </summary>
    private string[] ReceiverLifeLines => Log.Where(l => l is "[Download] ManualDispose()" or "[Download] Clean()" or "[Download] CompleteContent()" or "[Download] ~FileRangeReceiver()").ToArray();

    [Fact]
    public void WithoutALocalCopyTheWholeFileArrivesFromByteZero()
    {
        Download(ArchiveUrl);

        Assert.Equal([true], _results);
        Assert.Equal(_archive, File.ReadAllBytes(LocalCopy));
        Assert.Equal((ulong)_archive.Length, _progress[^1]);
        Assert.Contains("range=bytes=0-", _serverLog.ToString());
        Assert.Contains("[Download] FileRangeReceiver end LocalFileSize 0", Log);
        Assert.Contains("下载成功", Log);
    }

    [Fact]
    public void TheReceiverIsClosedThenReleasedWithItsRequestAndDestroyedWithItsLastClean()
    {
        Download(ArchiveUrl);

        // Clean is logged three times, once after each closing step, so it has to bear being
        // called again when the file is already closed.
        Assert.Equal(
            ["[Download] CompleteContent()", "[Download] Clean()", "[Download] ManualDispose()", "[Download] Clean()", "[Download] ~FileRangeReceiver()", "[Download] Clean()"],
            ReceiverLifeLines);
        // The success line is the last one before the first ManualDispose, so the outcome is
        // settled before the receiver is let go.
        Assert.Equal("下载成功", Log.TakeWhile(l => l != "[Download] ManualDispose()").Last());
    }

    [Fact]
    public void AReceiverReleasedWithItsRequestWhileItsFileIsOpenClosesIt()
    {
        using var server = new FaultServer(x => x.Stall());
        var request = WebRequest.Get(server.Url());
        // The receiver is attached by hand, without the routine. That is why no ManualDispose line
        // is expected below: disposing the request has to be enough to close the file.
        request.Receiver = new FileRangeReceiver(LocalCopy, request);
        request.Send();
        Assert.True(_world.RunUntilReal(() => server.Requests.Count == 1, Patience));

        request.Dispose();

        Assert.Equal(["[Download] ~FileRangeReceiver()", "[Download] Clean()"], ReceiverLifeLines);
        // The exclusive open is the check that no handle is left. It would throw if the receiver
        // still held the file.
        using (new FileStream(LocalCopy, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
    }

    // (local copy, reply status, whether the reply announces its length, reply body length, bound on the file, result)
    [Theory]
    [InlineData(1000, 206, true, 5000, 2000, false)]
    [InlineData(1000, 206, false, 5000, 2000, false)]
    [InlineData(0, 200, true, 300_000, 100_000, false)]
    [InlineData(0, 200, false, 2_500_000, 1_100_000, false)]
    [InlineData(1000, 206, true, 1000, 2000, true)]
    [InlineData(1000, 200, true, 2000, 2000, true)]
    public void ABoundedDownloadFailsCleanlyOnAReplyThatRunsPastTheBound(int local, int status, bool announced, int bodyLength, int bound, bool ok)
    {
        File.WriteAllBytes(LocalCopy, _archive[..local]);
        // A 206 body carries on after the local copy and a 200 body starts at byte zero. In the
        // first row the reply holds bytes 1000 to 5999 and is labelled "bytes 1000-5999/6000",
        // well past the bound of 2000.
        var body = status == 206 ? _archive[local..(local + bodyLength)] : _archive[..bodyLength];
        using var server = new FaultServer(async x =>
        {
            var headers = new List<(string, string)>();
            if (status == 206) headers.Add(("Content-Range", $"bytes {local}-{local + bodyLength - 1}/{local + bodyLength}"));
            if (announced) headers.Add(("Content-Length", bodyLength.ToString()));
            await x.WriteHead(status, headers.ToArray());
            // In pieces, so a body without a length crosses the bound part-way.
            for (var at = 0; at < body.Length; at += 64 * 1024) await x.Write(body[at..Math.Min(body.Length, at + 64 * 1024)]);
        });

        DownloadAtMost(server.Url(), (ulong)bound);

        Assert.Equal([ok], _results);
        var file = File.ReadAllBytes(LocalCopy);
        Assert.InRange(file.Length, 0, bound);
        if (ok)
        {
            // An accepted 206 is appended, giving 1000 + 1000 bytes. An accepted 200 replaces the
            // local copy, so the old 1000 bytes do not count towards the bound.
            Assert.Equal(status == 206 ? _archive[..(local + bodyLength)] : body, file);
            return;
        }
        // Nothing past the bound, and what is kept is the local copy or the start of the reply.
        Assert.Equal(_archive[..file.Length], file);
        Assert.Contains(Log, l => l.StartsWith("[Download] the reply", StringComparison.Ordinal) && l.EndsWith($"past the {bound} bytes the file may hold", StringComparison.Ordinal));
        // An announced length lets the reply be refused before anything is written, so the file
        // keeps exactly its earlier 1000 or 0 bytes. Without one, part of the body may already be
        // on disk, and only the looser checks above apply.
        if (announced) Assert.Equal(status == 206 ? local : 0, file.Length);
        Assert.Contains("下载失败", Log);
    }

    [Fact]
    public void APartialCopyResumesAfterItsLastByteAndProgressCountsOnlyThisTransfer()
    {
        File.WriteAllBytes(LocalCopy, _archive[..1000]);

        Download(ArchiveUrl);

        Assert.Equal([true], _results);
        Assert.Equal(_archive, File.ReadAllBytes(LocalCopy));
        Assert.Contains("range=bytes=1000-", _serverLog.ToString());
        // The total is 2,499,000 here, not 2,500,000, because the 1000 bytes already on disk are
        // left out.
        Assert.Equal((ulong)(_archive.Length - 1000), _progress[^1]);
        Assert.True(_progress[0] <= 1024 * 1024, "progress started from the local copy's length");
        // Equal to its own sorted copy means the progress never went backwards; repeated values
        // are allowed.
        Assert.Equal(_progress.OrderBy(p => p), _progress);
    }

    [Fact]
    public void ACompleteCopyGets416AndCountsAsDoneUntouched()
    {
        File.WriteAllBytes(LocalCopy, _archive);
        // The file is given an old write time, so even a rewrite with identical bytes would be
        // noticed.
        var before = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(LocalCopy, before);

        // The requested range starts at 2,500,000, just past the last byte, so the server has
        // nothing to send and answers 416. The routine takes that as success.
        Download(ArchiveUrl);

        Assert.Equal([true], _results);
        Assert.Equal(_archive, File.ReadAllBytes(LocalCopy));
        Assert.Equal(before, File.GetLastWriteTimeUtc(LocalCopy));
        Assert.Contains("[Download] isHttpError true: 416", Log);
        Assert.Contains("这里表示没有下载", Log);
        Assert.Empty(_progress);
    }

    [Fact]
    public void AServerThatIgnoresTheRangeRewritesTheFileFromByteZero()
    {
        // The filler differs from the archive, so leftovers of the old copy would show. Appending
        // instead of rewriting would give 301,000 bytes.
        File.WriteAllBytes(LocalCopy, Enumerable.Repeat((byte)0xEE, 1000).ToArray());
        var body = _archive[..300_000];
        using var server = new FaultServer(x => x.Reply(200, body));

        Download(server.Url());

        Assert.Equal("bytes=1000-", server.Requests.Single().Header("Range"));
        Assert.Equal([true], _results);
        Assert.Equal(body, File.ReadAllBytes(LocalCopy));
    }

    /// <summary>
    /// The rows start too early, start one byte too early, use "bytes=" where the header needs
    /// "bytes ", and leave the header out. Accepting a wrong start would put bytes at the wrong
    /// place in the file.
    /// </summary>
    [Theory]
    [InlineData("bytes 0-299999/300000")]
    [InlineData("bytes 999-299999/300000")]
    [InlineData("bytes=1000-299999/300000")]
    [InlineData("")]
    public void A206ThatDoesNotBeginAtTheLocalLengthWritesNothing(string contentRange)
    {
        File.WriteAllBytes(LocalCopy, _archive[..1000]);
        var headers = contentRange.Length > 0 ? new[] { ("Content-Range", contentRange) } : [];
        using var server = new FaultServer(x => x.Reply(206, _archive[..300_000], headers));

        Download(server.Url());

        Assert.Equal([false], _results);
        Assert.Equal(_archive[..1000], File.ReadAllBytes(LocalCopy));
        Assert.Contains("[Download] ReceiveData return false: data: System.Byte[] length: ", string.Join("\n", Log));
        Assert.Contains("下载失败", Log);
    }

    [Fact]
    public void A404WithAPageWritesNothing()
    {
        File.WriteAllBytes(LocalCopy, _archive[..1000]);

        Download(_server.BaseUrl + "/PC/Missing.zip");

        Assert.Equal([false], _results);
        // The error page must not be appended, or the next attempt would resume after bytes that
        // do not belong to the archive.
        Assert.Equal(_archive[..1000], File.ReadAllBytes(LocalCopy));
        Assert.Contains("[Download] isHttpError true: 404", Log);
    }

    [Fact]
    public void ADroppedConnectionKeepsTheBytesAndTheNextAttemptFinishesTheFile()
    {
        var attempts = 0;
        using var server = new FaultServer(async x =>
        {
            // Turns "bytes=1000-" into 1000. This relies on the routine sending a Range header
            // even without a local copy, when it asks for "bytes=0-".
            var from = int.Parse(x.Request.Header("Range")!["bytes=".Length..].TrimEnd('-'));
            var rest = _archive[from..];
            await x.WriteHead(206, ("Content-Range", $"bytes {from}-{_archive.Length - 1}/{_archive.Length}"), ("Content-Length", rest.Length.ToString()));
            if (Interlocked.Increment(ref attempts) == 1)
            {
                await x.Write(rest[..700_000]);
                // The pause gives the client time to store some of the data before the connection
                // drops. How much gets through varies, so the test accepts 1 to 700,000 kept
                // bytes.
                await Task.Delay(300);
                x.Drop();
                return;
            }
            await x.Write(rest);
        });

        Download(server.Url());
        Assert.Equal([false], _results);
        var kept = File.ReadAllBytes(LocalCopy);
        Assert.InRange(kept.Length, 1, 700_000);
        Assert.Equal(_archive[..kept.Length], kept);
        Assert.Contains(Log, l => l.StartsWith("[Download] isNetworkError true: ", StringComparison.Ordinal));

        Download(server.Url());
        Assert.Equal([false, true], _results);
        // The second attempt has to start exactly where the kept bytes end; the file is left alone
        // between the two downloads.
        Assert.Equal($"bytes={kept.Length}-", server.Requests[1].Header("Range"));
        Assert.Equal(_archive, File.ReadAllBytes(LocalCopy));
    }

    [Fact]
    public void AContentLengthWithLettersIsLoggedAndTheNoticeLengthUsed()
    {
        using var server = new FaultServer(async x =>
        {
            await x.WriteHead(200, ("Content-Length", "12ab"));
            await x.Write("hello"u8.ToArray());
        });

        // An unreadable length costs only the size: the parse error is logged, the length is
        // reported as 0, and the five bytes still reach the file.
        Download(server.Url());

        var line = Assert.Single(Log, l => l.StartsWith("获取文件长度失败", StringComparison.Ordinal));
        Assert.StartsWith("获取文件长度失败,contentLengthStr:12ab,", line);
        Assert.True(line.Length > "获取文件长度失败,contentLengthStr:12ab,".Length, "the parse error's message is missing");
        Assert.Contains("[Download] ReceiveContentLength 0", Log);
        Assert.Equal("hello", Encoding.ASCII.GetString(File.ReadAllBytes(LocalCopy)));
    }

    [Fact]
    public void StoppingTheRoutineEarlyReleasesTheRequestAndTheFileAndCallsNothing()
    {
        using var server = new FaultServer(x => x.Stall());
        var host = RoutineHost.Make();
        var handle = host.StartRoutine(ResumableDownload.DownloadPatchSupportResume(server.Url(), "Game.zip", _progress.Add, _results.Add));
        // Waiting until the server has seen the request makes sure the stop comes in the middle of
        // a transfer.
        Assert.True(_world.RunUntilReal(() => server.Requests.Count == 1, Patience));

        host.StopRoutine(handle);

        Assert.Empty(_results);
        // No frame is run after the stop, so the release has to happen within StopRoutine itself.
        // CompleteContent is absent because the transfer never finished.
        Assert.Equal(["[Download] ManualDispose()", "[Download] Clean()", "[Download] ~FileRangeReceiver()", "[Download] Clean()"], ReceiverLifeLines);
        using (new FileStream(LocalCopy, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
    }

    /// <summary>Feeds chunks one at a time so the test decides how much game time passes between them.</summary>
    [Fact]
    public void SpeedIsSampledAtMostOncePerSecondOfGameTime()
    {
        // Each chunk waits at its own gate, so the server sends nothing until the test lets it.
        var gates = Enumerable.Range(0, 4).Select(_ => new SemaphoreSlim(0)).ToArray();
        int[] sizes = [1000, 1000, 2000, 1];
        using var server = new FaultServer(async x =>
        {
            await x.WriteHead(200, ("Content-Length", sizes.Sum().ToString()));
            for (var i = 0; i < sizes.Length; i++)
            {
                await gates[i].WaitAsync();
                await x.Write(new byte[sizes[i]]);
            }
        });
        // With a frame step of zero, only Chunk moves game time, however many frames pass while
        // waiting for the network.
        _world.Clock.FrameStep = 0;
        var request = WebRequest.Get(server.Url());
        var receiver = new FileRangeReceiver(LocalCopy, request);
        request.Receiver = receiver;
        Assert.Equal(0f, receiver.DownloadProgress);
        ulong written = 0;
        receiver.DownloadedSizeUpdateEvent += n => written = n;
        request.Send();
        Assert.True(_world.RunUntilReal(() => receiver.FileSize > 0, Patience));

        // Time moves before the chunk is released, so the receiver sees the elapsed time when the
        // data arrives. Waiting for the running total keeps two chunks from merging into one
        // sample.
        void Chunk(int i, double seconds, ulong total)
        {
            _world.Clock.Advance(seconds);
            gates[i].Release();
            Assert.True(_world.RunUntilReal(() => written == total, Patience));
        }

        Chunk(0, 1.0, 1000);
        // 1000 bytes in one second is 1000 / 1024 = 0.976, cut to two decimals rather than rounded
        // up to 0.98.
        Assert.Equal(0.97f, receiver.Speed);
        Chunk(1, 0.5, 2000);
        // Only half a second has passed since the last sample, so the old value stays and these
        // 1000 bytes wait for the next one.
        Assert.Equal(0.97f, receiver.Speed);
        Chunk(2, 0.5, 4000);
        // A full second has now passed with 1000 + 2000 bytes in it: 3000 / 1024 = 2.929, cut to
        // 2.92.
        Assert.Equal(2.92f, receiver.Speed);
        Assert.Equal(4000f / 4001f, receiver.DownloadProgress);
        Chunk(3, 0, 4001);
        Assert.True(_world.RunUntilReal(() => request.IsDone, Patience));
        // The last byte came with no game time passing, so this zero comes from the end of the
        // transfer and not from a new sample.
        Assert.Equal(0f, receiver.Speed);
        request.Dispose();
    }
}
