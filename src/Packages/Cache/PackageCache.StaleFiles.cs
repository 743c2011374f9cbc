using Engine;

namespace Packages;

internal sealed partial class PackageCache
{
    /// <summary>
    /// Removes the files that the cache's active <paramref name="manifest"/> does not name: bundles of older
    /// versions, partial files of them, whatever an archive brought. The version file, the active manifest,
    /// the cache's own dot files, temporary files of a write in progress and folders stay. The caller has no
    /// bundle of a file the manifest does not name open. Only while holding the lock; a kill in the middle
    /// leaves files that are merely unused, and the next clean-up removes them. Gives the number removed.
    /// </summary>
    public int RemoveUnnamed(PackageManifest manifest, string version)
    {
        FileStream? held;
        try
        {
            held = AcquireLock();
        }
        catch (IOException)
        {
            // Another process is changing the cache: its own clean-up comes later.
            return 0;
        }
        var removed = 0;
        using (held)
        {
            string[] names;
            try
            {
                names = Directory.GetFiles(Folder).Select(p => Path.GetFileName(p)).ToArray();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return 0;
            }
            var activeManifest = PackageFileNames.ManifestFile(PackageName, version);
            var versionFile = PackageFileNames.VersionFile(PackageName);
            foreach (var name in names)
            {
                if (name.StartsWith('.') || name.EndsWith(DurableFile.TempSuffix, StringComparison.Ordinal)) continue;
                if (name == versionFile || name == activeManifest) continue;
                var bundle = name.EndsWith(PackageFileNames.PartialSuffix, StringComparison.Ordinal) ? name[..^PackageFileNames.PartialSuffix.Length] : name;
                if (manifest.FindFile(bundle) is not null) continue;
                var path = PathOf(name);
                TryDelete(path);
                if (!File.Exists(path)) removed++;
            }
        }
        return removed;
    }
}
