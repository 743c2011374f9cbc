using CodeLoading;

/// <summary>
/// The key the launcher trusts for game code: the public key of the configuration in force, and no other.
/// The launcher never makes or looks for a key of its own.
/// </summary>
internal static class GameCodeTrust
{
    private static CodeVerifier? s_verifier;
    private static string? s_keyText;

    static GameCodeTrust() => Engine.World.RegisterState(static () =>
    {
        s_verifier = null;
        s_keyText = null;
    });

    /// <summary>The verifier of the configuration in force; made again when the configured key changes.</summary>
    public static CodeVerifier Verifier
    {
        get
        {
            var text = LauncherConfig.Current.CodePublicKey;
            if (text.Length == 0) throw new GameCodeException("No code-signing key is configured ('codePublicKey' of launcher.json); no game code is trusted.");
            if (s_verifier is null || s_keyText != text)
            {
                s_verifier = CodeVerifier.FromBase64(text);
                s_keyText = text;
            }
            return s_verifier;
        }
    }
}
