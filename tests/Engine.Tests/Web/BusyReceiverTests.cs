using Engine;
using Testing;

namespace Engine.Tests.Web;

public sealed class BusyReceiverTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Gated : BodyReceiver
    {
        public bool Ready;
        public bool Settled;
        public long Bytes;
        public bool Completed;

        protected override bool IsReadyForData => Ready;

        protected override bool IsSettled => Settled;

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Bytes += dataLength;
            return true;
        }

        protected override void CompleteContent() => Completed = true;
    }

    [Fact]
    public void ABusyReceiverGetsNothingUntilItIsReadyAndItsCompletionWaitsUntilItHasSettled()
    {
        var body = new byte[200_000];
        using var server = new FaultServer(x => x.Reply(200, body));
        var receiver = new Gated();
        using var request = WebRequest.Get(server.Url());
        request.Receiver = receiver;
        request.Send();

        Assert.True(_world.RunUntilReal(() => request.ResponseCode == 200, TimeSpan.FromSeconds(20)));
        _world.RunUntilReal(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Equal(0, receiver.Bytes);

        receiver.Ready = true;
        Assert.True(_world.RunUntilReal(() => receiver.Bytes == body.Length, TimeSpan.FromSeconds(20)));
        _world.RunFrames(5);
        Assert.False(receiver.Completed);
        Assert.False(request.IsDone);

        receiver.Settled = true;
        Assert.True(_world.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(20)));
        Assert.True(receiver.Completed);
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Fact]
    public void TimeSpentWaitingForABusyReceiverDoesNotCountAsASilentServer()
    {
        // Larger than any transfer window, so the reading side has to wait for the receiver.
        var body = new byte[40 << 20];
        using var server = new FaultServer(x => x.Reply(200, body));
        var receiver = new Gated { Settled = true };
        using var request = WebRequest.Get(server.Url());
        request.StallTimeoutSeconds = 1;
        request.Receiver = receiver;
        request.Send();

        Assert.True(_world.RunUntilReal(() => request.ResponseCode == 200, TimeSpan.FromSeconds(20)));
        _world.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(2));
        Assert.False(request.IsDone, "the request ended while its receiver was busy: " + request.Error);

        receiver.Ready = true;
        Assert.True(_world.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(30)));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body.Length, receiver.Bytes);
    }
}
