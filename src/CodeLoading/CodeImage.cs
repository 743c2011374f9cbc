using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace CodeLoading;

/// <summary>What the metadata of an assembly image says about itself.</summary>
public sealed record CodeImage(AssemblyName Name, Guid ModuleVersionId, ImmutableArray<AssemblyName> References)
{
    /// <summary>Reads the image's assembly definition; null when the bytes are no metadata image of an assembly.</summary>
    public static CodeImage? TryRead(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata) return null;
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) return null;
            var name = md.GetAssemblyDefinition().GetAssemblyName();
            if (string.IsNullOrEmpty(name.Name)) return null;
            var mvid = md.GetGuid(md.GetModuleDefinition().Mvid);
            var refs = md.AssemblyReferences.Select(h => md.GetAssemblyReference(h).GetAssemblyName()).ToImmutableArray();
            return new CodeImage(name, mvid, refs);
        }
        catch (BadImageFormatException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
