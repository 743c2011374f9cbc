namespace CodeLoading;

/// <summary>Where the game's code lives in the package: the build stages it there, and the launcher loads it from there.</summary>
public static class CodeAddresses
{
    /// <summary>The game code assembly.</summary>
    public const string GameCode = "Assets/HotUpdatebytes/HotUpdate.dll.bytes";

    /// <summary>The folder of the metadata images, one per assembly the game code uses.</summary>
    public const string MetadataFolder = "Assets/Hofix_DLL/";

    /// <summary>The template the launcher instantiates once the game code is loaded.</summary>
    public const string EntryTemplate = "Assets/Prefab/MustLoadByFix/LoadImportantFunc.prefab";

    /// <summary>True for the game code and the metadata images: the assets that are signed and loaded as code.</summary>
    public static bool IsCode(string address) =>
        address == GameCode || (address.StartsWith(MetadataFolder, StringComparison.Ordinal) && address.EndsWith(".dll.bytes", StringComparison.Ordinal));

    /// <summary>The metadata image of an assembly file name ("Engine.dll").</summary>
    public static string MetadataOf(string assemblyFileName) => MetadataFolder + assemblyFileName + ".bytes";
}
