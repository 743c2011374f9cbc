namespace Packages;

/// <summary>Gives the main and the fallback address of every file the package fetches (version file, manifest, bundles).</summary>
public interface IRemoteAddressService
{
    string GetMainUrl(string fileName);

    string GetFallbackUrl(string fileName);
}
