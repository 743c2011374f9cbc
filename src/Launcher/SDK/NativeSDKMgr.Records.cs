public partial class NativeSDKMgr
{
    /// <summary>The result of the generic login; only the type of its callback, nothing fills it.</summary>
    [Serializable]
    public class SDKLoginSuccessData
    {
        public int code;
        public string? message;
        public string? platform;
        public string? userId;
        public string? token;
    }

    /// <summary>The account of a Google sign-in, read from the host's JSON by member name.</summary>
    [Serializable]
    public class GoogleLoginData
    {
        public string? name;
        public string? email;
        public string? userId;
        public string? token;
    }
}
