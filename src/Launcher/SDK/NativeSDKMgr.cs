using System.Globalization;
using Engine;

/// <summary>
/// The game code's bridge to the host activity: calls by method name, and the host's sign-in and sign-out
/// answers, which arrive as host messages to the object "NativeSDKMgr". Calls into the host never throw:
/// a failure is logged with the method's name.
/// </summary>
public partial class NativeSDKMgr : GameComponent
{
    private const string ObjectName = "NativeSDKMgr";
    private const string CallFailed = "Call '{0}' on android main activity failed with error :{1}";

    private static NativeSDKMgr? _instance;
    private static HostObject? _activity;

    static NativeSDKMgr() => World.RegisterState(static () =>
    {
        _instance = null;
        _activity = null;
    });

    private Action<GoogleLoginData>? _googleLoginSuccess;

    /// <summary>The bridge, on a persistent object made at first use and again after that object is destroyed.</summary>
    public static NativeSDKMgr Instance
    {
        get
        {
            if (!_instance)
            {
                var go = new SceneObject(ObjectName);
                _instance = go.AddComponent<NativeSDKMgr>();
                Scenes.KeepAcrossLoads(go);
            }
            return _instance!;
        }
    }

    /// <summary>
    /// The host's main activity, looked up on first use and kept for the run. A failing lookup propagates
    /// and leaves nothing kept; a host without a current activity gives null.
    /// </summary>
    public static HostObject? CurrentActivity
    {
        get
        {
            if (_activity is not null) return _activity;
            var player = new HostClass(HostNames.PlayerClass);
            try
            {
                _activity = player.GetStatic<HostObject>(HostNames.CurrentActivity);
            }
            finally
            {
                player.Dispose();
            }
            return _activity;
        }
    }

    public void InitSDK() => Android_CallOnMainActivity("Init");

    /// <summary>The generic login has no host behind it: the callback is neither kept nor called.</summary>
    public void Login(Action<SDKLoginSuccessData>? onLoginSuccess = null)
    {
    }

    /// <summary>Keeps the callback for the sign-in answer (replacing any earlier one) and asks the host to sign in.</summary>
    public void GoogleLogin(Action<GoogleLoginData>? onLoginSuccess = null)
    {
        _googleLoginSuccess = onLoginSuccess;
        Android_CallOnMainActivity("GoogleSignIn");
    }

    public void Logout() => Android_CallOnMainActivity("GoogleSignOut");

    public string GetPlatform() => "";

    public void ShowCustomerCenter()
    {
    }

    public void ShowGameReview()
    {
    }

    public void SendEvent(SDKSendEventEnum eventType, string serverId, string gameUserId, string nickname, int level)
    {
    }

    public void CallSDK(string methodName, params object[] args) => Android_CallOnMainActivity(methodName, args);

    public static void Android_CallOnMainActivity(string methodName, params object[] args)
    {
        try
        {
            Activity().Call(methodName, args);
        }
        catch (Exception ex)
        {
            LogCallFailed(methodName, ex);
        }
    }

    /// <summary>Calls the activity's method for a result; on any failure logs it and gives the default of <typeparamref name="T"/>.</summary>
    public static T Android_InvokeOnMainActivity<T>(string methodName, params object[] args)
    {
        try
        {
            return Activity().Call<T>(methodName, args);
        }
        catch (Exception ex)
        {
            LogCallFailed(methodName, ex);
            return default!;
        }
    }

    public void OnGoogleSignInSuccess(string json)
    {
        EngineLog.Info("[NativeSDKMgr] Google登录成功");
        if (string.IsNullOrEmpty(json))
        {
            EngineLog.Error("[NativeSDKMgr] 返回内容为空");
            return;
        }
        // Malformed JSON raises out of here on purpose: the engine reports it like any uncaught error.
        var data = JsonRecord.Read<GoogleLoginData>(json);
        if (data is null)
        {
            EngineLog.Error("[NativeSDKMgr]JSON解析失败");
            return;
        }
        _googleLoginSuccess?.Invoke(data);
    }

    public void OnGoogleSignInFail(string error) => EngineLog.Info("[NativeSDKMgr] Google登录失败:" + (error ?? ""));

    public void OnGoogleSignOut(string message) => EngineLog.Info("[NativeSDKMgr] Google登出:" + (message ?? ""));

    private static HostObject Activity() => CurrentActivity ?? throw new HostException("The host has no current activity.");

    private static void LogCallFailed(string methodName, Exception ex) =>
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, CallFailed, methodName, ex));
}
