/*
 * Fills a package cache from a local server, damages its version file or manifest, and restarts to
 * see how the package recovers. After the restart the package must have no manifest, one warning
 * must name the damaged file, and that file must be gone. An update from the same server then has
 * to restore the version without fetching bundles again, and a second restart proves that the
 * repair is on disk. A separate test feeds malformed text straight to the manifest parser.
 */
using System.Text;
using Engine;

namespace Packages.Tests;

/// <summary>A cached version file or manifest damaged on disk: the next start sets it aside and a good server brings the cache up to date.</summary>
public class DamagedCacheManifestTests
{
    /// <summary>
    /// The two VersionFile values overwrite the version file itself; the others plant a damaged
    /// manifest and point the version file at it.
    /// </summary>
    public enum Damage
    {
        LoneSurrogateInAnAddress,
        LoneSurrogateInAFileName,
        InvalidUtf8InAText,
        VersionFileNotUtf8,
        VersionFileWithAnEncodedSurrogate,
        ManifestOfAnotherVersion,
    }

    [Theory]
    [InlineData(Damage.LoneSurrogateInAnAddress)]
    [InlineData(Damage.LoneSurrogateInAFileName)]
    [InlineData(Damage.InvalidUtf8InAText)]
    [InlineData(Damage.VersionFileNotUtf8)]
    [InlineData(Damage.VersionFileWithAnEncodedSurrogate)]
    [InlineData(Damage.ManifestOfAnotherVersion)]
    public void TheDamagedFileIsSetAsideAndTheNextUpdateFromAGoodServerCompletes(Damage damage)
    {
        using var w = new PackageWorld();
        var content = ContentFixture.Sample(w.World.Folder.Combine("content"));
        var built = content.Build(w.World.Folder.Combine("out"));
        using var server = new PackageServer(Path.GetDirectoryName(built.ManifestPath)!);
        var remote = new Remote(server.BaseUrl);
        // This first full update puts the bundles in the cache, which is why the update after the
        // damage has no file to download.
        PackageWorld.Succeeded(UpdateRun.Run(w, w.Init(remote)).Downloader!);

        var cache = w.CacheFolder();
        var versionPath = Path.Combine(cache, PackageFileNames.VersionFile("DefaultPackage"));
        var good = File.ReadAllText(Path.Combine(cache, PackageFileNames.ManifestFile("DefaultPackage", built.Version)));
        string damaged;
        switch (damage)
        {
            case Damage.VersionFileNotUtf8:
                // The byte 0xFF can never occur in UTF-8.
                File.WriteAllBytes(versionPath, [0xFF, 0xFE, (byte)'a', (byte)'\n']);
                damaged = versionPath;
                break;
            case Damage.VersionFileWithAnEncodedSurrogate:
                // ED A0 80 is U+D800 written as three bytes. They have the shape of a lead byte
                // and two continuation bytes, but UTF-8 forbids surrogates.
                File.WriteAllBytes(versionPath, [(byte)'a', 0xED, 0xA0, 0x80, (byte)'\n']);
                damaged = versionPath;
                break;
            default:
                // A manifest that still matches the version the cache names, so only its text is wrong.
                var bytes = damage switch
                {
                    Damage.LoneSurrogateInAnAddress => Encoding.UTF8.GetBytes(good.Replace("\"Assets/Texts/welcome.txt\"", "\"Assets/Texts/\\ud800.txt\"")),
                    Damage.LoneSurrogateInAFileName => Encoding.UTF8.GetBytes(ReplaceFirstName(good, "\"x\\udc00y\"")),
                    Damage.InvalidUtf8InAText => [.. Encoding.UTF8.GetBytes(good.Replace("\"Assets/Texts/welcome.txt\"", "\"Assets/Texts/#.txt\"")).Select(b => b == (byte)'#' ? (byte)0xFF : b)],
                    _ => Encoding.UTF8.GetBytes(good.Replace("\"DefaultPackage\"", "\"OtherPackage\"")),
                };
                // Taken from the damaged bytes, so the planted file gets a name that fits its
                // content and the good manifest is not overwritten.
                var version = PackageManifest.VersionOf(bytes);
                damaged = Path.Combine(cache, PackageFileNames.ManifestFile("DefaultPackage", version));
                File.WriteAllBytes(damaged, bytes);
                File.WriteAllBytes(versionPath, VersionFile.Format(version));
                break;
        }

        w.Restart();
        var p = w.Init(remote);

        Assert.Null(p.Manifest);
        var warning = Assert.Single(w.Log.Messages(LogType.Warning));
        Assert.Contains(damaged, warning);
        Assert.False(File.Exists(damaged), "the damaged file is still in the cache");
        var run = UpdateRun.Run(w, p);
        Assert.Equal(built.Version, run.Version);
        // The bundles were never damaged, so only the manifest and the version file need renewing.
        Assert.Equal(0, run.Downloader!.FileCount);
        Assert.Equal(built.Version, VersionFile.Parse(File.ReadAllBytes(versionPath), versionPath));
        Assert.True(p.LoadAsset<TextAsset>("Assets/Texts/welcome.txt").IsValid);

        w.Restart();
        Assert.Equal(built.Version, w.Init(remote).ActiveVersion);
    }

    /// <summary>
    /// Replaces the first file name together with its quotes, so the new name must bring its own.
    /// In "name": "a.bundle" the value's opening quote is at 8 and its closing quote at 17; the
    /// search starts at 9 so as not to find the opening one. The manifest must contain the key with
    /// exactly one space after the colon.
    /// </summary>
    private static string ReplaceFirstName(string manifest, string name)
    {
        const string key = "\"name\": ";
        var at = manifest.IndexOf(key, StringComparison.Ordinal) + key.Length;
        var end = manifest.IndexOf('"', at + 1);
        return manifest[..at] + name + manifest[(end + 1)..];
    }

    [Theory]
    [InlineData("\"Assets/\\ud800\"", "not valid text")]
    [InlineData("\"Assets/\\udfff\\ud800\"", "not valid text")]
    public void AManifestWithTextThatIsNotValidUtf16IsMalformed(string address, string cause)
    {
        // Everything but the address is well formed, so only the address can cause the error. The
        // second row holds a low surrogate before a high one, and in that order they form no pair.
        var json = $$"""{"format":1,"package":"P","files":[{"name":"a","size":1,"sha256":"{{new string('0', 64)}}","crc32":0,"assets":[{{address}}]}]}""";
        var ex = Assert.Throws<ManifestException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json), "the.manifest"));
        Assert.Contains("the.manifest", ex.Message);
        Assert.Contains(cause, ex.Message);
    }
}
