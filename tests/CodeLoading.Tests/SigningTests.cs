using System.Security.Cryptography;
using CodeLoading;
using PackageTool.Signing;
using Testing;

namespace CodeLoading.Tests;

public class SigningTests : IDisposable
{
    private const string Address = "Assets/HotUpdatebytes/HotUpdate.dll.bytes";

    private readonly CodeSigner _signer = CodeSigner.Create();
    private readonly CodeVerifier _verifier;
    private readonly byte[] _code = CodeFixtures.ComponentAssembly("Signed");

    public SigningTests() => _verifier = new CodeVerifier(_signer.PublicKey);

    [Fact]
    public void SignedBytesAtTheirAddressVerify()
    {
        var signature = _signer.SignBytes(Address, _code);
        Assert.Equal(CodeSignature.Length, signature.Length);
        Assert.True(_verifier.Verify(Address, _code, signature));
        Assert.True(_verifier.Verify(Address, _code, _signer.Sign(Address, CodeSignature.Digest(_code))));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0.5)]
    [InlineData(1)]
    public void OneChangedByteFailsTheCheck(double where)
    {
        var signature = _signer.SignBytes(Address, _code);
        var changed = (byte[])_code.Clone();
        var i = Math.Min(changed.Length - 1, (int)(where * changed.Length));
        changed[i] ^= 0x01;
        Assert.False(_verifier.Verify(Address, changed, signature));
    }

    [Fact]
    public void BytesWithOneByteMoreOrLessFailTheCheck()
    {
        var signature = _signer.SignBytes(Address, _code);
        Assert.False(_verifier.Verify(Address, [.. _code, 0], signature));
        Assert.False(_verifier.Verify(Address, _code[..^1], signature));
    }

    [Fact]
    public void ASignatureOfAnotherKeyFailsTheCheck()
    {
        using var other = CodeSigner.Create();
        Assert.False(_verifier.Verify(Address, _code, other.SignBytes(Address, _code)));
    }

    [Theory]
    [InlineData("Assets/Hofix_DLL/AOTScript.dll.bytes")]
    [InlineData("assets/HotUpdatebytes/HotUpdate.dll.bytes")]
    [InlineData("Assets/HotUpdatebytes/HotUpdate.dll.bytes ")]
    [InlineData("")]
    public void ASignatureMovedToAnotherAddressFailsTheCheck(string other)
    {
        var signature = _signer.SignBytes(other, _code);
        Assert.False(_verifier.Verify(Address, _code, signature));
        Assert.True(_verifier.Verify(other, _code, signature));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(63)]
    [InlineData(65)]
    public void ASignatureOfTheWrongLengthFailsTheCheck(int length)
    {
        var signature = _signer.SignBytes(Address, _code);
        var wrong = new byte[length];
        signature.AsSpan(0, Math.Min(length, signature.Length)).CopyTo(wrong);
        Assert.False(_verifier.Verify(Address, _code, wrong));
    }

    [Fact]
    public void ASignatureWithOneFlippedBitFailsTheCheck()
    {
        var signature = _signer.SignBytes(Address, _code);
        for (var i = 0; i < signature.Length; i += 9)
        {
            var bad = (byte[])signature.Clone();
            bad[i] ^= 0x80;
            Assert.False(_verifier.Verify(Address, _code, bad));
        }
    }

    [Fact]
    public void TheSameBytesAddressAndKeyGiveTheSameSignatureEveryTime()
    {
        var pem = _signer.PrivateKeyPem;
        using var again = CodeSigner.FromPrivateKey(pem);
        Assert.Equal(_signer.SignBytes(Address, _code), again.SignBytes(Address, _code));
        Assert.Equal(_signer.SignBytes(Address, _code), _signer.SignBytes(Address, _code));
    }

    public static TheoryData<byte[]> NotEd25519Keys()
    {
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var rsa = RSA.Create(2048);
        using var key = CodeSigner.Create();
        return new()
        {
            p256.ExportSubjectPublicKeyInfo(),
            rsa.ExportSubjectPublicKeyInfo(),
            key.PublicKey[..^1],
            key.PublicKey.Append((byte)0).ToArray(),
            new byte[44],
        };
    }

    [Theory]
    [MemberData(nameof(NotEd25519Keys))]
    public void KeysThatAreNoEd25519PublicKeyAreRefused(byte[] key) =>
        Assert.Throws<CryptographicException>(() => new CodeVerifier(key));

    [Fact]
    public void PrivateKeysOfOtherKindsAreRefusedByTheSigner()
    {
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Throws<CryptographicException>(() => CodeSigner.FromPrivateKey(p256.ExportPkcs8PrivateKeyPem()));
        Assert.Throws<CryptographicException>(() => CodeSigner.FromPrivateKey("not a key"));
    }

    public void Dispose() => _signer.Dispose();
}
