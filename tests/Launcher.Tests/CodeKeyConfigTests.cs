using System.Security.Cryptography;

namespace Launcher.Tests;

public sealed class CodeKeyConfigTests
{
    public static TheoryData<string, string> BadKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        return new()
        {
            { "not base64 !", "is not Base64" },
            { Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()), "is not a P-256 public key" },
            { Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()), "is not a P-256 public key" },
            { Convert.ToBase64String(new byte[91]), "is not a P-256 public key" },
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
    public void AP256KeyIsTaken()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var text = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        Assert.Equal(text, LauncherConfig.Parse($$"""{ "codePublicKey": "{{text}}" }""").CodePublicKey);
    }
}
