namespace CodeLoading;

/// <summary>How a supplementary metadata image must relate to the assembly the shell holds.</summary>
public enum MetadataMode
{
    /// <summary>The shell's assembly has exactly the image's version.</summary>
    Consistent = 0,

    /// <summary>The shell's assembly has the image's version or a newer one: it holds a superset of what the image describes.</summary>
    Superset = 1,
}
