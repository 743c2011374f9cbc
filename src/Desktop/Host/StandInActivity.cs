using System.Text.Json;
using Engine;

namespace Desktop.Host;

/// <summary>
/// The desktop's stand-in for the host's main activity. Sign-in answers with the test account of the
/// configuration, or fails when there is none; the answers reach "NativeSDKMgr" as host messages, as the
/// real host's do. Any other method is missing, and fails as it would on the host.
/// </summary>
internal sealed class StandInActivity
{
    private const string Bridge = "NativeSDKMgr";
    private const string Tag = "StandInHost";
    internal const string NoAccount = "No test account is configured: set \"testAccount\" (name, email, userId, token) in launcher.json.";

    private TestAccount? _account;
    private StandInLog? _log;

    public StandInActivity()
    {
        Peer = new HostPeer("net.gameshell.desktop.StandInActivity")
            .Method("Init", 0, _ => Log("Init"))
            .Method("GoogleSignIn", 0, _ => SignIn())
            .Method("GoogleSignOut", 0, _ => SignOut());
    }

    public HostPeer Peer { get; }

    public void Configure(TestAccount? account, StandInLog log)
    {
        _account = account;
        _log = log;
    }

    private void SignIn()
    {
        var account = _account;
        if (account is null)
        {
            Log("GoogleSignIn: no test account");
            HostMessages.Send(Bridge, "OnGoogleSignInFail", NoAccount);
            return;
        }
        // The account's values stay out of the log.
        Log("GoogleSignIn: signed in with the test account");
        var json = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["name"] = account.Name,
            ["email"] = account.Email,
            ["userId"] = account.UserId,
            ["token"] = account.Token,
        });
        HostMessages.Send(Bridge, "OnGoogleSignInSuccess", json);
    }

    private void SignOut()
    {
        Log("GoogleSignOut");
        HostMessages.Send(Bridge, "OnGoogleSignOut", "Signed out.");
    }

    private void Log(string message) => _log?.Write('I', Tag, message);
}
