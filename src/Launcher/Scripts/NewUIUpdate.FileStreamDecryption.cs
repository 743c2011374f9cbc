using Engine;
using Packages;

public partial class NewUIUpdate
{
    /// <summary>Opens the package's stored bundle files through a stream that undoes their key scrambling.</summary>
    internal sealed class FileStreamDecryption : IBundleLoadService
    {
        private const uint BUFFER_SIZE = 65536;

        /// <summary>The stream stays open: the package manager closes it when it unloads the bundle.</summary>
        public BundleLoadResult LoadBundle(BundleFileRequest request)
        {
            var stream = XorStream.OpenRead(request.LoadPath, LauncherConfig.Current.BundleKey);
            var bundle = Bundle.LoadFromStream(stream, request.Crc, BUFFER_SIZE);
            return new BundleLoadResult(bundle, null, stream);
        }

        public BundleLoadResult LoadBundleAsync(BundleFileRequest request)
        {
            var stream = XorStream.OpenRead(request.LoadPath, LauncherConfig.Current.BundleKey);
            var load = Bundle.LoadFromStreamAsync(stream, request.Crc, BUFFER_SIZE);
            return new BundleLoadResult(null, load, stream);
        }

        public byte[] ReadRawData(BundleFileRequest request) => throw new NotImplementedException();

        public string ReadRawText(BundleFileRequest request) => throw new NotImplementedException();
    }
}
