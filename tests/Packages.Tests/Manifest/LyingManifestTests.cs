/*
 * Checks that a manifest with impossible sizes is refused even though its digest matches its
 * version. The test writes the manifest and its version file, serves them over loopback, requests
 * the version and then runs the manifest update. That second operation must fail, leaving no
 * manifest loaded and none in the cache.
 */
using System.Text;

namespace Packages.Tests;

/// <summary>A server whose version file and manifest agree, but whose manifest lies about its numbers.</summary>
public class LyingManifestTests
{
    /// <summary>
    /// Takes the size as text so that a case can hold a number no long can, such as
    /// 18446744073709551615.
    /// </summary>
    private static string File(string name, string size) =>
        $$"""{"name":"{{name}}","size":{{size}},"sha256":"{{new string('0', 64)}}","crc32":0,"assets":["Assets/{{name}}"]}""";

    /// <summary>
    /// 4611686018427387904 is 2^62, so two of them make 2^63, one past the largest long, although
    /// each fits alone.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775807", "9223372036854775807", "add up past 9223372036854775807 bytes")]
    [InlineData("4611686018427387904", "4611686018427387904", "add up past 9223372036854775807 bytes")]
    [InlineData("18446744073709551615", "1", "'size' is missing or not a whole number")]
    [InlineData("-5", "1", "negative size")]
    public void AManifestWhoseSizesLeaveTheRangeFailsTheManifestStepWithAClearError(string first, string second, string cause)
    {
        using var w = new PackageWorld();
        var folder = w.World.Folder.Combine("served");
        Directory.CreateDirectory(folder);
        var bytes = Encoding.UTF8.GetBytes($$"""{"format":1,"package":"DefaultPackage","files":[{{File("a.bundle", first)}},{{File("b.bundle", second)}}]}""");
        // Computed from the final bytes, so version and content agree and only the sizes are left
        // to refuse.
        var version = PackageManifest.VersionOf(bytes);
        System.IO.File.WriteAllBytes(Path.Combine(folder, PackageFileNames.ManifestFile("DefaultPackage", version)), bytes);
        System.IO.File.WriteAllBytes(Path.Combine(folder, PackageFileNames.VersionFile("DefaultPackage")), VersionFile.Format(version));
        using var server = new PackageServer(folder);
        var p = w.Init(new Remote(server.BaseUrl));

        var got = w.Run(p.RequestVersionAsync(true, 60));
        PackageWorld.Succeeded(got);
        var update = w.Run(p.UpdateManifestAsync(got.PackageVersion, 60));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(cause, update.Error);
        Assert.Contains(PackageFileNames.ManifestFile("DefaultPackage", version), update.Error);
        Assert.Null(p.Manifest);
        Assert.False(System.IO.File.Exists(Path.Combine(w.CacheFolder(), PackageFileNames.ManifestFile("DefaultPackage", version))));
    }
}
