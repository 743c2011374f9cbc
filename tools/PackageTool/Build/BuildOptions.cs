namespace PackageTool.Build;

/// <summary>What one build takes: the content, where the package goes, and the build settings.</summary>
public sealed class BuildOptions
{
    /// <summary>The bundle key byte when none is given: the same default as the launcher's configuration.</summary>
    public const byte DefaultBundleKey = 0x5A;

    public static readonly string[] Platforms = ["PC", "Android", "IPhone", "WebGL"];

    public required string ContentFolder { get; init; }

    public required string OutputFolder { get; init; }

    /// <summary>The platform folder under the output folder.</summary>
    public string Platform { get; init; } = "PC";

    public string PackageName { get; init; } = "DefaultPackage";

    /// <summary>Every byte of a stored bundle file is combined with this key; the launcher's "bundleKey" must match.</summary>
    public byte BundleKey { get; init; } = DefaultBundleKey;

    /// <summary>Address prefixes of the assets whose bundles ship with the application ("*" for all); empty: no packaged subset.</summary>
    public IReadOnlyList<string> Builtin { get; init; } = [];

    /// <summary>Steps run on the content before bundling (code signatures, for instance).</summary>
    public IReadOnlyList<IContentStep> Steps { get; init; } = [];
}

/// <summary>What a build wrote.</summary>
public sealed record BuildResult(string Version, string PlatformFolder, string ManifestPath, string GameZipPath, string? BuiltinFolder, Packages.PackageManifest Manifest);
