/*
 * Sends one download to a server that answers 206 with a chosen Content-Range and body length, and
 * checks which replies end up as a file. The test sets both fields before it calls Download,
 * because the server's handler reads them when the request arrives.
 */
using Engine;
using Testing;

namespace Launcher.Tests.Web;

/// <summary>A download asks for the whole file: a server that answers with only a part of it must not be believed.</summary>
public sealed class NewDownloadManagerRangeTests : IDisposable
{
    /// <summary>
    /// The values wrap at 256, so index 37 gives 259 and is stored as 3.
    /// </summary>
    private static readonly byte[] File5000 = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private readonly HeadlessWorld _world = new();
    private readonly FaultServer _server;
    private readonly NewDownloadManager _manager;
    private readonly List<string> _calls = new();
    private string _contentRange = "";
    private int _bodyLength;

    public NewDownloadManagerRangeTests()
    {
        _server = new FaultServer(x => x.Reply(206, File5000[.._bodyLength], ("Content-Range", _contentRange)));
        App.NetworkReachabilityOverride = Reachability.LocalNetwork;
        _manager = new SceneObject("downloads").AddComponent<NewDownloadManager>();
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Only the last row states a range that covers the whole known size. An unknown total or a
    /// missing header fails even though all 5000 bytes arrive.
    /// </summary>
    [Theory]
    [InlineData("bytes 0-999/5000", 1000, false)]
    [InlineData("bytes 1000-4999/5000", 4000, false)]
    [InlineData("bytes 0-4999/*", 5000, false)]
    [InlineData("", 5000, false)]
    [InlineData("bytes 0-4999/5000", 5000, true)]
    public void APartialReplyFailsAndOnlyTheWholeFileIsMovedIntoPlace(string contentRange, int bodyLength, bool whole)
    {
        _contentRange = contentRange;
        _bodyLength = bodyLength;
        var local = _world.Folder.Combine("files", "p.ab");
        _manager.Download(_server.Url("/p.ab"), p => _calls.Add("done"), null, null, u => _calls.Add("failed"), local, null);

        // Waits for the callback and for the downloader to retire, so that the file checks see the
        // final state.
        Assert.True(_world.RunUntilReal(() => _calls.Count > 0 && _manager.DowningLoaderCount == 0, TimeSpan.FromSeconds(20)));

        Assert.Equal([whole ? "done" : "failed"], _calls);
        Assert.Equal(whole, File.Exists(local));
        if (whole) Assert.Equal(File5000, File.ReadAllBytes(local));
        Assert.False(File.Exists(local + ".temp"));
    }
}
