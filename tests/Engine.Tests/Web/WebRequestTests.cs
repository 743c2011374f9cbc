using System.Collections;
using System.Text;
using Engine;
using Testing;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Writes down every notice with the thread and frame it came on.</summary>
    private sealed class Recorder : BodyReceiver
    {
        public readonly List<string> Events = new();
        public readonly MemoryStream Body = new();
        public readonly HashSet<bool> OnMainThread = new();
        public readonly Dictionary<int, int> ChunksPerFrame = new();
        public Func<int, bool> Accept = _ => true;
        public bool ThrowOnData;
        public WebRequest? Request;
        public bool RequestDoneAtCompletion;

        public Recorder() { }

        public Recorder(int bufferSize) : base(new byte[bufferSize]) { }

        protected override void ReceiveContentLength(int contentLength)
        {
            OnMainThread.Add(MainThread.IsCurrent);
            Events.Add("length " + contentLength);
        }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            OnMainThread.Add(MainThread.IsCurrent);
            if (ThrowOnData) throw new InvalidOperationException("receiver broke");
            if (!Accept(dataLength)) return false;
            if (Events.Count == 0 || Events[^1] != "data") Events.Add("data");
            Body.Write(data, 0, dataLength);
            ChunksPerFrame[GameTime.FrameCount] = ChunksPerFrame.GetValueOrDefault(GameTime.FrameCount) + 1;
            return true;
        }

        protected override void CompleteContent()
        {
            OnMainThread.Add(MainThread.IsCurrent);
            RequestDoneAtCompletion = Request?.IsDone ?? false;
            Events.Add("complete");
        }

        protected override byte[] GetData() => Body.ToArray();
    }

    private static byte[] Pattern(int length)
    {
        var b = new byte[length];
        for (var i = 0; i < length; i++) b[i] = (byte)(i * 7 + i / 251);
        return b;
    }

    private WebRequest Run(WebRequest request)
    {
        request.Send();
        Assert.True(_world.RunUntilReal(() => request.IsDone, Patience), "the request did not finish");
        return request;
    }

    [Fact]
    public void BodyArrivesWholeAndInOrderOnTheMainThreadWithSeveralChunksPerFrame()
    {
        var body = Pattern(3 * 1024 * 1024 + 17);
        using var server = new FaultServer(x => x.Reply(200, body));
        var receiver = new Recorder(4096);
        using var request = WebRequest.Get(server.Url());
        request.Receiver = receiver;
        receiver.Request = request;

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(["length " + body.Length, "data", "complete"], receiver.Events);
        Assert.Equal(body, receiver.Body.ToArray());
        Assert.Equal([true], receiver.OnMainThread);
        Assert.False(receiver.RequestDoneAtCompletion);
        Assert.True(receiver.ChunksPerFrame.Values.Max() > 1, "every frame delivered a single chunk");
        Assert.Equal((ulong)body.Length, request.DownloadedBytes);
    }

    [Fact]
    public void ASlowMainThreadHoldsTheTransferBackInsteadOfBufferingTheBody()
    {
        const int size = 160 * 1024 * 1024;
        long written = 0;
        using var server = new FaultServer(async x =>
        {
            await x.WriteHead(200, ("Content-Length", size.ToString()));
            var block = Pattern(64 * 1024);
            for (var sent = 0; sent < size; sent += block.Length)
            {
                await x.Write(block);
                Interlocked.Add(ref written, block.Length);
            }
        });
        var receiver = new Recorder();
        var bytes = 0L;
        receiver.Accept = n =>
        {
            bytes += n;
            return true;
        };
        using var request = WebRequest.Get(server.Url());
        request.Receiver = receiver;
        request.Send();

        // No frames run: the server gets stuck once the window and the socket buffers are full.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (Interlocked.Read(ref written) == 0 && DateTime.UtcNow < until) Thread.Sleep(20);
        long last = -1;
        while (DateTime.UtcNow < until)
        {
            Thread.Sleep(300);
            var now = Interlocked.Read(ref written);
            if (now == last) break;
            last = now;
        }
        Assert.True(last is > 0 and < size / 2, $"the server wrote {last} bytes while no frame ran");

        Assert.True(_world.RunUntilReal(() => request.IsDone, Patience));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(size, bytes);
    }

    [Fact]
    public void HeadGivesTheReplyHeadersAndNoBody()
    {
        using var server = new FaultServer(x => x.Reply(200, new byte[12345], ("X-Tag", "seven")));
        var receiver = new Recorder();
        using var request = WebRequest.Head(server.Url());
        request.Receiver = receiver;
        request.SetRequestHeader("Range", "bytes=5-");

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("12345", request.GetResponseHeader("content-length"));
        Assert.Equal("seven", request.GetResponseHeader("X-Tag"));
        Assert.Null(request.GetResponseHeader("X-Missing"));
        Assert.Equal(["complete"], receiver.Events);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("HEAD", seen.Method);
        Assert.Equal("bytes=5-", seen.Header("Range"));
    }

    public enum Fault
    {
        NotFoundWithPage,
        RangeNotSatisfiableRefused,
        OkRefused,
        ErrorStatusRefused,
        DroppedMidBody,
        ReceiverThrows,
        ConnectionRefused,
    }

    [Theory]
    [InlineData(Fault.NotFoundWithPage, WebRequestResult.ProtocolError, 404, true)]
    [InlineData(Fault.RangeNotSatisfiableRefused, WebRequestResult.ProtocolError, 416, false)]
    [InlineData(Fault.ErrorStatusRefused, WebRequestResult.ProtocolError, 500, false)]
    [InlineData(Fault.OkRefused, WebRequestResult.DataProcessingError, 200, false)]
    [InlineData(Fault.DroppedMidBody, WebRequestResult.ConnectionError, 200, false)]
    [InlineData(Fault.ReceiverThrows, WebRequestResult.DataProcessingError, 200, false)]
    [InlineData(Fault.ConnectionRefused, WebRequestResult.ConnectionError, 0, false)]
    public void EveryWayATransferEndsHasItsResultAndAnErrorText(Fault fault, WebRequestResult expected, long code, bool completes)
    {
        var page = Encoding.UTF8.GetBytes("<html>no such file</html>");
        using var server = new FaultServer(async x =>
        {
            switch (fault)
            {
                case Fault.NotFoundWithPage:
                    await x.Reply(404, page);
                    break;
                case Fault.RangeNotSatisfiableRefused:
                    await x.Reply(416, page);
                    break;
                case Fault.ErrorStatusRefused:
                    await x.Reply(500, page);
                    break;
                case Fault.DroppedMidBody:
                    await x.WriteHead(200, ("Content-Length", "100000"));
                    await x.Write(Pattern(30000));
                    await Task.Delay(200);
                    x.Drop();
                    break;
                default:
                    await x.Reply(200, Pattern(5000));
                    break;
            }
        });
        var url = server.Url();
        if (fault == Fault.ConnectionRefused)
        {
            using var closed = new FaultServer(_ => Task.CompletedTask);
            url = closed.Url();
        }
        var receiver = new Recorder
        {
            Accept = _ => fault is Fault.NotFoundWithPage or Fault.DroppedMidBody,
            ThrowOnData = fault == Fault.ReceiverThrows,
        };
        using var request = WebRequest.Get(url);
        request.Receiver = receiver;

        Run(request);

        Assert.Equal(expected, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(completes, receiver.Events.Contains("complete"));
        if (code >= 400) Assert.StartsWith($"HTTP/1.1 {code} ", request.Error);
        if (fault == Fault.NotFoundWithPage) Assert.Equal(page, receiver.Body.ToArray());
        if (fault == Fault.DroppedMidBody) Assert.Equal(Pattern(30000), receiver.Body.ToArray());
        if (fault == Fault.ReceiverThrows) Assert.Contains(_world.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("receiver broke"));
    }

    [Fact]
    public void ATimedOutRequestIsAConnectionError()
    {
        using var server = new FaultServer(x => x.Stall());
        var receiver = new Recorder();
        using var request = WebRequest.Get(server.Url());
        request.Receiver = receiver;
        request.TimeoutSeconds = 1;

        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Empty(receiver.Events);
    }

    [Fact]
    public void AbortEndsTheRequestAtOnceAndSilencesLaterNotices()
    {
        var gate = new TaskCompletionSource();
        using var server = new FaultServer(async x =>
        {
            await x.WriteHead(200, ("Content-Length", "20000"));
            await x.Write(Pattern(10000));
            await gate.Task;
            await x.Write(Pattern(10000));
        });
        var receiver = new Recorder();
        using var request = WebRequest.Get(server.Url());
        request.Receiver = receiver;
        var op = request.Send();
        Assert.True(_world.RunUntilReal(() => receiver.Body.Length == 10000, Patience));

        request.Abort();

        Assert.True(request.IsDone);
        Assert.True(op.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        gate.SetResult();
        _world.RunUntilReal(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Equal(10000, receiver.Body.Length);
        Assert.DoesNotContain("complete", receiver.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisposeReleasesTheReceiverOnlyWhenAskedTo(bool withRequest)
    {
        var receiver = new Recorder();
        var request = WebRequest.Get("http://127.0.0.1:9/");
        request.Receiver = receiver;
        request.DisposeReceiverWithRequest = withRequest;
        request.Dispose();
        Assert.Equal(withRequest, receiver.IsDisposed);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    public void OnlyHttpAddressesMakeRequests(string url) => Assert.Throws<ArgumentException>(() => WebRequest.Get(url));

    [Fact]
    public void ARequestIsSentOnceAndItsSettingsAreFixedFromThen()
    {
        using var server = new FaultServer(x => x.Reply(200, "ok"));
        using var request = WebRequest.Get(server.Url());
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-A", "b"));
        Assert.Throws<InvalidOperationException>(() => request.TimeoutSeconds = 3);
        Assert.True(_world.RunUntilReal(() => request.IsDone, Patience));
    }

    private sealed class Host : GameComponent
    {
        public readonly List<string> Steps = new();

        public IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            request.Receiver = new KeepingReceiver();
            Steps.Add("sent");
            yield return request.Send();
            Steps.Add($"{request.Result} {request.Receiver.Text}");
        }
    }

    [Fact]
    public void ARoutineWaitsForTheRequestAndTheKeepingReceiverHoldsTheBody()
    {
        using var server = new FaultServer(x => x.Reply(200, "\uFEFFhello wörld"));
        var host = new SceneObject("host").AddComponent<Host>();
        var handle = host.StartRoutine(host.Fetch(server.Url()));
        Assert.Equal(["sent"], host.Steps);
        Assert.True(_world.RunUntilReal(() => handle.IsFinished, Patience));
        Assert.Equal(["sent", "Success hello wörld"], host.Steps);
    }

    [Fact]
    public void StoppingTheRoutineReleasesItsRequest()
    {
        using var server = new FaultServer(x => x.Stall());
        var host = new SceneObject("host").AddComponent<Host>();
        var handle = host.StartRoutine(host.Fetch(server.Url()));
        Assert.True(_world.RunUntilReal(() => server.Requests.Count == 1, Patience));
        host.StopRoutine(handle);
        Assert.Equal(["sent"], host.Steps);
        Assert.Equal(RoutineState.Stopped, handle.State);
    }
}
