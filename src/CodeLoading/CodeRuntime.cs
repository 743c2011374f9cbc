using System.Reflection;
using System.Runtime.Loader;

namespace CodeLoading;

/// <summary>
/// Loads game code from bytes. Supplementary metadata images describe assemblies of the shell that the
/// game code uses; they are checked and recorded once per assembly. Code assemblies go into a load
/// context of their own that binds their references to the shell's assemblies.
/// </summary>
public static class CodeRuntime
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Guid> Metadata = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<(CodeImage Image, Assembly Assembly)> Loaded = new();

    /// <summary>Checks a metadata image against the assembly the shell holds; returns a <see cref="MetadataLoadCode"/>.</summary>
    public static int LoadSupplementaryMetadata(byte[] bytes, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (mode is not (MetadataMode.Consistent or MetadataMode.Superset)) return MetadataLoadCode.UnknownMode;
        var image = CodeImage.TryRead(bytes);
        if (image is null) return MetadataLoadCode.NotAnImage;
        var held = HeldAssembly(image.Name);
        if (held is null || !VersionAccepted(held.GetName().Version, image.Name.Version, mode)) return MetadataLoadCode.AssemblyNotHeld;
        lock (Gate)
        {
            if (!Metadata.TryAdd(image.Name.Name!, image.ModuleVersionId)) return MetadataLoadCode.AlreadyLoaded;
        }
        return MetadataLoadCode.Ok;
    }

    /// <summary>
    /// Loads a code assembly from its bytes. The same image loaded again gives the assembly already
    /// loaded, so its types stay one set. Throws <see cref="BadImageFormatException"/> for bytes that are
    /// no assembly.
    /// </summary>
    public static Assembly LoadAssembly(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var image = CodeImage.TryRead(bytes) ?? throw new BadImageFormatException("The bytes are no code assembly.");
        lock (Gate)
        {
            foreach (var (known, assembly) in Loaded)
                if (known.ModuleVersionId == image.ModuleVersionId && AssemblyName.ReferenceMatchesDefinition(known.Name, image.Name))
                    return assembly;
            var context = new GameCodeLoadContext(image.Name.Name!);
            using var stream = new MemoryStream(bytes, writable: false);
            var loaded = context.LoadFromStream(stream);
            Loaded.Add((image, loaded));
            return loaded;
        }
    }

    private static Assembly? HeldAssembly(AssemblyName name)
    {
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name.Name!));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    private static bool VersionAccepted(Version? held, Version? image, MetadataMode mode)
    {
        held ??= new Version(0, 0, 0, 0);
        image ??= new Version(0, 0, 0, 0);
        return mode == MetadataMode.Consistent ? held == image : held >= image;
    }
}
