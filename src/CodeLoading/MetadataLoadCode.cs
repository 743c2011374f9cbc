namespace CodeLoading;

/// <summary>The result codes of <see cref="CodeRuntime.LoadSupplementaryMetadata"/>.</summary>
public static class MetadataLoadCode
{
    /// <summary>The image was taken.</summary>
    public const int Ok = 0;

    /// <summary>The bytes are no metadata image of an assembly (not a portable executable, no metadata, or no assembly definition).</summary>
    public const int NotAnImage = 1;

    /// <summary>The image names an assembly that the shell does not hold, or holds in a version the mode does not accept.</summary>
    public const int AssemblyNotHeld = 2;

    /// <summary>Metadata for that assembly was already taken in this process.</summary>
    public const int AlreadyLoaded = 3;

    /// <summary>The mode is not one of <see cref="MetadataMode"/>.</summary>
    public const int UnknownMode = 4;
}
