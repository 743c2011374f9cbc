using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace CodeLoading.Tests;

/// <summary>
/// The shell verifies game code and never signs it: no assembly of the shell refers to a private key, a
/// signing call or key making, in the signing library or in the platform's own cryptography. The
/// program reaches the package tool only through its development build, which signs on its own.
/// </summary>
public class ShellHoldsNoSigningCodeTests
{
    public static TheoryData<string> ShellAssemblies() =>
        ["Engine", "Tween", "Packages", "CodeLoading", "Sproto", "AOTScript", "Launcher", "Desktop"];

    [Theory]
    [MemberData(nameof(ShellAssemblies))]
    public void NoShellAssemblyRefersToTheSigningApi(string name)
    {
        var found = SigningReferences(Assembly.Load(name).Location);
        Assert.True(found.Count == 0, $"{name} refers to signing code: {string.Join(", ", found)}");
    }

    [Fact]
    public void TheCheckFindsTheSigningCodeWhereItLives()
    {
        var found = SigningReferences(Assembly.Load("PackageTool").Location);
        Assert.Contains("NSec.Cryptography.Key", found);
        Assert.Contains("NSec.Cryptography.SignatureAlgorithm.Sign", found);
    }

    private static readonly HashSet<string> SigningTypes = new(StringComparer.Ordinal)
    {
        // A private key and its making.
        "NSec.Cryptography.Key", "NSec.Cryptography.KeyCreationParameters", "NSec.Cryptography.KeyExportPolicies",
        // The platform's asymmetric keys: the shell needs none of them.
        "System.Security.Cryptography.ECDsa", "System.Security.Cryptography.RSA", "System.Security.Cryptography.DSA",
        "System.Security.Cryptography.ECDiffieHellman", "System.Security.Cryptography.AsymmetricAlgorithm",
    };

    /// <summary>Every type and member the assembly's metadata refers to that signs or holds a private key.</summary>
    private static List<string> SigningReferences(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var found = new List<string>();
        foreach (var h in md.AssemblyReferences)
        {
            var a = md.GetString(md.GetAssemblyReference(h).Name);
            if (a.StartsWith("BouncyCastle", StringComparison.Ordinal)) found.Add(a);
        }
        foreach (var h in md.TypeReferences)
        {
            var type = TypeName(md, h);
            if (SigningTypes.Contains(type) || type.StartsWith("PackageTool.Signing.", StringComparison.Ordinal)) found.Add(type);
        }
        foreach (var h in md.MemberReferences)
        {
            var member = md.GetMemberReference(h);
            if (member.Parent.Kind != HandleKind.TypeReference) continue;
            var name = md.GetString(member.Name);
            var type = TypeName(md, (TypeReferenceHandle)member.Parent);
            var signs = name.StartsWith("Sign", StringComparison.Ordinal) || name.StartsWith("TrySign", StringComparison.Ordinal);
            if (signs && (type.StartsWith("NSec.", StringComparison.Ordinal) || type.StartsWith("System.Security.Cryptography.", StringComparison.Ordinal)))
                found.Add(type + "." + name);
        }
        return found;
    }

    private static string TypeName(MetadataReader md, TypeReferenceHandle h)
    {
        var t = md.GetTypeReference(h);
        var name = md.GetString(t.Name);
        if (t.ResolutionScope.Kind == HandleKind.TypeReference) return TypeName(md, (TypeReferenceHandle)t.ResolutionScope) + "+" + name;
        var ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }
}
