/*
 * Joins a base address, a slash and the file name into the main or the fallback address of a
 * package file; the parts are used as given, so base "a/b" and file "c" give "a/b/c".
 */
using Packages;

public partial class NewUIUpdate
{
    /// <summary>The main and the fallback address of every file the package manager fetches.</summary>
    internal sealed class RemoteServices : IRemoteAddressService
    {
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        public RemoteServices(string defaultHostServer, string fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            _fallbackHostServer = fallbackHostServer;
        }

        string IRemoteAddressService.GetMainUrl(string fileName) => _defaultHostServer + "/" + fileName;

        string IRemoteAddressService.GetFallbackUrl(string fileName) => _fallbackHostServer + "/" + fileName;
    }
}
