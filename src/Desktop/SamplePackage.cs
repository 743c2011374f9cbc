using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using CodeLoading;
using PackageTool.Build;
using PackageTool.GameCode;

namespace Desktop;

/// <summary>
/// The sample game's package for the embedded server: built, with its code signed by this machine's
/// development key, when it is missing or older than its content, and left as it is otherwise.
/// </summary>
public static class SamplePackage
{
    private const string StampFile = ".content-fingerprint";

    /// <summary>The sample game's content folder, staged by its build (code, metadata images, templates).</summary>
    public static string ContentFolder =>
        typeof(SamplePackage).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SampleContentFolder")?.Value
        ?? Path.Combine(AppContext.BaseDirectory, "SampleContent");

    /// <summary>Builds into <paramref name="outputFolder"/> unless its last build was of the same content, key and settings; true when it built.</summary>
    public static bool EnsureBuilt(LauncherConfig config, string contentFolder, string outputFolder, string? keyFolder = null)
    {
        if (!Directory.Exists(contentFolder)) throw new BuildException($"The content folder '{contentFolder}' does not exist.");
        var platform = config.Platform.Length > 0 ? config.Platform : "PC";
        var publicKey = DevelopmentKey.PublicKey(keyFolder);
        var fingerprint = Fingerprint(contentFolder, platform, config.BundleKey, publicKey);
        var stamp = Path.Combine(outputFolder, platform, StampFile);
        if (File.Exists(stamp) && File.ReadAllText(stamp) == fingerprint) return false;
        PackageBuilder.Build(new BuildOptions
        {
            ContentFolder = contentFolder,
            OutputFolder = outputFolder,
            Platform = platform,
            BundleKey = config.BundleKey,
            Steps = [new CodeSigningStep(() => DevelopmentKey.Signer(keyFolder), CodeSigningStep.KeepFileIn(outputFolder))],
        });
        File.WriteAllText(stamp, fingerprint);
        return true;
    }

    /// <summary>Every content file's path, length and time, with the settings and the key the package depends on.</summary>
    private static string Fingerprint(string contentFolder, string platform, byte bundleKey, byte[] publicKey)
    {
        var root = Path.GetFullPath(contentFolder);
        var sb = new StringBuilder();
        sb.Append(platform).Append('\n').Append(bundleKey).Append('\n').Append(Convert.ToBase64String(publicKey)).Append('\n');
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            sb.Append(Path.GetRelativePath(root, file)).Append('\t').Append(info.Length).Append('\t').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}
