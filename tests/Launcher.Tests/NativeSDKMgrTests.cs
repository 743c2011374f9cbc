using Engine;
using Testing;

namespace Launcher.Tests;

public sealed class NativeSDKMgrTests : IDisposable
{
    private const string CallFailedStart = "Call '{0}' on android main activity failed with error :";
    private readonly HeadlessWorld _world = new();
    private readonly List<string> _hostCalls = new();

    public NativeSDKMgrTests() => RegisterPlayer(MakeActivity("main"));

    public void Dispose() => _world.Dispose();

    private HostPeer MakeActivity(string label) => new HostPeer("test.Activity")
        .Method("Init", 0, _ => _hostCalls.Add(label + ":Init"))
        .Method("GoogleSignIn", 0, _ => _hostCalls.Add(label + ":GoogleSignIn"))
        .Method("GoogleSignOut", 0, _ => _hostCalls.Add(label + ":GoogleSignOut"))
        .Method("Share", 2, args => _hostCalls.Add($"{label}:Share {args[0]} {args[1]}"))
        .Method("BatteryLevel", 0, _ => 87)
        .Method("DeviceName", 0, _ => "desk")
        .Method("Crash", 0, _ => throw new InvalidOperationException("host side broke"));

    private static void RegisterPlayer(HostPeer? activity) =>
        HostRegistry.Register(new HostPeer(HostNames.PlayerClass).Field(HostNames.CurrentActivity, () => activity));

    private IEnumerable<string> Errors => _world.Log.Messages(LogType.Error);

    private IEnumerable<string> Infos => _world.Log.Messages(LogType.Log);

    private static void Answer(string method, string? text)
    {
        HostMessages.Send("NativeSDKMgr", method, text);
    }

    [Fact]
    public void TwoReadsGiveOneBridgeOnOnePersistentObject()
    {
        var a = NativeSDKMgr.Instance;
        var b = NativeSDKMgr.Instance;
        Assert.Same(a, b);
        Assert.Single(Scenes.AllRoots(), r => r.Name == "NativeSDKMgr");
        Assert.Equal("NativeSDKMgr", a.Owner.Name);
        Scenes.Register("Next", () => { });
        Scenes.Load("Next");
        Assert.True(a);
        Assert.Same(a, NativeSDKMgr.Instance);
    }

    [Fact]
    public void AfterItsObjectIsDestroyedANewBridgeHasNoCallback()
    {
        var old = NativeSDKMgr.Instance;
        var called = 0;
        old.GoogleLogin(_ => called++);
        EngineObject.Destroy(old.Owner);
        _world.Frame();

        var fresh = NativeSDKMgr.Instance;
        Assert.NotSame(old, fresh);
        Assert.True(fresh);
        Assert.Single(Scenes.AllRoots(), r => r.Name == "NativeSDKMgr");
        Answer("OnGoogleSignInSuccess", "{\"name\":\"n\"}");
        _world.Frame();
        Assert.Equal(0, called);
        Assert.Contains("[NativeSDKMgr] Google登录成功", Infos);
        // The activity found before is kept.
        fresh.InitSDK();
        Assert.Equal(["main:GoogleSignIn", "main:Init"], _hostCalls);
    }

    [Fact]
    public void OnlyTheLastGoogleLoginCallbackIsCalledAndItStaysStored()
    {
        var got = new List<string>();
        var bridge = NativeSDKMgr.Instance;
        bridge.GoogleLogin(d => got.Add("A " + d.name));
        bridge.GoogleLogin(d => got.Add("B " + d.name));
        Assert.Equal(["main:GoogleSignIn", "main:GoogleSignIn"], _hostCalls);

        Answer("OnGoogleSignInSuccess", "{\"name\":\"Ann\",\"email\":\"a@x\",\"userId\":\"u1\",\"token\":\"t\"}");
        Answer("OnGoogleSignInSuccess", "{\"name\":\"Bo\"}");
        Assert.Empty(got);
        _world.Frame();
        Assert.Equal(["B Ann", "B Bo"], got);

        bridge.GoogleLogin();
        Answer("OnGoogleSignInSuccess", "{\"name\":\"Cy\"}");
        _world.Frame();
        Assert.Equal(2, got.Count);
        Assert.Equal(3, Infos.Count(m => m == "[NativeSDKMgr] Google登录成功"));
    }

    [Fact]
    public void TheSignInRecordIsFilledByMemberName()
    {
        NativeSDKMgr.GoogleLoginData? data = null;
        NativeSDKMgr.Instance.GoogleLogin(d => data = d);
        NativeSDKMgr.Instance.OnGoogleSignInSuccess("{\"name\":\"Ann\",\"email\":\"a@x\",\"userId\":\"u1\",\"token\":\"t\",\"Name\":\"no\",\"extra\":1}");
        Assert.NotNull(data);
        Assert.Equal(("Ann", "a@x", "u1", "t"), (data.name, data.email, data.userId, data.token));

        NativeSDKMgr.Instance.OnGoogleSignInSuccess("{}");
        Assert.Equal((null, null, null, null), (data.name, data.email, data.userId, data.token));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptySuccessIsLoggedAsAnErrorAndCallsNothing(string? text)
    {
        var called = false;
        NativeSDKMgr.Instance.GoogleLogin(_ => called = true);
        Answer("OnGoogleSignInSuccess", text);
        _world.Frame();
        Assert.False(called);
        var lines = _world.Log.Entries.Select(e => (e.Message, e.Type)).ToList();
        Assert.Equal([("[NativeSDKMgr] Google登录成功", LogType.Log), ("[NativeSDKMgr] 返回内容为空", LogType.Error)], lines);
    }

    [Fact]
    public void JsonNullGivesNoRecordAndIsLogged()
    {
        var called = false;
        NativeSDKMgr.Instance.GoogleLogin(_ => called = true);
        Answer("OnGoogleSignInSuccess", "null");
        _world.Frame();
        Assert.False(called);
        Assert.Equal(["[NativeSDKMgr]JSON解析失败"], Errors);
    }

    [Fact]
    public void TextThatIsNotJsonEndsTheCallbackWithTheReadersError()
    {
        var called = false;
        NativeSDKMgr.Instance.GoogleLogin(_ => called = true);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => NativeSDKMgr.Instance.OnGoogleSignInSuccess("not json"));

        Answer("OnGoogleSignInSuccess", "{name: oops");
        _world.Frame();
        Assert.False(called);
        Assert.Single(_world.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("Json"));
    }

    [Theory]
    [InlineData("OnGoogleSignInFail", "network down", "[NativeSDKMgr] Google登录失败:network down")]
    [InlineData("OnGoogleSignInFail", null, "[NativeSDKMgr] Google登录失败:")]
    [InlineData("OnGoogleSignInFail", "", "[NativeSDKMgr] Google登录失败:")]
    [InlineData("OnGoogleSignOut", "bye", "[NativeSDKMgr] Google登出:bye")]
    [InlineData("OnGoogleSignOut", null, "[NativeSDKMgr] Google登出:")]
    public void AFailureAndASignOutAreOnlyLogged(string method, string? text, string line)
    {
        var called = 0;
        NativeSDKMgr.Instance.GoogleLogin(_ => called++);
        Answer(method, text);
        _world.Frame();
        Assert.Equal(0, called);
        Assert.Equal([(line, LogType.Log)], _world.Log.Entries.Select(e => (e.Message, e.Type)));

        // The callback is neither called nor cleared.
        Answer("OnGoogleSignInSuccess", "{}");
        _world.Frame();
        Assert.Equal(1, called);
    }

    [Fact]
    public void CallsReachTheActivityByNameWithTheirArguments()
    {
        var bridge = NativeSDKMgr.Instance;
        bridge.InitSDK();
        bridge.Logout();
        bridge.CallSDK("Share", "text", 3);
        NativeSDKMgr.Android_CallOnMainActivity("Init");
        Assert.Equal(["main:Init", "main:GoogleSignOut", "main:Share text 3", "main:Init"], _hostCalls);
        Assert.Equal(87, NativeSDKMgr.Android_InvokeOnMainActivity<int>("BatteryLevel"));
        Assert.Equal("desk", NativeSDKMgr.Android_InvokeOnMainActivity<string>("DeviceName"));
        Assert.Empty(_world.Log.Entries);
    }

    [Theory]
    [InlineData("Vibrate")]
    [InlineData("Crash")]
    public void AFailingHostCallLogsOneErrorAndGivesDefaults(string method)
    {
        NativeSDKMgr.Instance.CallSDK(method);
        var error = Assert.Single(_world.Log.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.StartsWith(string.Format(CallFailedStart, method), error.Message);
        Assert.Contains(method == "Crash" ? "System.InvalidOperationException: host side broke" : "Engine.HostException", error.Message);
        Assert.Contains(" at ", error.Message); // the full text form carries the stack trace

        _world.Log.Clear();
        Assert.Equal(0, NativeSDKMgr.Android_InvokeOnMainActivity<int>(method));
        Assert.Null(NativeSDKMgr.Android_InvokeOnMainActivity<string>(method));
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void AResultOfTheWrongTypeIsAFailedCall()
    {
        Assert.Equal(0, NativeSDKMgr.Android_InvokeOnMainActivity<int>("DeviceName"));
        Assert.StartsWith(string.Format(CallFailedStart, "DeviceName"), Assert.Single(Errors));
    }

    [Fact]
    public void AFailingLookupPropagatesFromCurrentActivityAndIsLoggedByCalls()
    {
        HostRegistry.Unregister(HostNames.PlayerClass);
        Assert.Throws<HostException>(() => NativeSDKMgr.CurrentActivity);
        NativeSDKMgr.Instance.GoogleLogin();
        Assert.StartsWith(string.Format(CallFailedStart, "GoogleSignIn"), Assert.Single(Errors));

        // Nothing was kept, so a later lookup finds the host once it is there.
        RegisterPlayer(MakeActivity("late"));
        NativeSDKMgr.Instance.InitSDK();
        Assert.Equal(["late:Init"], _hostCalls);
    }

    [Fact]
    public void AHostWithoutACurrentActivityIsAFailedCall()
    {
        RegisterPlayer(null);
        Assert.Null(NativeSDKMgr.CurrentActivity);
        NativeSDKMgr.Instance.InitSDK();
        Assert.StartsWith(string.Format(CallFailedStart, "Init"), Assert.Single(Errors));
    }

    [Fact]
    public void TheActivityIsLookedUpOnceAndKept()
    {
        var first = NativeSDKMgr.CurrentActivity;
        RegisterPlayer(MakeActivity("other"));
        Assert.Same(first, NativeSDKMgr.CurrentActivity);
        NativeSDKMgr.Instance.InitSDK();
        Assert.Equal(["main:Init"], _hostCalls);
    }

    [Fact]
    public void TheEmptyEntryPointsDoNothing()
    {
        var bridge = NativeSDKMgr.Instance;
        var called = false;
        bridge.Login(_ => called = true);
        bridge.Login();
        bridge.ShowCustomerCenter();
        bridge.ShowGameReview();
        bridge.SendEvent(SDKSendEventEnum.LevelUp, "s1", "u1", "nick", 12);
        _world.Frame();
        Assert.Equal("", bridge.GetPlatform());
        Assert.False(called);
        Assert.Empty(_hostCalls);
        Assert.Empty(_world.Log.Entries);
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(typeof(SDKSendEventEnum)));
        Assert.Equal(5, (int)SDKSendEventEnum.TutorialCompleted);
    }
}
