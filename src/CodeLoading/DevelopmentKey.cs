using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace CodeLoading;

/// <summary>
/// The development signing key of this machine and user: made on first use and kept in the user's
/// local application data folder, never in the repository. The private key file is readable by its
/// owner only; the launcher reads the public key file alone.
/// </summary>
public static class DevelopmentKey
{
    public const string PrivateKeyFile = "code-signing-dev.key";
    public const string PublicKeyFile = "code-signing-dev.pub";

    private static readonly object Gate = new();

    /// <summary>The folder the key pair lives in by default.</summary>
    public static string DefaultFolder
    {
        get
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(local)) throw new InvalidOperationException("There is no local application data folder for the development signing key.");
            return Path.Combine(local, "GameShell", "signing");
        }
    }

    /// <summary>A signer over the development private key, made when there is none yet.</summary>
    public static CodeSigner Signer(string? folder = null)
    {
        folder ??= DefaultFolder;
        lock (Gate)
        {
            var signer = CodeSigner.FromPrivateKey(File.ReadAllText(EnsurePrivateKey(folder)));
            WritePublic(folder, signer.PublicKey);
            return signer;
        }
    }

    /// <summary>The development public key (SubjectPublicKeyInfo), making the pair when there is none yet.</summary>
    public static byte[] PublicKey(string? folder = null)
    {
        folder ??= DefaultFolder;
        var pub = Path.Combine(folder, PublicKeyFile);
        if (File.Exists(pub)) return Convert.FromBase64String(File.ReadAllText(pub).Trim());
        using var signer = Signer(folder);
        return signer.PublicKey;
    }

    private static string EnsurePrivateKey(string folder)
    {
        var path = Path.Combine(folder, PrivateKeyFile);
        if (File.Exists(path)) return path;
        CreateFolder(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        WriteOwnerOnly(temp, key.ExportPkcs8PrivateKeyPem());
        // Whoever publishes first wins; another process making a key at the same moment then uses that one.
        if (!PublishOnce(temp, path)) File.Delete(temp);
        return path;
    }

    /// <summary>Gives <paramref name="temp"/> the name <paramref name="path"/> unless that name exists, atomically.</summary>
    private static bool PublishOnce(string temp, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                File.Move(temp, path, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(path))
            {
                return false;
            }
        }
        // A move without overwrite is a check and a rename on Unix; a hard link fails atomically when the name exists.
        if (link(temp, path) == 0)
        {
            File.Delete(temp);
            return true;
        }
        var errno = Marshal.GetLastPInvokeError();
        if (File.Exists(path)) return false;
        throw new IOException($"The development signing key cannot be stored in '{path}' (error {errno}).");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int link(string oldPath, string newPath);

    private static void WritePublic(string folder, byte[] spki)
    {
        var path = Path.Combine(folder, PublicKeyFile);
        var text = Convert.ToBase64String(spki);
        if (File.Exists(path) && File.ReadAllText(path).Trim() == text) return;
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temp, text + "\n");
        File.Move(temp, path, overwrite: true);
    }

    private static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void WriteOwnerOnly(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var w = new StreamWriter(path, System.Text.Encoding.ASCII, options);
        w.Write(text);
    }
}
