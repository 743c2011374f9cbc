using System.Security.Cryptography;
using PackageTool.Signing;

namespace Launcher.Tests;

public sealed class CodeKeyConfigTests
{
    public static TheoryData<string, string> BadKeys()
    {
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var rsa = RSA.Create(2048);
        return new()
        {
            { "not base64 !", "is not Base64" },
            { Convert.ToBase64String(p256.ExportSubjectPublicKeyInfo()), "is not an Ed25519 public key" },
            { Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()), "is not an Ed25519 public key" },
            { Convert.ToBase64String(new byte[44]), "is not an Ed25519 public key" },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void AKeyThatCannotVerifyIsRefusedWhenTheConfigurationIsRead(string key, string why)
    {
        var ex = Assert.Throws<LauncherConfigException>(() => LauncherConfig.Parse($$"""{ "codePublicKey": "{{key}}" }"""));
        Assert.Contains("'codePublicKey' " + why, ex.Message);
        Assert.DoesNotContain(key, ex.Message);
    }

    [Fact]
    public void AnEd25519KeyAsKeygenPrintsItIsTaken()
    {
        using var signer = CodeSigner.Create();
        var config = LauncherConfig.Parse("{ \"server\": \"https://cdn.example.test\", " + signer.ConfigurationLine + " }");
        Assert.Equal(signer.PublicKeyText, config.CodePublicKey);
    }

    [Theory]
    [InlineData("""{ "server": "https://cdn.example.test" }""")]
    [InlineData("""{ "server": "https://cdn.example.test", "codePublicKey": "" }""")]
    [InlineData("""{ "server": "https://cdn.example.test", "codePublicKey": null }""")]
    public void AServerWithoutACodeKeyIsRefusedSayingWhatToSet(string json)
    {
        var ex = Assert.Throws<LauncherConfigException>(() => LauncherConfig.Parse(json, "/data/launcher.json"));
        Assert.Contains("'/data/launcher.json'", ex.Message);
        Assert.Contains("a download server is set but 'codePublicKey' is empty", ex.Message);
        Assert.Contains("Set 'codePublicKey' in launcher.json", ex.Message);
        Assert.Contains("PackageTool keygen", ex.Message);
    }

    [Fact]
    public void WithoutAServerNoKeyIsNeededForTheEmbeddedDefaultPassesItsOwn() =>
        Assert.Equal("", LauncherConfig.Parse("{}").CodePublicKey);
}
