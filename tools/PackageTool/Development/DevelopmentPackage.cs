using System.Security.Cryptography;
using System.Text;
using PackageTool.Build;
using PackageTool.Signing;

namespace PackageTool.Development;

/// <summary>What <see cref="DevelopmentPackage.EnsureBuilt"/> did, and the key the launcher must trust for it.</summary>
/// <param name="Built">True when it built; false when the last build was of the same content, key and settings.</param>
/// <param name="CodePublicKey">The development public key in launcher.json's form.</param>
public sealed record DevelopmentBuild(bool Built, string CodePublicKey);

/// <summary>
/// A package for local runs, signed with this user's development key: built when it is missing or older
/// than its content, and left as it is otherwise. The caller passes the returned public key to the
/// launcher itself; nothing is written into any launcher.json.
/// </summary>
public static class DevelopmentPackage
{
    // A dot file: the tool's server never serves it.
    private const string StampFile = ".content-fingerprint";

    public static DevelopmentBuild EnsureBuilt(string contentFolder, string outputFolder, string platform, byte bundleKey, string? keyFolder = null)
    {
        if (!Directory.Exists(contentFolder)) throw new BuildException($"The content folder '{contentFolder}' does not exist.");
        CodeSigner signer;
        try
        {
            signer = DevelopmentKey.Signer(keyFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or InvalidOperationException)
        {
            throw new BuildException(ex.Message, ex);
        }
        using (signer)
        {
            var publicKey = signer.PublicKeyText;
            var fingerprint = Fingerprint(contentFolder, platform, bundleKey, publicKey);
            var stamp = Path.Combine(outputFolder, platform, StampFile);
            if (File.Exists(stamp) && File.ReadAllText(stamp) == fingerprint) return new DevelopmentBuild(false, publicKey);
            PackageBuilder.Build(new BuildOptions
            {
                ContentFolder = contentFolder,
                OutputFolder = outputFolder,
                Platform = platform,
                BundleKey = bundleKey,
                Steps = [new CodeSigningStep(signer)],
            });
            Engine.DurableFile.Write(stamp, Encoding.UTF8.GetBytes(fingerprint));
            return new DevelopmentBuild(true, publicKey);
        }
    }

    /// <summary>Every content file's path, length and time, with the settings, the key and the tool the package depends on.</summary>
    private static string Fingerprint(string contentFolder, string platform, byte bundleKey, string publicKey)
    {
        var root = Path.GetFullPath(contentFolder);
        var sb = new StringBuilder();
        sb.Append(platform).Append('\n').Append(bundleKey).Append('\n').Append(publicKey).Append('\n');
        // A changed build rule (a new tool) builds again, even for the same content.
        sb.Append(typeof(PackageBuilder).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            sb.Append(Path.GetRelativePath(root, file)).Append('\t').Append(info.Length).Append('\t').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}
