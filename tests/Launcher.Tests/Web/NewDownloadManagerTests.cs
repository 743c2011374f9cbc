/*
 * Tests NewDownloadManager against a local server whose replies can be held half sent: queueing,
 * sharing of one transfer, the temporary file, failures, stopping and loss of the network. Fetch
 * queues a download whose callbacks write into _calls, frames drive the manager's poll, and Open
 * lets a held reply finish. Order matters in most tests: bring a transfer to a known point, act on
 * it, release the reply, then check calls, files and requests. Where something must not happen,
 * frames run for 200 ms first so that it would have had time to.
 */
using System.Collections.Concurrent;
using Engine;
using Testing;

namespace Launcher.Tests.Web;

public sealed class NewDownloadManagerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly HeadlessWorld _world = new();
    /// <summary>
    /// Shared by the server's handlers and the test, which may ask for the same gate at the same
    /// moment.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();
    private readonly FaultServer _server;
    private readonly List<string> _calls = new();
    private readonly NewDownloadManager _manager;
    private readonly string _dir;
    /// <summary>
    /// The byte count last reported to a Fetch progress callback. The value 10 means that the first
    /// part of a held reply has arrived and the transfer is under way.
    /// </summary>
    private int _received;

    public NewDownloadManagerTests()
    {
        // Paths starting with /hold/ wait for Open(path); /missing/ answers 404 with a page; the rest answer at once.
        _server = new FaultServer(async x =>
        {
            var path = x.Request.Path;
            if (path.StartsWith("/hold/", StringComparison.Ordinal))
            {
                // Announces the full length although only ten bytes follow until the gate opens,
                // so the client knows that the reply is incomplete.
                await x.WriteHead(200, ("Content-Length", (Body(path).Length).ToString()));
                await x.Write(Body(path)[..10]);
                await Gate(path).Task;
                await x.Write(Body(path)[10..]);
            }
            else if (path.StartsWith("/chunked/", StringComparison.Ordinal))
            {
                await x.WriteHead(200, ("Transfer-Encoding", "chunked"));
                // One chunk of five bytes, then the empty chunk that ends the body. No total
                // length is ever sent.
                await x.Write(System.Text.Encoding.ASCII.GetBytes("5\r\nhello\r\n0\r\n\r\n"));
            }
            else if (path.StartsWith("/missing/", StringComparison.Ordinal))
            {
                await x.Reply(404, "<html>not found</html>");
            }
            else
            {
                await x.Reply(200, Body(path));
            }
        });
        App.NetworkReachabilityOverride = Reachability.LocalNetwork;
        _manager = new SceneObject("downloads").AddComponent<NewDownloadManager>();
        _dir = _world.Folder.Combine("files");
    }

    public void Dispose()
    {
        // Held handlers are let go first, so that the server is not shut down while one still
        // waits on its gate.
        foreach (var g in _gates.Values) g.TrySetResult();
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Whichever side asks first creates the gate, so a path may be opened before or after its
    /// request arrives. The creation option keeps the handler's remaining writes from running
    /// inside the test's call to Open.
    /// </summary>
    private TaskCompletionSource Gate(string path) => _gates.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private void Open(string path) => Gate(path).TrySetResult();

    /// <summary>
    /// The body depends only on the length of the path: "/hold/b.ab" has 10 characters and gives
    /// 5010 bytes, the first of them 10. Paths of equal length share the same bytes, so a test that
    /// must tell two bodies apart needs paths of different lengths.
    /// </summary>
    private static byte[] Body(string path) => Enumerable.Range(0, 5000 + path.Length).Select(i => (byte)(i ^ path.Length)).ToArray();

    private string Url(string path) => _server.Url(path);

    private string Local(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The tag tells several requests for one address apart in _calls.
    /// </summary>
    private void Fetch(string path, string local, string tag = "")
    {
        _manager.Download(Url(path), p => _calls.Add($"done{tag} {p}"), (d, t) => _received = d, r => { }, u => _calls.Add($"failed{tag} {u}"), local, null);
    }

    private bool Until(Func<bool> condition) => _world.RunUntilReal(condition, Patience);

    [Fact]
    public void AFileAlreadyInPlaceIsReportedAtOnceWithoutATransfer()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Local("a.ab"), "present");

        _manager.Download(Url("/a.ab"), p => _calls.Add("done " + p), (d, t) => _calls.Add($"length {d}/{t}"), r => _calls.Add($"rate {r}"), u => _calls.Add("failed"), Local("a.ab"), null);

        // Checked before any frame has run, so the callbacks are called inside Download itself.
        // The content plays no part: "present" is not what the server would send, yet it is
        // accepted.
        Assert.Equal(["length 1/1", "rate 1", "done " + Local("a.ab")], _calls);
        _world.RunFrames(3);
        Assert.Equal(0, _manager.DowningLoaderCount);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void AnEmptyLocalPathTakesTheUrlTailFromAssetBundleOn()
    {
        var cwd = Environment.CurrentDirectory;
        // The path derived from the address is relative, so the process's current folder is moved
        // into the world's folder for this test and put back in the finally block.
        Environment.CurrentDirectory = _world.Folder.Path;
        try
        {
            var tmpSeen = false;
            _manager.Download(Url("/hold/AssetBundles/ui.ab"), p => _calls.Add("done " + p), null, null, "");
            // The temporary file is looked for while the reply is held, because it is gone once
            // the download completes.
            Assert.True(Until(() => _server.Requests.Count == 1 && (tmpSeen = File.Exists(_world.Folder.Combine("AssetBundles", "ui.ab.temp")))));
            Open("/hold/AssetBundles/ui.ab");
            Assert.True(Until(() => _calls.Count == 1));
            Assert.True(tmpSeen);
            Assert.Equal(["done AssetBundles/ui.ab"], _calls);
            Assert.Equal(Body("/hold/AssetBundles/ui.ab"), File.ReadAllBytes(_world.Folder.Combine("AssetBundles", "ui.ab")));
            // The address has no such part to start from, so the call throws at once instead of
            // guessing a name.
            Assert.Throws<ArgumentOutOfRangeException>(() => _manager.Download(Url("/plain/ui.ab"), null, null, null, ""));
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
    }

    [Fact]
    public void TheBodyGoesToATemporaryFileAndMovesIntoPlaceWhenComplete()
    {
        var lengths = new List<(int, int)>();
        var rates = new List<float>();
        _manager.Download(Url("/hold/b.ab"), p => _calls.Add("done " + p), (d, t) => lengths.Add((d, t)), rates.Add, u => _calls.Add("failed"), Local("sub/b.ab"), null);

        // A first progress report means that the ten bytes sent so far have been taken in, so the
        // temporary file must exist by now.
        Assert.True(Until(() => lengths.Count > 0));
        Assert.True(File.Exists(Local("sub/b.ab.temp")));
        Assert.False(File.Exists(Local("sub/b.ab")));
        Open("/hold/b.ab");
        Assert.True(Until(() => _calls.Count == 1));

        var size = Body("/hold/b.ab").Length;
        Assert.Equal(["done " + Local("sub/b.ab")], _calls);
        Assert.Equal(Body("/hold/b.ab"), File.ReadAllBytes(Local("sub/b.ab")));
        Assert.False(File.Exists(Local("sub/b.ab.temp")));
        // The last report carries the full size on both sides, here 5010 of 5010, and the rate
        // ends at 1.
        Assert.Equal((size, size), lengths[^1]);
        Assert.Equal(1f, rates[^1]);
        // The downloader is retired by a poll after the callback, so the count may still be one at
        // this point.
        Assert.True(Until(() => _manager.DowningLoaderCount == 0));
    }

    [Fact]
    public void FiveRunAtOnceAndTheSixthStartsInThePollThatRetiresTheFirst()
    {
        for (var i = 1; i <= 6; i++) Fetch($"/hold/{i}.ab", Local($"{i}.ab"));

        _world.Frame();
        Assert.Equal(5, _manager.DowningLoaderCount);
        Assert.True(Until(() => _server.Requests.Count == 5));
        // Gives the sixth time to send a request, so that its absence means something.
        _world.RunUntilReal(() => false, TimeSpan.FromMilliseconds(200));
        Assert.DoesNotContain(_server.Requests, r => r.Path == "/hold/6.ab");

        Open("/hold/1.ab");
        Assert.True(Until(() => _calls.Count == 1));
        // The file is in place; the poll that retires its downloader starts the sixth.
        Assert.Equal(5, _manager.DowningLoaderCount);
        _world.Frame();
        // One left and one came in, 5 - 1 + 1, so the count looks unchanged and only the request
        // below shows the swap.
        Assert.Equal(5, _manager.DowningLoaderCount);
        Assert.True(Until(() => _server.Requests.Any(r => r.Path == "/hold/6.ab")));

        for (var i = 2; i <= 6; i++) Open($"/hold/{i}.ab");
        Assert.True(Until(() => _calls.Count == 6 && _manager.DowningLoaderCount == 0));
        Assert.All(_calls, c => Assert.StartsWith("done ", c));
    }

    /// <summary>
    /// The first request fixes the local path. The second names another path and the third joins a
    /// running transfer, yet both are told the first path and their own files are never made.
    /// </summary>
    [Fact]
    public void RequestsForOneUrlShareOneTransferAndAreAnsweredInRequestOrder()
    {
        Fetch("/hold/c.ab", Local("c.ab"), "1");
        Fetch("/hold/c.ab", Local("other.ab"), "2");
        _world.Frame();
        Fetch("/hold/c.ab", Local("third.ab"), "3");
        Assert.Equal(1, _manager.DowningLoaderCount);

        Open("/hold/c.ab");
        Assert.True(Until(() => _calls.Count == 3));

        Assert.Equal([$"done1 {Local("c.ab")}", $"done2 {Local("c.ab")}", $"done3 {Local("c.ab")}"], _calls);
        Assert.Single(_server.Requests);
        Assert.False(File.Exists(Local("other.ab")));
    }

    [Fact]
    public void A404DeletesTheTemporaryFileAndCallsEveryFailureCallback()
    {
        Fetch("/missing/d.ab", Local("d.ab"), "1");
        Fetch("/missing/d.ab", Local("d.ab"), "2");

        Assert.True(Until(() => _calls.Count == 2));

        Assert.Equal([$"failed1 {Url("/missing/d.ab")}", $"failed2 {Url("/missing/d.ab")}"], _calls);
        Assert.False(File.Exists(Local("d.ab")));
        Assert.False(File.Exists(Local("d.ab.temp")));
        // No further wait is needed here, unlike after a success: a failed download is off the
        // list by the time its callbacks have been seen.
        Assert.Equal(0, _manager.DowningLoaderCount);
    }

    [Fact]
    public void StopDownloadAbortsKeepsTheTemporaryFileCallsNothingAndForgetsTheUrl()
    {
        Fetch("/hold/e.ab", Local("e.ab"));
        // Ten bytes received proves that the transfer is running, so the stop hits a live one and
        // not one still queued.
        Assert.True(Until(() => _received == 10));

        _manager.StopDownload(Url("/hold/e.ab"));

        Assert.Equal(0, _manager.DowningLoaderCount);
        // The rest of the reply is released only after the stop, to show that late bytes neither
        // call back nor complete the file.
        Open("/hold/e.ab");
        _world.RunUntilReal(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Empty(_calls);
        Assert.True(File.Exists(Local("e.ab.temp")));
        Assert.False(File.Exists(Local("e.ab")));

        // The gate is open by now, so this reply comes through in one go. A second request proves
        // that the address was forgotten, and the comparison below that the leftover temporary
        // file did not spoil the new download.
        Fetch("/hold/e.ab", Local("e.ab"));
        Assert.True(Until(() => _calls.Count == 1));
        Assert.Equal(2, _server.Requests.Count);
        Assert.Equal(Body("/hold/e.ab"), File.ReadAllBytes(Local("e.ab")));
    }

    [Fact]
    public void ADownloaderStoppedWhileWaitingNeverStarts()
    {
        for (var i = 1; i <= 6; i++) Fetch($"/hold/{i}.ab", Local($"{i}.ab"));
        // One frame starts five of the six, which leaves the sixth waiting when it is stopped.
        _world.Frame();
        _manager.StopDownload(Url("/hold/6.ab"));
        // Frees the five slots taken by held transfers; otherwise the next download would have to
        // wait behind them.
        _manager.Release();
        Fetch("/f.ab", Local("f.ab"));

        Assert.True(Until(() => _calls.Count == 1));
        _world.RunFrames(5);
        Assert.Equal(["done " + Local("f.ab")], _calls);
        Assert.DoesNotContain(_server.Requests, r => r.Path == "/hold/6.ab");
    }

    /// <summary>
    /// Of seven requests five run and two wait. Without a network the limit drops to 0, so retired
    /// transfers are not replaced and the count runs down from 5 to 4 and on to 0.
    /// </summary>
    [Fact]
    public void LosingTheNetworkStopsNewStartsWhileRunningTransfersStillRetire()
    {
        for (var i = 1; i <= 7; i++) Fetch($"/hold/{i}.ab", Local($"{i}.ab"));
        _world.Frame();
        Assert.Equal(5, _manager.DowningLoaderCount);

        App.NetworkReachabilityOverride = Reachability.NotReachable;
        Open("/hold/1.ab");
        Assert.True(Until(() => _manager.DowningLoaderCount == 4));
        Assert.Equal(0, _manager.MaxDownloaderCount);
        for (var i = 2; i <= 5; i++) Open($"/hold/{i}.ab");
        Assert.True(Until(() => _manager.DowningLoaderCount == 0));
        _world.RunFrames(5);
        Assert.Equal(5, _calls.Count);
        Assert.Equal(5, _server.Requests.Count);

        App.NetworkReachabilityOverride = Reachability.Carrier;
        // The network's return alone starts nothing, because the limit is still 0.
        _world.RunFrames(3);
        Assert.Equal(0, _manager.DowningLoaderCount);
        // This call notices the network and raises the limit back to 5, so it has to come before
        // the next check. The following frame then starts the two that waited.
        Assert.True(_manager.IsNetworkReachability());
        Assert.Equal(5, _manager.MaxDownloaderCount);
        _world.Frame();
        Assert.Equal(2, _manager.DowningLoaderCount);
        Open("/hold/6.ab");
        Open("/hold/7.ab");
        Assert.True(Until(() => _calls.Count == 7));
    }

    [Fact]
    public void AProgressCallbackThatThrowsFailsTheTransferWithAnErrorNamingUrlAndPath()
    {
        var thrown = new List<Exception>();
        // The tap keeps the exception objects themselves, which the check of the inner exception
        // needs, and still forwards them so that the world's log fills as usual.
        EngineLog.Handler = new ExceptionTap(thrown);
        _manager.Download(Url("/g.ab"), p => _calls.Add("done"), (d, t) => throw new InvalidOperationException("ui gone"), r => _calls.Add("rate"),
            u => _calls.Add("failed " + u), Local("g.ab"), null);

        Assert.True(Until(() => _calls.Count == 1));

        // The rate callback is missing from the calls: once the length callback has thrown, only
        // the failure is reported.
        Assert.Equal(["failed " + Url("/g.ab")], _calls);
        Assert.False(File.Exists(Local("g.ab")));
        Assert.False(File.Exists(Local("g.ab.temp")));
        var error = Assert.Single(_world.Log.Entries, e => e.Type == LogType.Exception).Message;
        Assert.Contains("Download progress callback failed!! Error: System.InvalidOperationException: ui gone", error);
        Assert.Contains($"Url: {Url("/g.ab")} LocalPath: {Local("g.ab")}", error);
        // The callback's own error travels with it, stack trace and all.
        var inner = Assert.IsType<InvalidOperationException>(Assert.Single(thrown).InnerException);
        Assert.Equal("ui gone", inner.Message);
    }

    /// <summary>Keeps each logged exception object and passes every entry on to the default handler.</summary>
    private sealed class ExceptionTap(List<Exception> thrown) : ILogHandler
    {
        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) =>
            EngineLog.DefaultHandler.LogFormat(logType, context, format, args);

        public void LogException(Exception exception, EngineObject? context)
        {
            thrown.Add(exception);
            EngineLog.DefaultHandler.LogException(exception, context);
        }
    }

    [Fact]
    public void AStartThatFailsIsReportedThroughTheFailureCallbacksAndForgotten()
    {
        var cwd = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _world.Folder.Path;
        try
        {
            // A bare file name without a folder part makes the start fail before a transfer can
            // run.
            Fetch("/h.ab", "h.ab");
            Assert.True(Until(() => _calls.Count == 1));
            Assert.Equal(["failed " + Url("/h.ab")], _calls);
            Assert.Contains(_world.Log.Entries, e => e.Type == LogType.Exception);
            Assert.Equal(0, _manager.DowningLoaderCount);

            // The same address with a usable path now succeeds, so the failed entry did not stay
            // behind to absorb the new request.
            Fetch("/h.ab", Local("h.ab"));
            Assert.True(Until(() => _calls.Count == 2));
            Assert.Equal("done " + Local("h.ab"), _calls[1]);
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
    }

    [Fact]
    public void ARequestFromAFailureCallbackStartsAFreshDownload()
    {
        var retried = false;
        // The callback asks for the same address again while its own failure is being reported.
        // The new request must not join the download that is just ending, which the two server
        // requests confirm. The flag keeps a repeated call from queueing yet another.
        _manager.Download(Url("/missing/i.ab"), null, null, null, u =>
        {
            _calls.Add("failed");
            if (retried) return;
            retried = true;
            Fetch("/missing/i.ab", Local("i.ab"), "-again");
        }, Local("i.ab"), null);

        Assert.True(Until(() => _calls.Count == 2));
        Assert.Equal(["failed", "failed-again " + Url("/missing/i.ab")], _calls);
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void TwoUrlsForOneLocalPathNeverWriteItsTemporaryFileAtOnce()
    {
        Fetch("/hold/j1.ab", Local("j.ab"), "1");
        Fetch("/j2.ab", Local("j.ab"), "2");
        // The second address would answer at once, so one request after 200 ms shows that it is
        // being held back by the shared local path and not by a slow server.
        Assert.True(Until(() => _server.Requests.Count == 1));
        _world.RunUntilReal(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Single(_server.Requests);
        Assert.Equal(1, _manager.DowningLoaderCount);

        Open("/hold/j1.ab");
        Assert.True(Until(() => _server.Requests.Count == 2 && _manager.DowningLoaderCount == 0));
        Assert.Equal("done1 " + Local("j.ab"), _calls[0]);
        // The paths differ in length, so the bodies do too: 5011 bytes for the first and 5006 for
        // the second. The first file stays in place, and the second download ends with a logged
        // exception.
        Assert.Equal(Body("/hold/j1.ab"), File.ReadAllBytes(Local("j.ab")));
        Assert.Contains(_world.Log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void ASecondManagerComponentResetsTheRegisteredOneAndStopsItsTransfers()
    {
        Fetch("/hold/k.ab", Local("k.ab"));
        Assert.True(Until(() => _received == 10));

        // Adding the component is enough: the registered manager stays the instance, but its
        // transfers are dropped at once, without a frame in between.
        var second = new SceneObject("more downloads").AddComponent<NewDownloadManager>();

        Assert.Same(_manager, NewDownloadManager.Instance);
        Assert.Equal(0, _manager.DowningLoaderCount);
        // The extra component cannot be used for downloads of its own.
        Assert.Throws<InvalidOperationException>(() => second.Download(Url("/x.ab"), null, null, null, Local("x.ab")));
        Open("/hold/k.ab");
        _world.RunUntilReal(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Empty(_calls);
        Assert.False(File.Exists(Local("k.ab")));
    }

    [Fact]
    public void AReplyWithoutALengthReportsZeroTotalAndAnInfiniteRate()
    {
        var lengths = new List<(int, int)>();
        var rates = new List<float>();
        _manager.Download(Url("/chunked/l.ab"), p => _calls.Add("done"), (d, t) => lengths.Add((d, t)), rates.Add, u => _calls.Add("failed"), Local("l.ab"), null);

        Assert.True(Until(() => _calls.Count == 1));

        Assert.Equal(["done"], _calls);
        // With no announced length the total is 0, and 5 / 0 in floating point gives positive
        // infinity. A progress display that uses the rate has to expect that value.
        Assert.Equal((5, 0), lengths[^1]);
        Assert.Equal(float.PositiveInfinity, rates[^1]);
        Assert.Equal("hello", File.ReadAllText(Local("l.ab")));
    }

    [Fact]
    public void ADestroyedManagerIsNoneAndItsTransfersStop()
    {
        Fetch("/hold/m.ab", Local("m.ab"));
        Assert.True(Until(() => _received == 10));
        Assert.Same(_manager, NewDownloadManager.Instance);

        EngineObject.Destroy(_manager.Owner);
        // The destruction takes effect in this frame; after it Instance gives null, so callers
        // have to allow for that.
        _world.Frame();

        Assert.Null(NewDownloadManager.Instance);
        // Releasing the reply now shows that the stopped transfer neither calls back nor writes
        // the final file.
        Open("/hold/m.ab");
        _world.RunUntilReal(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Empty(_calls);
        Assert.False(File.Exists(Local("m.ab")));
    }
}
