using Engine;

namespace Packages;

/// <summary>What the package asks a bundle-loading service to open: the bundle's name, the full path of the stored file and the CRC from the manifest.</summary>
public sealed class BundleFileRequest(string bundleName, string loadPath, uint crc)
{
    public string BundleName { get; } = bundleName;

    public string LoadPath { get; } = loadPath;

    public uint Crc { get; } = crc;
}

/// <summary>What a bundle-loading service gives back: the bundle, or the asynchronous load, and the stream the package takes over and closes when it unloads the bundle.</summary>
public readonly record struct BundleLoadResult(Bundle? Bundle, BundleLoadRequest? Request, Stream? ManagedStream);

/// <summary>Opens the package's stored bundle files; the launcher's service undoes the scrambling they are stored in.</summary>
public interface IBundleLoadService
{
    BundleLoadResult LoadBundle(BundleFileRequest request);

    BundleLoadResult LoadBundleAsync(BundleFileRequest request);

    byte[] ReadRawData(BundleFileRequest request);

    string ReadRawText(BundleFileRequest request);
}
