using CodeLoading;
using Engine;
using PackageTool.Build;
using PackageTool.Signing;

namespace PackageTool.Tests;

public class CodeSigningStepTests : IDisposable
{
    private const string Code = "Assets/HotUpdatebytes/HotUpdate.dll.bytes";
    private const string Image = "Assets/Hofix_DLL/Engine.dll.bytes";

    private readonly CodeSigner _signer = CodeSigner.Create();

    private static BuildContent Content(byte[]? code = null) => new(
    [
        new ContentItem(Code, BundleAssetKind.Text, code ?? [1, 2, 3]),
        new ContentItem(Image, BundleAssetKind.Text, [4, 5, 6]),
        new ContentItem("Assets/Hofix_DLL/readme.txt", BundleAssetKind.Text, [7]),
        new ContentItem("Assets/Game/Screen.prefab", BundleAssetKind.Template, "{}"u8.ToArray()),
    ]);

    [Fact]
    public void EveryCodeAssetAndOnlyThoseGetASignatureOfItsAddressAndBytes()
    {
        var content = Content();
        var step = new CodeSigningStep(_signer);
        step.Apply(content);

        var verifier = new CodeVerifier(_signer.PublicKey);
        var sigs = content.Items.Where(i => i.Address.EndsWith(CodeSignature.AddressSuffix, StringComparison.Ordinal)).ToList();
        Assert.Equal([Image + ".sig", Code + ".sig"], sigs.Select(s => s.Address));
        Assert.True(verifier.Verify(Code, new byte[] { 1, 2, 3 }, content.Find(Code + ".sig")!.Bytes));
        Assert.True(verifier.Verify(Image, new byte[] { 4, 5, 6 }, content.Find(Image + ".sig")!.Bytes));
        Assert.Equal(_signer.PublicKeyText, step.SignedWith);
    }

    [Fact]
    public void TheSameContentAndKeyGiveTheSameSignaturesWithNothingKept()
    {
        var first = Content();
        new CodeSigningStep(_signer).Apply(first);
        var second = Content();
        using var reloaded = CodeSigner.FromPrivateKey(_signer.PrivateKeyPem);
        new CodeSigningStep(reloaded).Apply(second);
        Assert.Equal(first.Find(Code + ".sig")!.Bytes, second.Find(Code + ".sig")!.Bytes);
        Assert.Equal(first.Find(Image + ".sig")!.Bytes, second.Find(Image + ".sig")!.Bytes);
    }

    [Fact]
    public void ContentWithoutCodeNeverOpensTheKey()
    {
        var content = new BuildContent([new ContentItem("Assets/Texts/a.txt", BundleAssetKind.Text, [1])]);
        var step = new CodeSigningStep(() => throw new InvalidOperationException("the key was opened"));
        step.Apply(content);
        Assert.Null(step.SignedWith);
        Assert.Single(content.Items);
    }

    [Fact]
    public void ASignatureAlreadyInTheContentStopsTheBuild()
    {
        var content = Content();
        content.Add(new ContentItem(Code + ".sig", BundleAssetKind.Text, new byte[64]));
        Assert.Throws<BuildException>(() => new CodeSigningStep(_signer).Apply(content));
    }

    public void Dispose() => _signer.Dispose();
}
