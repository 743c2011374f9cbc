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

    /// <summary>Builds into <paramref name="outputFolder"/> unless its last build was of the same content, key and settings.</summary>
    public static DevelopmentBuild EnsureBuilt(LauncherConfig config, string contentFolder, string outputFolder, string? keyFolder = null) =>
        DevelopmentPackage.EnsureBuilt(contentFolder, outputFolder, config.Platform.Length > 0 ? config.Platform : "PC", config.BundleKey, keyFolder);
}
