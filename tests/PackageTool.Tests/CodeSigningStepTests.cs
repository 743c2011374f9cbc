using System.Security.Cryptography;
using CodeLoading;
using Engine;
using PackageTool.Build;
using PackageTool.GameCode;
using Testing;

namespace PackageTool.Tests;

public class CodeSigningStepTests : IDisposable
{
    private const string Code = "Assets/HotUpdatebytes/HotUpdate.dll.bytes";
    private const string Image = "Assets/Hofix_DLL/Engine.dll.bytes";

    private readonly TempFolder _temp = new();
    private readonly CodeSigner _signer = NewSigner();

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
        new CodeSigningStep(_signer).Apply(content);

        using var verifier = new CodeVerifier(_signer.PublicKey);
        var sigs = content.Items.Where(i => i.Address.EndsWith(CodeSignature.AddressSuffix, StringComparison.Ordinal)).ToList();
        Assert.Equal([Image + ".sig", Code + ".sig"], sigs.Select(s => s.Address));
        Assert.True(verifier.Verify(Code, new byte[] { 1, 2, 3 }, content.Find(Code + ".sig")!.Bytes));
        Assert.True(verifier.Verify(Image, new byte[] { 4, 5, 6 }, content.Find(Image + ".sig")!.Bytes));
    }

    [Fact]
    public void KeptSignaturesAreReusedWhileTheyVerifySoAnUnchangedContentGivesTheSameBytes()
    {
        var keep = _temp.Combine("out", ".code-signatures");
        var first = Content();
        new CodeSigningStep(_signer, keep).Apply(first);
        var second = Content();
        new CodeSigningStep(_signer, keep).Apply(second);
        Assert.Equal(first.Find(Code + ".sig")!.Bytes, second.Find(Code + ".sig")!.Bytes);

        // Changed code: the kept signature no longer verifies and a new one replaces it.
        var changed = Content([1, 2, 4]);
        new CodeSigningStep(_signer, keep).Apply(changed);
        using var verifier = new CodeVerifier(_signer.PublicKey);
        Assert.True(verifier.Verify(Code, new byte[] { 1, 2, 4 }, changed.Find(Code + ".sig")!.Bytes));
        Assert.Equal(first.Find(Image + ".sig")!.Bytes, changed.Find(Image + ".sig")!.Bytes);
    }

    [Fact]
    public void ASignatureKeptForAnotherKeyIsNotReused()
    {
        var keep = _temp.Combine(".code-signatures");
        var first = Content();
        new CodeSigningStep(_signer, keep).Apply(first);
        using var other = NewSigner();
        var second = Content();
        new CodeSigningStep(other, keep).Apply(second);
        using var verifier = new CodeVerifier(other.PublicKey);
        Assert.True(verifier.Verify(Code, new byte[] { 1, 2, 3 }, second.Find(Code + ".sig")!.Bytes));
    }

    [Fact]
    public void ASignatureAlreadyInTheContentStopsTheBuild()
    {
        var content = Content();
        content.Add(new ContentItem(Code + ".sig", BundleAssetKind.Text, new byte[64]));
        Assert.Throws<BuildException>(() => new CodeSigningStep(_signer).Apply(content));
    }

    [Fact]
    public void TheBuildCommandSignsWithTheKeyItIsGiven()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = _temp.Combine("signing.pem");
        File.WriteAllText(pem, key.ExportPkcs8PrivateKeyPem());
        var content = _temp.Combine("content");
        Directory.CreateDirectory(Path.Combine(content, "Assets", "HotUpdatebytes"));
        File.WriteAllBytes(Path.Combine(content, Code), [9, 9, 9]);
        var output = _temp.Combine("out");

        Assert.Equal(0, BuildCommand.Run(["--content", content, "--out", output, "--signing-key", pem]));

        var line = File.ReadAllLines(CodeSigningStep.KeepFileIn(output)).Single().Split('\t');
        Assert.Equal(Code, line[0]);
        using var verifier = new CodeVerifier(key.ExportSubjectPublicKeyInfo());
        Assert.True(verifier.Verify(Code, new byte[] { 9, 9, 9 }, Convert.FromBase64String(line[1])));
        Assert.Equal(1, BuildCommand.Run(["--content", content, "--out", output, "--signing-key", _temp.Combine("missing.pem")]));
    }

    public void Dispose()
    {
        _signer.Dispose();
        _temp.Dispose();
    }

    private static CodeSigner NewSigner()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return CodeSigner.FromPrivateKey(key.ExportPkcs8PrivateKey());
    }
}
