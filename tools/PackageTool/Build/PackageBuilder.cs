using System.Security.Cryptography;
using CodeLoading;
using Engine;
using Packages;

namespace PackageTool.Build;

/// <summary>
/// Content to a package folder: one bundle per content folder (its assets in address order) and one per code
/// asset, each stored scrambled with the bundle key and named by its folder or asset and its digest; the
/// manifest; the version file;
/// "Game.zip" of the cache layout; and, when asked, the packaged subset. The same input gives the same bytes.
/// </summary>
public static class PackageBuilder
{
    public const string GameZipName = "Game.zip";

    public static BuildResult Build(BuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!BuildOptions.Platforms.Contains(options.Platform))
            throw new BuildException($"Platform '{options.Platform}' is not one of {string.Join(", ", BuildOptions.Platforms)}.");
        if (!PackageFileNames.IsSafeToken(options.PackageName))
            throw new BuildException($"'{options.PackageName}' is not a package name (letters, digits, '_' and '-').");

        var content = new BuildContent(ContentFolder.Read(options.ContentFolder));
        foreach (var step in options.Steps) step.Apply(content);

        var platformFolder = Path.Combine(Path.GetFullPath(options.OutputFolder), options.Platform);
        Directory.CreateDirectory(platformFolder);

        var files = new List<ManifestFile>();
        var written = new List<string>();
        foreach (var group in content.Items.GroupBy(i => GroupOf(i.Address)).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var writer = new BundleWriter();
            foreach (var item in group.OrderBy(i => i.Address, StringComparer.Ordinal)) writer.Add(item.Address, item.Kind, item.Bytes);
            var stored = writer.ToArray();
            var crc = BundleWriter.Crc(stored);
            XorStream.Apply(stored, options.BundleKey);
            var sha = Convert.ToHexStringLower(SHA256.HashData(stored));
            var name = BundleStem(group.Key) + "_" + sha[..16] + PackageFileNames.BundleExtension;
            if (files.Any(f => f.Name == name)) throw new BuildException($"Two content folders give the bundle name '{name}'.");
            WriteFile(Path.Combine(platformFolder, name), stored);
            files.Add(new ManifestFile(name, stored.Length, sha, crc, group.Select(i => i.Address).Order(StringComparer.Ordinal).ToArray()));
            written.Add(name);
        }

        var manifest = new PackageManifest(options.PackageName, files);
        var manifestBytes = manifest.ToBytes();
        var version = PackageManifest.VersionOf(manifestBytes);
        var manifestName = PackageFileNames.ManifestFile(options.PackageName, version);
        var versionName = PackageFileNames.VersionFile(options.PackageName);
        WriteFile(Path.Combine(platformFolder, manifestName), manifestBytes);
        // The version file goes last: a server that is read during the build still offers a whole package.
        WriteFile(Path.Combine(platformFolder, versionName), VersionFile.Format(version));

        var cacheFiles = new[] { versionName, manifestName }.Concat(written).ToList();
        var zipPath = Path.Combine(platformFolder, GameZipName);
        DeterministicZip.Write(zipPath, cacheFiles.Select(n => (n, Path.Combine(platformFolder, n))));

        string? builtinFolder = null;
        if (options.Builtin.Count > 0)
        {
            builtinFolder = Path.Combine(Path.GetFullPath(options.OutputFolder), options.Platform + "-packaged", PackageSystem.RootFolderName, options.PackageName);
            if (Directory.Exists(builtinFolder)) Directory.Delete(builtinFolder, recursive: true);
            Directory.CreateDirectory(builtinFolder);
            foreach (var name in new[] { versionName, manifestName })
                File.Copy(Path.Combine(platformFolder, name), Path.Combine(builtinFolder, name));
            foreach (var f in files.Where(f => f.Assets.Any(a => IsBuiltin(a, options.Builtin))))
                File.Copy(Path.Combine(platformFolder, f.Name), Path.Combine(builtinFolder, f.Name));
        }

        return new BuildResult(version, platformFolder, Path.Combine(platformFolder, manifestName), zipPath, builtinFolder, manifest);
    }

    private static bool IsBuiltin(string address, IReadOnlyList<string> prefixes) =>
        prefixes.Any(p => p == "*" || address.StartsWith(p, StringComparison.Ordinal));

    /// <summary>
    /// The bundle an asset goes into: its folder's, except for code. The launcher loads the code assets one
    /// a frame and releases each at once, so each has a bundle of its own (with its signature) and a load
    /// reads that asset alone rather than all of them every frame.
    /// </summary>
    private static string GroupOf(string address)
    {
        var signed = address.EndsWith(CodeSignature.AddressSuffix, StringComparison.Ordinal) ? address[..^CodeSignature.AddressSuffix.Length] : address;
        return CodeAddresses.IsCode(signed) ? signed : FolderOf(address);
    }

    private static string FolderOf(string address)
    {
        var slash = address.LastIndexOf('/');
        return slash < 0 ? "" : address[..slash];
    }

    /// <summary>The folder as a file-name stem: lower-case letters and digits, other characters as '_'.</summary>
    public static string BundleStem(string folder)
    {
        if (folder.Length == 0) return "root";
        var chars = folder.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray();
        var stem = new string(chars).Trim('_');
        if (stem.Length == 0) stem = "folder";
        return stem.Length > 80 ? stem[..80] : stem;
    }

    private static void WriteFile(string path, byte[] bytes) => DurableFile.Write(path, bytes);
}
