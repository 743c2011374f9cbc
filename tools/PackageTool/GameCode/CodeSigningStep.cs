using CodeLoading;
using Engine;
using PackageTool.Build;

namespace PackageTool.GameCode;

/// <summary>
/// Signs the game code and every metadata image with the given key: a signature asset beside each,
/// over the asset's address and digest. ECDSA signatures differ at every signing, so a signature kept
/// from an earlier build is reused while it still verifies, and an unchanged content gives the same package.
/// </summary>
public sealed class CodeSigningStep(Func<CodeSigner> signerSource, string? keepFile = null) : IContentStep
{
    private CodeSigner? _signer;

    public CodeSigningStep(CodeSigner signer, string? keepFile = null) : this(() => signer, keepFile)
    {
    }

    /// <summary>Where a build into <paramref name="output"/> keeps its signatures for the next build.</summary>
    public static string KeepFileIn(string output) => Path.Combine(output, ".code-signatures");

    public static bool IsCodeAddress(string address) =>
        address == GameCodeStage.CodeAddress
        || (address.StartsWith(GameCodeStage.MetadataFolder, StringComparison.Ordinal) && address.EndsWith(".dll.bytes", StringComparison.Ordinal));

    public void Apply(BuildContent content)
    {
        if (!content.Items.Any(i => IsCodeAddress(i.Address))) return;
        // The key is only opened when there is code to sign.
        var signer = _signer ??= signerSource();
        var kept = Read(keepFile);
        var used = new SortedDictionary<string, string>(StringComparer.Ordinal);
        using var verifier = new CodeVerifier(signer.PublicKey);
        foreach (var item in content.Items.ToList())
        {
            if (!IsCodeAddress(item.Address)) continue;
            if (item.Kind != BundleAssetKind.Text) throw new BuildException($"Code asset '{item.Address}' must be a plain file, not a template.");
            byte[]? signature = null;
            if (kept.TryGetValue(item.Address, out var old))
            {
                var bytes = Convert.FromBase64String(old);
                if (verifier.Verify(item.Address, item.Bytes, bytes)) signature = bytes;
            }
            signature ??= signer.SignBytes(item.Address, item.Bytes);
            used[item.Address] = Convert.ToBase64String(signature);
            content.Add(new ContentItem(CodeSignature.AddressOf(item.Address), BundleAssetKind.Text, signature));
        }
        if (keepFile is not null) Write(keepFile, used);
    }

    private static Dictionary<string, string> Read(string? path)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (path is null || !File.Exists(path)) return map;
        foreach (var line in File.ReadAllLines(path))
        {
            var tab = line.IndexOf('\t');
            if (tab <= 0) continue;
            try
            {
                Convert.FromBase64String(line[(tab + 1)..]);
                map[line[..tab]] = line[(tab + 1)..];
            }
            catch (FormatException)
            {
                // A damaged line only costs a fresh signature.
            }
        }
        return map;
    }

    private static void Write(string path, SortedDictionary<string, string> used)
    {
        var text = string.Concat(used.Select(p => p.Key + "\t" + p.Value + "\n"));
        if (File.Exists(path) && File.ReadAllText(path) == text) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
