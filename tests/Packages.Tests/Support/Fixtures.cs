/*
 * Supplies what package tests need around the package system: a loader for scrambled bundles, a
 * pair of download addresses and content folders to build from. A ContentFixture is filled by
 * copying the samples or by Write, then Build turns its folder into package output. Build and the
 * loader share one default key, so a test that builds with another key must give the loader the
 * same one.
 */
using Engine;
using PackageTool.Build;

namespace Packages.Tests;

/// <summary>Opens stored bundle files through the unscrambling stream, as the launcher's service does.</summary>
public sealed class XorBundleLoader(byte key = BuildOptions.DefaultBundleKey) : IBundleLoadService
{
    public int Loads { get; private set; }

    public BundleLoadResult LoadBundle(BundleFileRequest request)
    {
        // Counts synchronous loads only, and before the file is opened, so an attempt that fails
        // to open still adds one.
        Loads++;
        // The stream is not disposed here but leaves in the result next to the bundle, so it stays
        // open after this method returns.
        var stream = XorStream.OpenRead(request.LoadPath, key);
        return new BundleLoadResult(Bundle.LoadFromStream(stream, request.Crc, 65536), null, stream);
    }

    public BundleLoadResult LoadBundleAsync(BundleFileRequest request)
    {
        var stream = XorStream.OpenRead(request.LoadPath, key);
        return new BundleLoadResult(null, Bundle.LoadFromStreamAsync(stream, request.Crc, 65536), stream);
    }

    public byte[] ReadRawData(BundleFileRequest request) => throw new NotImplementedException();

    public string ReadRawText(BundleFileRequest request) => throw new NotImplementedException();
}

/// <summary>Main and fallback addresses under two base addresses.</summary>
public sealed class Remote(string main, string? fallback = null) : IRemoteAddressService
{
    public string GetMainUrl(string fileName) => main + "/" + fileName;

    /// <summary>
    /// Without a fallback this gives the same address as the main one.
    /// </summary>
    public string GetFallbackUrl(string fileName) => (fallback ?? main) + "/" + fileName;
}

/// <summary>A content folder written by a test, and builds of it.</summary>
public sealed class ContentFixture
{
    public ContentFixture(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
    }

    public string Folder { get; }

    public static ContentFixture Sample(string folder)
    {
        var c = new ContentFixture(folder);
        CopyDir(Path.Combine(AppContext.BaseDirectory, "samples", "content"), folder);
        return c;
    }

    public ContentFixture Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public ContentFixture Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public BuildResult Build(string output, byte key = BuildOptions.DefaultBundleKey, string platform = "PC", params string[] builtin) =>
        PackageBuilder.Build(new BuildOptions { ContentFolder = Folder, OutputFolder = output, BundleKey = key, Platform = platform, Builtin = builtin });

    public static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Files of the same name are replaced, and files found only in the target stay.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
