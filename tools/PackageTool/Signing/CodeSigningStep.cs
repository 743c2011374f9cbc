using CodeLoading;
using Engine;
using PackageTool.Build;

namespace PackageTool.Signing;

/// <summary>
/// Signs the game code and every metadata image: a signature asset beside each, over the asset's
/// address and digest. The signatures are deterministic, so nothing is kept between builds.
/// </summary>
public sealed class CodeSigningStep(Func<CodeSigner> signerSource) : IContentStep
{
    private CodeSigner? _signer;

    public CodeSigningStep(CodeSigner signer) : this(() => signer)
    {
    }

    /// <summary>Where the key comes from, as the build reports it.</summary>
    public string KeyName { get; init; } = "the given key";

    /// <summary>The public key the last <see cref="Apply"/> signed with, in launcher.json's form; null when there was no code to sign.</summary>
    public string? SignedWith { get; private set; }

    public void Apply(BuildContent content)
    {
        if (!content.Items.Any(i => CodeAddresses.IsCode(i.Address))) return;
        // The key is only opened when there is code to sign.
        var signer = _signer ??= signerSource();
        foreach (var item in content.Items.ToList())
        {
            if (!CodeAddresses.IsCode(item.Address)) continue;
            if (item.Kind != BundleAssetKind.Text) throw new BuildException($"Code asset '{item.Address}' must be a plain file, not a template.");
            content.Add(new ContentItem(CodeSignature.AddressOf(item.Address), BundleAssetKind.Text, signer.SignBytes(item.Address, item.Bytes)));
        }
        SignedWith = signer.PublicKeyText;
    }
}
