/*
 * Pins down how package manifests and version files are read and written. One test takes a small
 * manifest to bytes and back, another alters a byte under an unchanged version, and two tables
 * feed malformed text to the parsers. The tables look for the source name and the cause in the
 * exception's message, so rewording an error can break them.
 */
using System.Text;

namespace Packages.Tests;

public class ManifestTests
{
    /// <summary>
    /// b_2 stands before a_1 here, so the round trip shows that files come back ordered by name and
    /// not in the order given.
    /// </summary>
    private static PackageManifest Sample() => new("DefaultPackage",
    [
        new ManifestFile("b_2.bundle", 20, new string('b', 64), 2, ["Assets/B/one.txt"]),
        new ManifestFile("a_1.bundle", 10, new string('a', 64), 0xFFFFFFFF, ["Assets/A/one.txt", "Assets/A/two.prefab"]),
    ]);

    [Fact]
    public void RoundTripsAndItsVersionIsItsDigest()
    {
        var bytes = Sample().ToBytes();
        var version = PackageManifest.VersionOf(bytes);
        var back = PackageManifest.Parse(bytes, "m", version, "DefaultPackage");
        Assert.Equal(["a_1.bundle", "b_2.bundle"], back.Files.Select(f => f.Name));
        // 0xFFFFFFFF is the largest 32-bit value and would turn into -1 in a signed int, so it
        // shows that the checksum stays unsigned through the JSON.
        Assert.Equal(0xFFFFFFFF, back.FindByAddress("Assets/A/two.prefab")!.Crc32);
        Assert.Equal(30, back.TotalSize);
        // Writing the parsed manifest again must give identical bytes, because the version is
        // computed from them and would otherwise change.
        Assert.Equal(bytes, back.ToBytes());
    }

    [Fact]
    public void AManifestOfAnotherVersionOrChangedByOneByteIsRefused()
    {
        var bytes = Sample().ToBytes();
        var version = PackageManifest.VersionOf(bytes);
        var changed = (byte[])bytes.Clone();
        // Flips the lowest bit of the tenth byte from the end. The length stays the same and the
        // version still belongs to the unchanged bytes, so the digest is what gives the change
        // away.
        changed[^10] ^= 1;
        var ex = Assert.Throws<ManifestException>(() => PackageManifest.Parse(changed, "DefaultPackage_x.manifest", version));
        Assert.Contains("DefaultPackage_x.manifest", ex.Message);
        Assert.Contains("damaged", ex.Message);
    }

    /// <summary>
    /// Several numbers sit just past a limit: 9223372036854775808 is one above the largest long,
    /// 4294967296 one above the largest uint, and the sizes 9223372036854775807 and 1 overflow only
    /// when added. Format 4294967297 is 2^32 + 1, which would pass as format 1 if cut to 32 bits.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "top level")]
    [InlineData("""{"format":2,"package":"P","files":[]}""", "format 2")]
    [InlineData("""{"format":1,"package":"../P","files":[]}""", "not a package name")]
    [InlineData("""{"format":1,"package":"P"}""", "'files'")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"../evil","size":1,"sha256":"#","crc32":0,"assets":[]}]}""", "not an allowed file name")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a/b","size":1,"sha256":"#","crc32":0,"assets":[]}]}""", "not an allowed file name")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":".verified","size":1,"sha256":"#","crc32":0,"assets":[]}]}""", "not an allowed file name")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a.bundle.part","size":1,"sha256":"#","crc32":0,"assets":[]}]}""", "not an allowed file name")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a","size":-1,"sha256":"#","crc32":0,"assets":[]}]}""", "negative size")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a","size":9223372036854775807,"sha256":"#","crc32":0,"assets":[]},{"name":"b","size":1,"sha256":"#","crc32":0,"assets":[]}]}""", "add up past 9223372036854775807 bytes")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a","size":9223372036854775808,"sha256":"#","crc32":0,"assets":[]}]}""", "'size' is missing or not a whole number")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a","size":1.5,"sha256":"#","crc32":0,"assets":[]}]}""", "'size' is missing or not a whole number")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a","size":1,"sha256":"#","crc32":-1,"assets":[]}]}""", "crc32")]
    [InlineData("""{"format":4294967297,"package":"P","files":[]}""", "'format' is out of range")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a","size":1,"sha256":"ABC","crc32":0,"assets":[]}]}""", "sha256")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a","size":1,"sha256":"#","crc32":4294967296,"assets":[]}]}""", "crc32")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a","size":"1","sha256":"#","crc32":0,"assets":[]}]}""", "'size'")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a","size":1,"sha256":"#","crc32":0,"assets":[""]}]}""", "address")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a","size":1,"sha256":"#","crc32":0,"assets":["x"]},{"name":"b","size":1,"sha256":"#","crc32":0,"assets":["x"]}]}""", "address 'x' is in both")]
    [InlineData("""{"format":1,"package":"P","files":[{"name":"a","size":1,"sha256":"#","crc32":0,"assets":[]},{"name":"a","size":1,"sha256":"#","crc32":0,"assets":[]}]}""", "listed twice")]
    public void MalformedManifestsFailWithTheFileAndTheCause(string json, string cause)
    {
        // Expands the short "#" into 64 zeros, a well-formed sha256, so that a row fails for its
        // own cause and not for its digest. The row with "ABC" has no "#" and keeps its bad value.
        json = json.Replace("\"#\"", "\"" + new string('0', 64) + "\"");
        var ex = Assert.Throws<ManifestException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json), "the.manifest"));
        Assert.Contains("the.manifest", ex.Message);
        Assert.Contains(cause, ex.Message);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("   \n", "empty")]
    [InlineData("../../etc", "not a package version")]
    [InlineData("a.b", "not a package version")]
    [InlineData("two\nlines", "not a package version")]
    [InlineData("<html>404</html>", "not a package version")]
    public void MalformedVersionFilesFail(string text, string cause)
    {
        var ex = Assert.Throws<ManifestException>(() => VersionFile.Parse(Encoding.UTF8.GetBytes(text), "DefaultPackage.version"));
        Assert.Contains("DefaultPackage.version", ex.Message);
        Assert.Contains(cause, ex.Message);
    }

    [Fact]
    public void AVersionLineWithItsNewlineReadsBack()
    {
        Assert.Equal("0123abcd", VersionFile.Parse(VersionFile.Format("0123abcd"), "v"));
        // A carriage return before the newline is accepted too, while the table above refuses a
        // line break between two words.
        Assert.Equal("0123abcd", VersionFile.Parse(Encoding.UTF8.GetBytes("0123abcd\r\n"), "v"));
    }
}
