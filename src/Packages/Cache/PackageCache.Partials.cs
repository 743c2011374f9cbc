namespace Packages;

internal sealed partial class PackageCache
{
    /// <summary>
    /// The length of every partial file, by the name of the file it belongs to. One listing of the folder,
    /// with a look at each partial file only: cheap enough for the main thread however many files are missing.
    /// </summary>
    public Dictionary<string, long> PartialLengths()
    {
        var lengths = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (var part in new DirectoryInfo(Folder).EnumerateFiles("*" + PackageFileNames.PartialSuffix))
            {
                try
                {
                    lengths[part.Name[..^PackageFileNames.PartialSuffix.Length]] = part.Length;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Gone since the listing: nothing kept.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return lengths;
    }
}
