namespace Packages;

/// <summary>
/// The package files shipped with the application: the packaged folder holds a version file, its
/// manifest and some of the bundle files. They are read-only and trusted as shipped; a bundle's CRC is
/// still checked when it loads.
/// </summary>
internal sealed class BuiltinFiles
{
    private readonly HashSet<string> _present;

    private BuiltinFiles(string folder, string version, PackageManifest manifest, HashSet<string> present)
    {
        Folder = folder;
        Version = version;
        Manifest = manifest;
        _present = present;
    }

    public string Folder { get; }

    public string Version { get; }

    public PackageManifest Manifest { get; }

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>True when the packaged folder holds this very file (same name, size and digest).</summary>
    public bool Holds(ManifestFile file) =>
        _present.Contains(file.Name) && Manifest.FindFile(file.Name) is { } own && own.Sha256 == file.Sha256 && own.Size == file.Size;

    /// <summary>The packaged files, or null when the application ships none for this package.</summary>
    public static BuiltinFiles? Open(string folder, string packageName)
    {
        var versionPath = Path.Combine(folder, PackageFileNames.VersionFile(packageName));
        if (!File.Exists(versionPath)) return null;
        var version = VersionFile.Parse(File.ReadAllBytes(versionPath), versionPath);
        var manifestPath = Path.Combine(folder, PackageFileNames.ManifestFile(packageName, version));
        if (!File.Exists(manifestPath)) throw new ManifestException($"Packaged manifest '{manifestPath}' is missing.");
        var manifest = PackageManifest.Parse(File.ReadAllBytes(manifestPath), manifestPath, version, packageName);
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in manifest.Files)
        {
            var info = new FileInfo(Path.Combine(folder, f.Name));
            if (info.Exists && info.Length == f.Size) present.Add(f.Name);
        }
        return new BuiltinFiles(folder, version, manifest, present);
    }
}
