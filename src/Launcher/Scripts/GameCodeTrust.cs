using CodeLoading;

/// <summary>
/// The key the launcher trusts for game code: the public key of launcher.json, or, when that is empty,
/// the public half of this machine's development key.
/// </summary>
internal static class GameCodeTrust
{
    private static CodeVerifier? s_verifier;
    private static string? s_keyText;

    static GameCodeTrust() => Engine.World.RegisterState(static () =>
    {
        s_verifier?.Dispose();
        s_verifier = null;
        s_keyText = null;
    });

    /// <summary>The verifier of the configuration in force; made again when the configured key changes.</summary>
    public static CodeVerifier Verifier
    {
        get
        {
            var text = LauncherConfig.Current.CodePublicKey;
            if (s_verifier is null || s_keyText != text)
            {
                var key = text.Length > 0 ? Convert.FromBase64String(text) : DevelopmentKey.PublicKey();
                s_verifier?.Dispose();
                s_verifier = new CodeVerifier(key);
                s_keyText = text;
            }
            return s_verifier;
        }
    }
}
