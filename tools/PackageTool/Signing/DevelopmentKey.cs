namespace PackageTool.Signing;

/// <summary>
/// The development signing key of this machine and user: made on first use in the package tool's own
/// folder of the user's local data, outside any data folder of the program, so resetting the program's
/// data keeps it. It never ships and is never committed; a release uses a key of its own.
/// </summary>
public static class DevelopmentKey
{
    public const string PrivateKeyFile = "development.key";

    /// <summary>The folder the key lives in by default.</summary>
    public static string DefaultFolder
    {
        get
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(local)) throw new InvalidOperationException("There is no local application data folder for the development signing key.");
            return Path.Combine(local, "PackageTool", "signing");
        }
    }

    public static string PathIn(string? folder = null) => Path.Combine(folder ?? DefaultFolder, PrivateKeyFile);

    /// <summary>The key as a message names it.</summary>
    public static string Description
    {
        get
        {
            try
            {
                return $"the development key '{PathIn()}'";
            }
            catch (InvalidOperationException)
            {
                return "the development key";
            }
        }
    }

    /// <summary>A signer over the development key, made when there is none yet.</summary>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The key file exists but is damaged.</exception>
    public static CodeSigner Signer(string? folder = null)
    {
        var path = PathIn(folder);
        if (!File.Exists(path))
        {
            using var made = CodeSigner.Create();
            // Whoever stores first wins; another process making a key at the same moment then uses that one.
            KeyFile.TryCreate(path, made.PrivateKeyPem);
        }
        try
        {
            return CodeSigner.Load(path);
        }
        catch (System.Security.Cryptography.CryptographicException ex) when (File.Exists(path))
        {
            throw new System.Security.Cryptography.CryptographicException(ex.Message + " Delete it to make a new development key.", ex);
        }
    }
}
