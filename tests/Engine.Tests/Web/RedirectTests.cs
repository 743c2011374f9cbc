using Engine;
using Testing;

namespace Engine.Tests.Web;

/// <summary>Every redirect hop passes the origin rule of the configured server.</summary>
public sealed class RedirectTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    private WebRequest Get(string url, params (string Name, string Value)[] headers)
    {
        var request = WebRequest.Get(url);
        request.Receiver = new KeepingReceiver();
        foreach (var (name, value) in headers) request.SetRequestHeader(name, value);
        request.Send();
        Assert.True(_world.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(20)), "the request did not finish");
        return request;
    }

    private static FaultServer Redirecting(string location, int status = 302) =>
        new(x => x.Reply(status, "moved", ("Location", location)));

    [Theory]
    [InlineData("http://127.0.0.1:5000/a", "http://127.0.0.1:6000/b", null)]
    [InlineData("http://127.0.0.1/a", "http://localhost/b", null)]
    [InlineData("http://[::1]/a", "http://127.0.0.2/b", null)]
    [InlineData("http://127.0.0.1/a", "https://cdn.example.com/b", null)]
    [InlineData("https://a.example.com/", "https://b.example.com/", null)]
    [InlineData("http://public.example.com/", "https://public.example.com/", null)]
    [InlineData("https://a.example.com/", "http://a.example.com/", "leave https")]
    [InlineData("https://localhost/", "http://localhost/", "leave https")]
    [InlineData("http://127.0.0.1/", "http://192.0.2.1/", "loopback")]
    [InlineData("http://127.0.0.1/", "http://localhost.example.com/", "loopback")]
    [InlineData("http://public.example.com/", "http://127.0.0.1/", "loopback")]
    [InlineData("http://public.example.com/", "http://public.example.com/b", "loopback")]
    [InlineData("http://127.0.0.1/", "ftp://127.0.0.1/", "'ftp'")]
    [InlineData("http://127.0.0.1/", "file:///etc/passwd", "'file'")]
    public void EachHopIsJudgedByWhereItComesFromAndWhereItLeads(string from, string to, string? refusal)
    {
        var why = RedirectFollower.Refusal(new Uri(from), new Uri(to));
        if (refusal is null) Assert.Null(why);
        else Assert.Contains(refusal, why);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void ARedirectFromLoopbackToAnotherLoopbackServerIsFollowedWithItsRange(int status)
    {
        using var target = new FaultServer(x => x.Reply(206, "the file", ("Content-Range", "bytes 5-12/13")));
        using var origin = Redirecting($"http://localhost:{target.Port}/moved/file?x=1", status);

        using var request = Get(origin.Url("/file"), ("Range", "bytes=5-"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal("the file", request.Receiver!.Text);
        var seen = Assert.Single(target.Requests);
        Assert.Equal(("GET", "/moved/file?x=1", "bytes=5-"), (seen.Method, seen.Path, seen.Header("Range")));
    }

    [Fact]
    public void ARelativeLocationStaysOnTheSameServer()
    {
        using var server = new FaultServer(x => x.Request.Path == "/old"
            ? x.Reply(302, "", ("Location", "new?v=2"))
            : x.Reply(200, "here"));

        using var request = Get(server.Url("/old"));

        Assert.Equal("here", request.Receiver!.Text);
        Assert.Equal(["/old", "/new?v=2"], server.Requests.Select(r => r.Path));
    }

    [Theory]
    [InlineData("http://192.0.2.1/DefaultPackage.version?sig=secret#frag", "http://192.0.2.1/DefaultPackage.version...", "loopback")]
    [InlineData("http://user:pw@example.com/x", "http://***@example.com/x", "loopback")]
    [InlineData("ftp://127.0.0.1/x", "ftp://127.0.0.1/x", "'ftp'")]
    public void ARefusedRedirectFailsTheRequestWithAClearTextAndNoSecretOfTheAddress(string location, string shown, string why)
    {
        using var origin = Redirecting(location);

        using var request = Get(origin.Url("/DefaultPackage.version?t=1"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("refused", request.Error);
        Assert.Contains($"'{shown}'", request.Error);
        Assert.Contains($"'{origin.Url("/DefaultPackage.version")}...'", request.Error);
        Assert.Contains(why, request.Error);
        Assert.DoesNotContain("secret", request.Error);
        Assert.DoesNotContain("pw", request.Error);
        Assert.Equal("", request.Receiver!.Text ?? "");
        Assert.Single(origin.Requests);
    }

    [Fact]
    public void ARedirectThatLeadsBackToItselfEndsAfterTheHopLimit()
    {
        using var server = new FaultServer(x => x.Reply(302, "", ("Location", "/again")));

        using var request = Get(server.Url("/start"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("more than 32 redirects", request.Error);
        Assert.Equal(33, server.Requests.Count);
    }

    [Fact]
    public void CredentialsAreNotCarriedToAnotherOrigin()
    {
        using var target = new FaultServer(x => x.Reply(200, "ok"));
        using var origin = new FaultServer(x => x.Request.Path == "/same"
            ? x.Reply(302, "", ("Location", $"http://127.0.0.1:{target.Port}/other"))
            : x.Reply(302, "", ("Location", "/same")));

        using var request = Get(origin.Url("/first"), ("Authorization", "Bearer token"), ("X-Kept", "yes"));

        Assert.Equal("ok", request.Receiver!.Text);
        Assert.Equal("Bearer token", origin.Requests[1].Header("Authorization"));
        var moved = Assert.Single(target.Requests);
        Assert.Null(moved.Header("Authorization"));
        Assert.Equal("yes", moved.Header("X-Kept"));
    }
}
