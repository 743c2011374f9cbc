/*
 * Runs two download services against a front server that answers each request with a 302. The path
 * picks the destination: "/off/" leads to plain http on another host, and other paths lead to the
 * loopback target, which replies with Body. Each test then compares the reported result, the local
 * file and the number of requests the target saw.
 */
using Engine;
using Testing;

namespace Launcher.Tests.Web;

/// <summary>The download services behind a redirecting server: on to another loopback server, or off to plain http elsewhere.</summary>
public sealed class RedirectedDownloadTests : IDisposable
{
    private static readonly byte[] Body = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly HeadlessWorld _world = new();
    private readonly FaultServer _target;
    private readonly FaultServer _front;

    public RedirectedDownloadTests()
    {
        _target = new FaultServer(x => x.Reply(200, Body));
        // The request's own path is carried into Location, so "/on/Game.zip" arrives at the target
        // as "/on/Game.zip". The target must exist by the time the front server replies, because
        // its port is read inside the handler.
        _front = new FaultServer(x => x.Reply(302, "", ("Location", x.Request.Path.StartsWith("/off/", StringComparison.Ordinal)
            ? "http://192.0.2.1" + x.Request.Path
            : $"http://localhost:{_target.Port}{x.Request.Path}")));
        App.NetworkReachabilityOverride = Reachability.LocalNetwork;
    }

    public void Dispose()
    {
        _front.Dispose();
        _target.Dispose();
        _world.Dispose();
    }

    [Theory]
    [InlineData("/on/Game.zip", true)]
    [InlineData("/off/Game.zip", false)]
    public void TheResumableDownloadFollowsOnlyAnAllowedRedirect(string path, bool followed)
    {
        var results = new List<bool>();
        var handle = RoutineHost.Make().StartRoutine(ResumableDownload.DownloadPatchSupportResume(_front.Url(path), "Game.zip", _ => { }, results.Add));
        Assert.True(_world.RunUntilReal(() => handle.IsFinished, TimeSpan.FromSeconds(20)));

        Assert.Equal([followed], results);
        var local = Path.Combine(App.PersistentDataPath, "Game.zip");
        // A refused redirect may leave no file or an empty one. Either will do, as long as no byte
        // was written.
        if (followed) Assert.Equal(Body, File.ReadAllBytes(local));
        else Assert.True(!File.Exists(local) || new FileInfo(local).Length == 0);
        Assert.Equal(followed ? 1 : 0, _target.Requests.Count);
    }

    [Theory]
    [InlineData("/on/a.ab", true)]
    [InlineData("/off/a.ab", false)]
    public void TheDownloadManagerFollowsOnlyAnAllowedRedirect(string path, bool followed)
    {
        var manager = new SceneObject("downloads").AddComponent<NewDownloadManager>();
        var local = _world.Folder.Combine("files", "a.ab");
        var calls = new List<string>();
        manager.Download(_front.Url(path), _ => calls.Add("done"), (_, _) => { }, _ => { }, _ => calls.Add("failed"), local, null);
        Assert.True(_world.RunUntilReal(() => calls.Count > 0, TimeSpan.FromSeconds(20)));

        // Comparing the whole list also proves that success and failure were not both reported.
        Assert.Equal([followed ? "done" : "failed"], calls);
        Assert.Equal(followed, File.Exists(local));
        if (followed) Assert.Equal(Body, File.ReadAllBytes(local));
        Assert.Equal(followed ? 1 : 0, _target.Requests.Count);
    }
}
