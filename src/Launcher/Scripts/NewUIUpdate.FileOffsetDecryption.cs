using Engine;
using Packages;

public partial class NewUIUpdate
{
    /// <summary>Loads bundle data stored plain after a 32-byte head. Nothing in the launcher uses it; the game code may.</summary>
    internal sealed class FileOffsetDecryption : IBundleLoadService
    {
        BundleLoadResult IBundleLoadService.LoadBundle(BundleFileRequest request) =>
            new(Bundle.LoadFromFile(request.LoadPath, request.Crc, GetFileOffset()), null, null);

        BundleLoadResult IBundleLoadService.LoadBundleAsync(BundleFileRequest request) =>
            new(null, Bundle.LoadFromFileAsync(request.LoadPath, request.Crc, GetFileOffset()), null);

        byte[] IBundleLoadService.ReadRawData(BundleFileRequest request) => throw new NotImplementedException();

        string IBundleLoadService.ReadRawText(BundleFileRequest request) => throw new NotImplementedException();

        private static ulong GetFileOffset() => 32;
    }
}
