using System.Security.Cryptography;
using Engine;

namespace Packages;

/// <summary>
/// The package's local cache: plain files in one folder, laid out as a zip of that folder recreates it
/// ("{package}.version", the active manifest, the bundle files). A file is used only once its size and
/// SHA-256 have matched the manifest; the index remembers that, so an intact cache is not hashed at
/// every start. Files being downloaded carry the ".part" suffix until they are verified and renamed.
/// </summary>
internal sealed partial class PackageCache
{
    public const string LockFileName = ".lock";

    private CacheIndex _index = new();

    public PackageCache(string folder, string packageName)
    {
        Folder = folder;
        PackageName = packageName;
    }

    public string Folder { get; }

    public string PackageName { get; }

    public string PathOf(string name) => Path.Combine(Folder, name);

    public string PartialPathOf(string name) => PathOf(name) + PackageFileNames.PartialSuffix;

    /// <summary>Holds the cache for one process while it is being changed; the OS drops the lock when a process dies.</summary>
    public FileStream AcquireLock()
    {
        try
        {
            return new FileStream(PathOf(LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (IOException ex)
        {
            throw new IOException($"The package cache '{Folder}' is in use by another download or process.", ex);
        }
    }

    /// <summary>
    /// The manifest the cache was last updated to, or null (with the reason) when it has none that is intact.
    /// A version file or manifest found damaged is removed, so the next manifest update fetches it again.
    /// </summary>
    public PackageManifest? LoadActiveManifest(out string version, out string? problem)
    {
        version = "";
        problem = null;
        var versionPath = PathOf(PackageFileNames.VersionFile(PackageName));
        if (!File.Exists(versionPath)) return null;
        var reading = versionPath;
        try
        {
            version = VersionFile.Parse(File.ReadAllBytes(versionPath), versionPath);
            var manifestPath = PathOf(PackageFileNames.ManifestFile(PackageName, version));
            if (!File.Exists(manifestPath))
            {
                problem = $"The cache of package '{PackageName}' names version {version}, but its manifest '{manifestPath}' is missing; the cache starts empty.";
                version = "";
                return null;
            }
            reading = manifestPath;
            return PackageManifest.Parse(File.ReadAllBytes(manifestPath), manifestPath, version, PackageName);
        }
        catch (ManifestException ex)
        {
            TryDelete(reading);
            problem = $"{ex.Message} It is removed from the cache; the cache starts empty.";
            version = "";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"The cache of package '{PackageName}' cannot read '{reading}' ({ex.Message}); the cache starts empty.";
            version = "";
            return null;
        }
    }

    /// <summary>Reads a cached manifest of <paramref name="version"/> if one is there and intact; a damaged one is removed.</summary>
    public PackageManifest? TryLoadManifest(string version)
    {
        var path = PathOf(PackageFileNames.ManifestFile(PackageName, version));
        if (!File.Exists(path)) return null;
        try
        {
            return PackageManifest.Parse(File.ReadAllBytes(path), path, version, PackageName);
        }
        catch (ManifestException)
        {
            TryDelete(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Makes <paramref name="version"/> the cache's active version, its manifest stored beside it; older manifests are removed.</summary>
    public void StoreActive(string version, byte[]? manifestBytes)
    {
        Directory.CreateDirectory(Folder);
        var name = PackageFileNames.ManifestFile(PackageName, version);
        if (manifestBytes is not null) DurableFile.Write(PathOf(name), manifestBytes);
        // A start that finds the version already active writes nothing: no flush to wait for.
        DurableFile.WriteIfChanged(PathOf(PackageFileNames.VersionFile(PackageName)), VersionFile.Format(version));
        var prefix = PackageName + "_";
        foreach (var f in Directory.EnumerateFiles(Folder, prefix + "*.manifest"))
            if (Path.GetFileName(f) != name)
                TryDelete(f);
    }

    /// <summary>
    /// Checks the cached files against <paramref name="manifest"/>: files the index vouches for are kept
    /// unhashed, others are hashed once; damaged files and stray partial files are removed. Returns the
    /// names of the files that are intact.
    /// </summary>
    public HashSet<string> Scan(PackageManifest manifest)
    {
        Directory.CreateDirectory(Folder);
        FileStream? held = null;
        try
        {
            held = AcquireLock();
        }
        catch (IOException)
        {
            // Another process is changing the cache: look, but touch nothing.
        }
        using (held) return Scan(manifest, mayChange: held is not null);
    }

    private HashSet<string> Scan(PackageManifest manifest, bool mayChange)
    {
        var index = CacheIndex.Load(Folder);
        var verified = new HashSet<string>(StringComparer.Ordinal);
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in manifest.Files)
        {
            var info = new FileInfo(PathOf(f.Name));
            if (!info.Exists) continue;
            present.Add(f.Name);
            if (info.Length == f.Size && index.Matches(f.Name, info, f.Sha256))
            {
                verified.Add(f.Name);
                continue;
            }
            if (info.Length == f.Size && HashFile(info.FullName) == f.Sha256)
            {
                index.Set(f.Name, info, f.Sha256);
                verified.Add(f.Name);
                continue;
            }
            index.Remove(f.Name);
            present.Remove(f.Name);
            if (mayChange) TryDelete(info.FullName);
        }
        _index = index;
        if (!mayChange) return verified;
        foreach (var part in Directory.EnumerateFiles(Folder, "*" + PackageFileNames.PartialSuffix))
        {
            var name = Path.GetFileName(part)[..^PackageFileNames.PartialSuffix.Length];
            var f = manifest.FindFile(name);
            if (f is null || verified.Contains(name) || new FileInfo(part).Length > f.Size) TryDelete(part);
        }
        index.RetainOnly(present);
        index.Save(Folder);
        return verified;
    }

    /// <summary>Moves a verified download into place and records it, so the next start trusts it without hashing.</summary>
    public void Commit(string name, string sha256)
    {
        var final = PathOf(name);
        DurableFile.Move(PartialPathOf(name), final);
        _index.Set(name, new FileInfo(final), sha256);
    }

    /// <summary>Forgets and removes a cached file found damaged when it was loaded.</summary>
    public void Discard(string name)
    {
        _index.Remove(name);
        TryDelete(PathOf(name));
    }

    public void SaveIndex() => _index.Save(Folder);

    public static string HashFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
