/*
 * Drives the HttpGetUrl routine against a local FaultServer that replies, stalls or redirects as
 * each test asks. Run starts the routine and pumps frames until it ends; the answers collect in
 * _calls, and the log lines are compared with the exact texts expected. Two tests bypass Run and
 * hold the routine themselves, to see what happens before it is advanced and what its first step
 * throws.
 */
using System.Diagnostics;
using Engine;
using Testing;

namespace Launcher.Tests.Web;

public sealed class HttpGetUrlTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly List<(bool Ok, string Text)> _calls = new();

    public void Dispose() => _world.Dispose();

    // An inactive owner keeps the update screen's own start-up out of these tests: only the helper runs.
    private static NewUIUpdate Screen()
    {
        var owner = new SceneObject("update screen");
        owner.SetActive(false);
        return owner.AddComponent<NewUIUpdate>();
    }

    /// <summary>
    /// The routine runs on a host of its own, not on the inactive screen. It has to end as Done
    /// whatever the server did, so a failed request is an ordinary outcome and not an exception.
    /// The limit of twenty seconds lies well above the request's own timeout.
    /// </summary>
    private RoutineHandle Run(string url, bool withAction = true)
    {
        var handle = RoutineHost.Make().StartRoutine(Screen().HttpGetUrl(url, withAction ? (ok, text) => _calls.Add((ok, text)) : null));
        Assert.True(_world.RunUntilReal(() => handle.IsFinished, TimeSpan.FromSeconds(20)));
        Assert.Equal(RoutineState.Done, handle.State);
        return handle;
    }

    private IReadOnlyList<string> Log => _world.Log.Messages(LogType.Log).ToList();

    /// <summary>
    /// An error status still hands its page to the callback, only with false. It is logged at the
    /// plain level: two lines for a 200, and a third with the address for a 404 or 500.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"notice\":\"公告\"}", true, "Success")]
    [InlineData(404, "<html>Not here</html>", false, "ProtocolError")]
    [InlineData(500, "", false, "ProtocolError")]
    public void TheCallbackGetsTheOutcomeAndTheBodyText(int status, string body, bool ok, string resultName)
    {
        using var server = new FaultServer(x => x.Reply(status, body, ("Content-Type", "text/plain; charset=utf-8")));
        var url = server.Url("/notice.json");

        Run(url);

        Assert.Equal([(ok, body)], _calls);
        var expected = new List<string> { "http get :" + url, resultName };
        if (!ok) expected.Add("http get error:" + url);
        Assert.Equal(expected, Log);
        Assert.DoesNotContain(_world.Log.Entries, e => e.Type is LogType.Error or LogType.Warning);
    }

    [Fact]
    public void ASilentServerGivesFalseAndEmptyTextAfterAboutThreeSeconds()
    {
        using var server = new FaultServer(x => x.Stall());
        var clock = Stopwatch.StartNew();

        Run(server.Url());

        Assert.Equal([(false, "")], _calls);
        // The lower bound allows for a timer that fires slightly early, the upper one for a slow
        // machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 2.8, 8);
        Assert.Contains("ConnectionError", Log);
    }

    [Fact]
    public void ARedirectOffLoopbackToPlainHttpIsNotFollowed()
    {
        using var server = new FaultServer(x => x.Reply(302, "moved", ("Location", "http://192.0.2.1/notice.json")));

        Run(server.Url("/notice.json"));

        // The body of the redirect reply is dropped too: the callback gets empty text, not
        // "moved".
        Assert.Equal([(false, "")], _calls);
        Assert.Contains("ConnectionError", Log);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void WithoutACallbackTheOutcomeIsOnlyLogged()
    {
        using var server = new FaultServer(x => x.Reply(200, "fine"));
        Run(server.Url(), withAction: false);
        Assert.Equal(["http get :" + server.Url(), "Success"], Log);
    }

    [Fact]
    public void NothingHappensUntilTheRoutineRuns()
    {
        using var server = new FaultServer(x => x.Reply(200, "fine"));
        var routine = Screen().HttpGetUrl(server.Url(), (ok, text) => _calls.Add((ok, text)));
        // The condition is never true, so this simply lets frames run for 200 ms.
        _world.RunUntilReal(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Empty(server.Requests);
        Assert.Empty(_world.Log.Entries);
        // Reset on a C# iterator throws this exception.
        Assert.Throws<NotSupportedException>(routine.Reset);
    }

    [Fact]
    public void AnAddressTheClientRefusesEndsTheRoutineBeforeAnyLogLine()
    {
        var routine = Screen().HttpGetUrl("not an address", (ok, text) => _calls.Add((ok, text)));
        // Stepping by hand brings the exception straight to the test instead of to a routine host.
        Assert.Throws<ArgumentException>(() => routine.MoveNext());
        Assert.Empty(_calls);
        Assert.Empty(_world.Log.Entries);
    }
}
