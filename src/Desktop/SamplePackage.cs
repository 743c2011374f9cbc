using System.Reflection;
using PackageTool.Development;

namespace Desktop;

/// <summary>The sample game's package for the embedded server, built by the package tool with the development key.</summary>
public static class SamplePackage
{
    /// <summary>The sample game's content folder, staged by its build (code, metadata images, templates).</summary>
    public static string ContentFolder =>
        typeof(SamplePackage).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SampleContentFolder")?.Value
        ?? Path.Combine(AppContext.BaseDirectory, "SampleContent");

    /// <summary>The path of the package's version file on the server, as the launcher asks for it.</summary>
    public static string VersionPath(LauncherConfig config) =>
        "/" + Platform(config) + "/" + Packages.PackageFileNames.VersionFile("DefaultPackage");

    /// <summary>Builds into <paramref name="outputFolder"/> unless its last build was of the same content, key and settings.</summary>
    public static DevelopmentBuild EnsureBuilt(LauncherConfig config, string contentFolder, string outputFolder, string? keyFolder = null) =>
        DevelopmentPackage.EnsureBuilt(contentFolder, outputFolder, Platform(config), config.BundleKey, keyFolder);

    private static string Platform(LauncherConfig config) => config.Platform.Length > 0 ? config.Platform : "PC";
}
