namespace Packages;

/// <summary>
/// The names of a package's files, the same on the server, in the cache and among the packaged files:
/// "{package}.version", "{package}_{version}.manifest" and the bundle files the manifest lists.
/// </summary>
public static class PackageFileNames
{
    public const string BundleExtension = ".bundle";

    /// <summary>Suffix of a file being downloaded; it is renamed into place once verified.</summary>
    public const string PartialSuffix = ".part";

    public static string VersionFile(string package) => package + ".version";

    public static string ManifestFile(string package, string version) => package + "_" + version + ".manifest";

    /// <summary>
    /// A name that can safely be joined to a folder: letters, digits, '.', '_' and '-', not starting
    /// with '.', at most 128 characters. Everything read from a server passes this before it names a file.
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name[0] == '.') return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                return false;
        return true;
    }

    /// <summary>A package name or version: a safe name without '.', so it cannot be taken for another file.</summary>
    public static bool IsSafeToken(string? text) => IsSafeName(text) && !text!.Contains('.') && text.Length <= 64;
}
