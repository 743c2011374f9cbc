/*
 * Converts between a package version and the small UTF-8 file that carries it. Parse accepts
 * surrounding white space but otherwise insists on a single token fit for a file name, while
 * Format writes the version and a newline without checking it.
 */
using System.Text;

namespace Packages;

/// <summary>The version file: one line holding the package version, the first 32 hex digits of the manifest's SHA-256.</summary>
public static class VersionFile
{
    public static string Parse(ReadOnlySpan<byte> bytes, string source)
    {
        if (bytes.Length > 256) throw new ManifestException($"Version file '{source}' is malformed: {bytes.Length} bytes where one short line was expected.");
        string text;
        try
        {
            // The second argument makes invalid bytes throw; the default decoder would silently
            // replace them.
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException ex)
        {
            throw new ManifestException($"Version file '{source}' is malformed: not UTF-8 text.", ex);
        }
        var version = text.Trim();
        if (version.Length == 0) throw new ManifestException($"Version file '{source}' is malformed: it is empty.");
        if (!PackageFileNames.IsSafeToken(version) || version.Contains('\n'))
            throw new ManifestException($"Version file '{source}' is malformed: '{Clip(version)}' is not a package version.");
        return version;
    }

    public static byte[] Format(string version) => Encoding.UTF8.GetBytes(version + "\n");

    /// <summary>
    /// Keeps the quoted text to one line and at most 40 characters plus dots.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s.ReplaceLineEndings(" ") : s[..40].ReplaceLineEndings(" ") + "...";
}
