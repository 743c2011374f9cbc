using Desktop.Host;
using Engine;
using Testing;

namespace Desktop.Tests;

public sealed class StandInHostTests : IDisposable
{
    private static readonly TestAccount Account = new("Tess", "tess@example.test", "u-42", "tok-secret");
    private readonly HeadlessWorld _world = new();
    private readonly StringWriter _stderr = new();

    public void Dispose() => _world.Dispose();

    private void Install(TestAccount? account) => StandInHost.Install(new LauncherConfig { TestAccount = account }, () => _stderr);

    private IEnumerable<(string, LogType)> Entries => _world.Log.Entries.Select(e => (e.Message, e.Type));

    [Fact]
    public void SignInAnswersWithTheTestAccountOnTheMainThreadInTheNextFrame()
    {
        Install(Account);
        NativeSDKMgr.GoogleLoginData? data = null;
        var onMain = false;
        NativeSDKMgr.Instance.GoogleLogin(d =>
        {
            data = d;
            onMain = MainThread.IsCurrent;
        });
        Assert.Null(data);
        _world.Frame();
        Assert.NotNull(data);
        Assert.True(onMain);
        Assert.Equal(("Tess", "tess@example.test", "u-42", "tok-secret"), (data.name, data.email, data.userId, data.token));
        Assert.Equal([("[NativeSDKMgr] Google登录成功", LogType.Log)], Entries);
        Assert.DoesNotContain("tok-secret", _stderr.ToString());
    }

    [Fact]
    public void SignInFailsWithAClearTextWhenNoAccountIsConfigured()
    {
        Install(null);
        var called = false;
        NativeSDKMgr.Instance.GoogleLogin(_ => called = true);
        _world.Frame();
        Assert.False(called);
        Assert.Equal([("[NativeSDKMgr] Google登录失败:No test account is configured: set \"testAccount\" (name, email, userId, token) in launcher.json.", LogType.Log)], Entries);
    }

    [Fact]
    public void InstallingAgainTakesTheNewConfiguration()
    {
        Install(null);
        NativeSDKMgr.Instance.InitSDK();
        Install(Account);
        string? name = null;
        NativeSDKMgr.Instance.GoogleLogin(d => name = d.name);
        _world.Frame();
        Assert.Equal("Tess", name);
    }

    [Fact]
    public void InitAndSignOutAnswerAsTheHostDoes()
    {
        Install(Account);
        NativeSDKMgr.Instance.InitSDK();
        NativeSDKMgr.Instance.Logout();
        _world.Frame();
        Assert.Equal([("[NativeSDKMgr] Google登出:Signed out.", LogType.Log)], Entries);
        Assert.Contains($"I/StandInHost({Environment.ProcessId,5}): Init\n", _stderr.ToString());
    }

    [Fact]
    public void AMethodTheActivityLacksFailsAsOnTheHost()
    {
        Install(Account);
        NativeSDKMgr.Instance.CallSDK("OpenStore", "id");
        Assert.Equal(0, NativeSDKMgr.Android_InvokeOnMainActivity<int>("BatteryLevel"));
        var errors = _world.Log.Messages(LogType.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Call 'OpenStore' on android main activity failed with error :Engine.HostException: No method 'OpenStore'", errors[0]);
        Assert.StartsWith("Call 'BatteryLevel' on android main activity failed with error :", errors[1]);
    }

    [Theory]
    [InlineData("v", 'V')]
    [InlineData("d", 'D')]
    [InlineData("i", 'I')]
    [InlineData("w", 'W')]
    [InlineData("e", 'E')]
    public void TheSystemLogWritesLogcatsBriefForm(string method, char priority)
    {
        Install(null);
        using var log = new HostClass("android.util.Log");
        var written = log.CallStatic<int>(method, "Game", "hello 世界\nsecond");
        var pid = $"{Environment.ProcessId,5}";
        Assert.Equal($"{priority}/Game({pid}): hello 世界\n{priority}/Game({pid}): second\n", _stderr.ToString());
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount("hello 世界\nsecond"), written);
    }

    [Fact]
    public void TheSystemLogNeedsAMessageAndGoesToStandardErrorByDefault()
    {
        Install(null);
        using var log = new HostClass("android.util.Log");
        Assert.Throws<HostException>(() => log.CallStatic<int>("d", "Game", null));
        Assert.Throws<HostException>(() => log.CallStatic<int>("wtf", "Game", "x"));

        StandInHost.Install(new LauncherConfig());
        var original = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            new HostClass("android.util.Log").CallStatic("i", "Tag", "to stderr");
        }
        finally
        {
            Console.SetError(original);
        }
        Assert.EndsWith("): to stderr\n", captured.ToString());
    }
}
